using System.Diagnostics;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The product started as a user starts it (no script, the real clock, the window on the test
/// display), its console read line by line, stopped by a signal.
/// </summary>
public sealed class RunningApp : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly Process process;
    private readonly List<string> console = new();
    private readonly ManualResetEventSlim ready = new();

    public RunningApp(string display, string work, string content)
    {
        // env resets SIGINT to its default: a shell's background jobs inherit it ignored.
        var psi = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = work,
        };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", DesktopProcess.AppPath, "--content", content,
                     "--data", Path.Combine(work, "data"), "--log", Path.Combine(work, "app.log"), "--no-open" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(Patience)) throw new TimeoutException("the window never opened:\n" + ConsoleText);
    }

    public int Id => process.Id;

    public IReadOnlyList<string> Console
    {
        get { lock (console) return console.ToArray(); }
    }

    public string ConsoleText => string.Join('\n', Console);

    /// <summary>The text after <paramref name="prefix"/> on the console line that starts with it.</summary>
    public string After(string prefix) => Console.Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    /// <summary>Sends the signal and waits for the app to end; its exit code.</summary>
    public int Stop(string signal)
    {
        using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString()])) kill.WaitForExit();
        if (!process.WaitForExit(Patience)) throw new TimeoutException($"SIG{signal} did not end the app");
        process.WaitForExit();
        return process.ExitCode;
    }

    private void Line(string? line)
    {
        if (line is null) return;
        lock (console) console.Add(line);
        if (line.StartsWith("Log: ", StringComparison.Ordinal)) ready.Set();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        ready.Dispose();
    }
}
