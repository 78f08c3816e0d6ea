namespace Pellam.Desktop.Tests;

/// <summary>What the end-to-end runs of the product share: the checkout, its content and a scratch folder.</summary>
public abstract class ProductRun : IDisposable
{
    protected ProductRun(string name) => Work = Directory.CreateTempSubdirectory($"pellam-{name}-").FullName;

    /// <summary>A scratch folder for scripts, logs and the app's data, removed afterwards.</summary>
    protected string Work { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs the product in the window on the sample content with the simulator looking at <paramref name="trigger"/>; answers its log.</summary>
    protected string RunOnDesk(DisplayFixture display, string trigger, string script)
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        var path = Path.Combine(Work, "script.txt");
        File.WriteAllText(path, script);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(150),
            "--script", path, "--camera", "simulator:" + trigger, "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        return text;
    }

    protected static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PellamAR.sln"))) return d.FullName;
        throw new InvalidOperationException("repository not found");
    }
}
