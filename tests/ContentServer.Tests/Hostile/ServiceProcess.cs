using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Pellam.ContentServer.Tests.Hostile;

/// <summary>
/// The content service as its own process on 127.0.0.1 (a free port), so that its memory can be
/// read from /proc without the test runner's allocations mixed in.
/// </summary>
internal sealed partial class ServiceProcess : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process process;
    private readonly Task<string> errors;

    private ServiceProcess(Process process, Uri address, string folder, Task<string> errors)
    {
        this.process = process;
        Address = address;
        Folder = folder;
        this.errors = errors;
    }

    public Uri Address { get; }

    public string Folder { get; }

    public static Task<ServiceProcess> StartAsync(params string[] extra) => StartAsync(null, extra);

    public static async Task<ServiceProcess> StartAsync(IReadOnlyDictionary<string, string>? environment, params string[] extra)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        var start = Start(folder, environment, extra);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Started().Match(line) is { Success: true } m)
            {
                // Keep the pipe drained so the service never blocks on a full stdout.
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServiceProcess(process, new Uri(m.Groups[1].Value), folder, errors);
            }
        }

        throw new InvalidOperationException("the service ended before listening: " + await errors);
    }

    /// <summary>Runs the service with <paramref name="extra"/> until it ends by itself (a refused start): its exit code and standard error.</summary>
    public static async Task<(int ExitCode, string Errors)> RunToExitAsync(params string[] extra)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        using var process = Process.Start(Start(folder, null, extra)) ?? throw new InvalidOperationException("the service did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the service kept running");
        }

        return (process.ExitCode, await errors);
    }

    private static ProcessStartInfo Start(string folder, IReadOnlyDictionary<string, string>? environment, string[] extra)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pellam.ContentServer.dll"));
        foreach (string argument in (string[])["--urls", "http://127.0.0.1:0", "--data", folder, .. extra])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("Pellam__ApiKey");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>A field of /proc/&lt;pid&gt;/status in bytes (VmRSS, VmHWM).</summary>
    public long Memory(string field)
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0]) * 1024;
            }
        }

        throw new InvalidOperationException($"/proc/{process.Id}/status has no {field}");
    }

    public bool HasExited => process.HasExited;

    /// <summary>Ends the process at once, as a crash or a lost machine would: SIGKILL, no shutdown of its own.</summary>
    public async Task KillAsync()
    {
        process.Kill();
        await process.WaitForExitAsync();
    }

    /// <summary>Asks the process to stop (SIGTERM), as a deployment would, and waits for it to end.</summary>
    public async Task StopAsync()
    {
        using var signal = Process.Start("/bin/kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await signal.WaitForExitAsync();
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        process.Dispose();
        _ = errors;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Swept with the temp folder.
        }
    }

    [GeneratedRegex(@"^PellamAR content service on (\S+)$")]
    private static partial Regex Started();
}
