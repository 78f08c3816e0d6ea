using System.Diagnostics;
using Pellam.Engine;

namespace Pellam.Desktop.Services;

/// <summary>
/// Opens addresses the way the phone hands them to the system: here with <c>xdg-open</c>
/// when the desktop has it. Every address is logged (the app log is how tests see it).
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();
    private readonly string? launcher;
    private readonly Logger logger;

    /// <param name="logger">The host's logger (addresses may be opened from any thread).</param>
    /// <param name="handToDesktop">False only logs (tests, headless runs).</param>
    public DesktopUrlOpener(Logger logger, bool handToDesktop)
    {
        this.logger = logger;
        HandsToDesktop = handToDesktop;
        launcher = handToDesktop ? ProgramPath.Find("xdg-open") : null;
    }

    public IReadOnlyList<string> Opened
    {
        get { lock (opened) return opened.ToArray(); }
    }

    /// <summary>Addresses and films go to the desktop (not only to the log).</summary>
    public bool HandsToDesktop { get; }

    public void Open(string url)
    {
        lock (opened) opened.Add(url);
        logger.Write(LogLevel.Info, $"Open URL: {url}", World.CurrentOrNull?.Time.TimeSinceStart ?? 0);
        if (launcher is null) return;
        // Only absolute addresses go out, and never something the launcher could read as an option.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || url.StartsWith('-'))
        {
            logger.Write(LogLevel.Warning, $"Not handed to the desktop (not an absolute address): {url}", 0);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(launcher) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.OriginalString);
            var process = Process.Start(psi);
            if (process is not null)
            {
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) => process.Dispose();
            }
        }
        catch (Exception ex)
        {
            logger.Write(LogLevel.Warning, $"xdg-open failed for {url}: {ex.Message}", 0);
        }
    }
}
