using System.Diagnostics;
using System.Net.Sockets;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The product started as a user starts it (no script, the real clock) and stopped by a signal:
/// the whole app ends with exit 0, its embedded service is gone and no process is left behind.
/// Its console stays short: the service's address, where the log is, warnings.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StoppingTests(DisplayFixture display) : ProductRun("stop")
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalEndsTheWholeAppCleanly(string signal)
    {
        // env resets SIGINT to its default: a shell's background jobs inherit it ignored.
        var psi = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Work,
        };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", DesktopProcess.AppPath, "--content", Path.Combine(Repository(), "content"),
                     "--data", Path.Combine(Work, "data"), "--log", Path.Combine(Work, "app.log"), "--no-open" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        var console = new List<string>();
        using var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = psi };
        void Line(string? line)
        {
            if (line is null) return;
            lock (console) console.Add(line);
            if (line.StartsWith("Log: ", StringComparison.Ordinal)) ready.Set();
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(Patience), "the window never opened:\n" + string.Join('\n', console));
            var address = console.Select(l => l.Split("content service: ")).Where(p => p.Length == 2).Select(p => new Uri(p[1])).Single();
            var children = Children(process.Id);

            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString()])) kill.WaitForExit();
            Assert.True(process.WaitForExit(Patience), $"SIG{signal} did not end the app");
            process.WaitForExit();

            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n" + string.Join('\n', console));
            Assert.DoesNotContain(children, pid => File.Exists($"/proc/{pid}/status"));
            using var probe = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => probe.Connect(address.Host, address.Port));
            lock (console)
            {
                Assert.Contains(console, l => l.StartsWith("Stopping (", StringComparison.Ordinal));
                Assert.True(console.Count <= 15, "the console is noisy:\n" + string.Join('\n', console));
                Assert.DoesNotContain(console, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("Request starting", StringComparison.Ordinal));
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    // Processes whose parent is pid (the dotnet that env became, and anything it started).
    private static List<int> Children(int pid)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var child)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == pid) found.Add(child);
            }
            catch (IOException)
            {
            }
        }
        return found;
    }
}
