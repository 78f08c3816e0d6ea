/*
 * Gives the window tests one shared display name. The constructor takes DISPLAY as it is when set;
 * otherwise it starts Xvfb and waits for the number that the server prints. Dispose ends only a
 * server started here.
 */
using System.Diagnostics;

namespace Pellam.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY, or an Xvfb of our own started for the
/// run (Xvfb reports its display number once it accepts clients, so nothing waits on a timer).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>
    /// Stays null when DISPLAY was already set, which is how Dispose knows to leave that server
    /// alone.
    /// </summary>
    private readonly Process? xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // "-displayfd 1" makes Xvfb pick a free number and write it to standard output, which is
        // why that stream is redirected.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        try
        {
            xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("no DISPLAY and Xvfb is not installed (scripts/deps.sh installs it)", ex);
        }
        // Standard error is read and dropped, because a full pipe would block Xvfb.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            // A constructor that throws leaves its caller nothing to dispose, so the process is
            // ended here first.
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 30 s");
        }
        // A reported "99" becomes ":99".
        Display = ":" + line.Result.Trim();
    }

    public string Display { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}
