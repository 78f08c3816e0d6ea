using System.Diagnostics;
using System.Text;

namespace Pellam.Desktop.Tests;

/// <summary>Runs the built desktop app as a child process, as a user would, with a time limit.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The built app next to the tests (the project reference copies it here).</summary>
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Pellam.Desktop.dll");

    /// <summary>The repository's artifacts folder, kept after the run.</summary>
    public static string ArtifactsDirectory
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PellamAR.sln"))) dir = dir.Parent;
            var root = dir?.FullName ?? AppContext.BaseDirectory;
            var path = Path.Combine(root, "artifacts", "desktop");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static Result Run(string display, TimeSpan timeout, params string[] args) => Run(display, timeout, null, args);

    /// <summary>Runs the app with <paramref name="environment"/> added to its environment.</summary>
    public static Result Run(string display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunIn(AppContext.BaseDirectory, display, timeout, environment, args);

    /// <summary>As <see cref="Run"/>, started from <paramref name="workingDirectory"/> (relative paths on the command line are taken from there).</summary>
    public static Result RunIn(string workingDirectory, string display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the desktop app did not finish within {timeout.TotalSeconds} s\n{output}\n{errors}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }
}
