using System.Diagnostics;
using Pellam.Engine.CrashHelper;
using Xunit.Abstractions;

namespace Pellam.Engine.Tests;

/// <summary>
/// A child process saves the preferences in a tight loop and is killed (SIGKILL): stopped by
/// the child itself halfway through writing the temp file, stopped after the flush just before
/// the rename, and free-running at a moment chosen by the test. Each time the file must load
/// without complaint and hold one whole snapshot, never older than the last save reported.
/// </summary>
public class StoragePreferencesCrashTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly StorageTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_content_whole()
    {
        string file = this.folder.Combine("data/prefs.json");
        string folder = Path.GetDirectoryName(file)!;
        var random = new Random(20261222);
        int nextCounter = 0;
        string?[] phases = ["half-written", "flushed", null];

        for (int round = 0; round < 9; round++)
        {
            string? phase = phases[round % phases.Length];
            int saves = random.Next(2, 10);
            int lastReported = RunAndKill(file, nextCounter, phase, saves);
            bool tempLeft = Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix).Length > 0;

            var log = new List<string>();
            var prefs = new Preferences(file, log.Add);
            var (counter, problem) = PrefsSnapshot.Read(prefs);

            Assert.Empty(log);
            Assert.Null(problem);
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt*"));
            if (phase is null)
            {
                // Killed somewhere: the reported save is there, the child may have got further.
                Assert.True(counter >= lastReported, $"counter {counter} is older than the reported save {lastReported}");
            }
            else
            {
                // Killed inside a save: its temp file is left over, and the target is the old content.
                Assert.True(tempLeft, $"no temp file after a kill at '{phase}'");
                Assert.Equal(lastReported, counter);
            }

            // Loading swept the crashed save's temp file away.
            Assert.Empty(Directory.GetFiles(folder, "*" + AtomicFile.TempSuffix));
            output.WriteLine($"round {round}: kill at {phase ?? "a free moment"} after {saves} saves → counter {counter}, temp left {tempLeft}");
            nextCounter = counter!.Value + 1;
        }
    }

    /// <summary>
    /// Runs the save loop from <paramref name="firstCounter"/>; with a phase, kills it when its
    /// save number <paramref name="saves"/> paused there, else as soon as it reported that many
    /// saves. Returns the counter of the last save it reported.
    /// </summary>
    private static int RunAndKill(string file, int firstCounter, string? phase, int saves)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "Pellam.Engine.CrashHelper.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { helper, "prefs-save-loop", file, firstCounter.ToString() })
        {
            start.ArgumentList.Add(argument);
        }

        if (phase is not null)
        {
            start.ArgumentList.Add(phase);
            start.ArgumentList.Add(saves.ToString());
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the helper did not start");
        Task<string> errors = child.StandardError.ReadToEndAsync();
        int lastReported = -1;
        int reported = 0;
        try
        {
            while (phase is null ? reported < saves : true)
            {
                Task<string?> next = child.StandardOutput.ReadLineAsync();
                if (!next.Wait(Patience) || next.Result is not { } line)
                {
                    throw new InvalidOperationException($"the helper stopped early: {ErrorsSoFar(child, errors)}");
                }

                if (line.StartsWith("paused ", StringComparison.Ordinal))
                {
                    Assert.Equal(saves - 1, reported);
                    break;
                }

                lastReported = int.Parse(line["saved ".Length..]);
                reported++;
            }
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }

        return lastReported;
    }

    private static string ErrorsSoFar(Process child, Task<string> errors) =>
        child.WaitForExit(TimeSpan.FromSeconds(5)) && errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : "(still running)";
}
