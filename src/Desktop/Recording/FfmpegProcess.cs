using System.Diagnostics;

namespace Pellam.Desktop.Recording;

/// <summary>An ffmpeg run fed on its standard input; its error output is kept for the failure message.</summary>
internal sealed class FfmpegProcess
{
    private readonly Process process;
    private readonly Task<string> errors;

    private FfmpegProcess(Process process)
    {
        this.process = process;
        errors = process.StandardError.ReadToEndAsync();
        Input = process.StandardInput.BaseStream;
    }

    public Stream Input { get; }

    public static FfmpegProcess Start(string ffmpeg, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Paths go as single arguments: no shell, no quoting.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments)) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{ffmpeg} could not be started");
        _ = p.StandardOutput.ReadToEndAsync();
        // The encoder yields to the frame loop: a busy machine drops pictures rather than frames of the app.
        try
        {
            p.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
        }
        return new FfmpegProcess(p);
    }

    /// <summary>Closes the input and waits for ffmpeg; throws with its message when it failed.</summary>
    public async Task FinishAsync()
    {
        try
        {
            Input.Close();
        }
        catch (IOException)
        {
        }
        await process.WaitForExitAsync();
        var text = (await errors).Trim();
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg exited with {process.ExitCode}: {text}");
    }

    /// <summary>Runs ffmpeg to the end with no input; the error text when it failed.</summary>
    public static async Task<string?> RunAsync(string ffmpeg, IEnumerable<string> arguments)
    {
        try
        {
            var p = Start(ffmpeg, arguments);
            await p.FinishAsync();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
    }
}
