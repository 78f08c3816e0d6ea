using System.Net.Sockets;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The product started as a user starts it and stopped by a signal: the whole app ends with exit
/// 0, its embedded service is gone and no process is left behind. Its console stays short: the
/// service's address, where the key and the log are, warnings.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StoppingTests(DisplayFixture display) : ProductRun("stop")
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalEndsTheWholeAppCleanly(string signal)
    {
        using var app = new RunningApp(display.Display, Work, Path.Combine(Repository(), "content"));
        var address = new Uri(app.After("PellamAR content service: "));
        var children = Children(app.Id);

        Assert.True(app.Stop(signal) == 0, "exit code not 0\n" + app.ConsoleText);
        Assert.DoesNotContain(children, pid => File.Exists($"/proc/{pid}/status"));
        Assert.False(File.Exists($"/proc/{app.Id}/status"), "the app's process is still there");
        Assert.Empty(ProcessesNaming(Work));
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect(address.Host, address.Port));
        var console = app.Console;
        Assert.Contains(console, l => l.StartsWith("Stopping (", StringComparison.Ordinal));
        Assert.True(console.Count <= 15, "the console is noisy:\n" + app.ConsoleText);
        Assert.DoesNotContain(console, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("Request starting", StringComparison.Ordinal));
    }

    // Processes whose command line names the folder (the app was started with its data and log there).
    private static List<int> ProcessesNaming(string folder)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(folder, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return found;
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
