/*
 * Runs an external program and reports its exit code with the end of its error output. RunAsync
 * turns a failed start into exit code -1 instead of an exception, and IsAvailable relies on that
 * value to tell a program that cannot start from one that ran and failed.
 */
using System.Diagnostics;

namespace Pellam.Tools.Content;

/// <summary>The outcome of running an external program.</summary>
public sealed record ProcessResult(int ExitCode, string ErrorTail)
{
    public bool Ok => ExitCode == 0;
}

/// <summary>Runs ffmpeg and espeak-ng with an argument list (no shell, so no quoting to get wrong).</summary>
public static class ProcessRunner
{
    public static async Task<ProcessResult> RunAsync(string program, IEnumerable<string> arguments, CancellationToken cancel = default)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        try
        {
            if (!process.Start()) return new ProcessResult(-1, $"{program} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new ProcessResult(-1, $"{program} cannot be run ({e.Message}); is it installed?");
        }
        // Closing the input at once gives a program that reads it an end of file instead of an
        // endless wait.
        process.StandardInput.Close();
        // Both pipes are read while the program runs; if one filled up unread, the program would
        // block on writing and the wait below would not end.
        var stdout = process.StandardOutput.ReadToEndAsync(cancel);
        var stderr = process.StandardError.ReadToEndAsync(cancel);
        try
        {
            await process.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the program, so it is killed with its children;
            // the exception caught here means it had already exited.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        await stdout;
        var err = await stderr;
        return new ProcessResult(process.ExitCode, Tail(err, 1200));
    }

    /// <summary>True when the program can be started (used to give one clear message up front).</summary>
    public static bool IsAvailable(string program, string versionArgument)
    {
        try
        {
            var r = RunAsync(program, new[] { versionArgument }).GetAwaiter().GetResult();
            // A non-zero exit still counts as available, since the program did start.
            return r.ExitCode != -1;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps the end of the text: 1500 characters become an ellipsis and the last 1200.
    /// </summary>
    private static string Tail(string text, int max) => text.Length <= max ? text.Trim() : "…" + text[^max..].Trim();
}
