using Pellam.App;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The model bundle in the real window with the embedded service and the sample content: on the
/// first start a "3d" trigger asks for it with the file's real size, the download screen's bar stands at the share the
/// service let through, the "3d" trigger then shows its model from the bundle; the next start
/// loads the bundle from the cache and the service sees no request for the file.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BundleEndToEndTests(DisplayFixture display) : ProductRun("bundle-e2e")
{
    [Fact]
    public void FirstStartDownloadsWithTheBarAndTheNextStartLoadsFromTheCacheWithoutAskingTheService()
    {
        var content = Path.Combine(Repository(), "content");
        var bundle = Path.Combine(content, "bundles", "v1", "android-assets.bundle");
        Assert.True(File.Exists(bundle), "the sample content (with its bundles) is made by test.sh before the tests");
        var size = new FileInfo(bundle).Length;
        var hold = size / 2;
        var megabytes = BundleProgress.Megabytes(size);
        var artifacts = DesktopProcess.ArtifactsDirectory;
        string Shot(string name) => Path.Combine(artifacts, "bundle-" + name + ".png");
        var data = Path.Combine(Work, "data");

        var first = Path.Combine(Work, "first.txt");
        File.WriteAllText(first, $"""
            frames 20
            tap-object ScanButton
            wait-active PromptScreen 10
            wait 1
            screenshot {Shot("prompt")}
            tap-object DownloadButton
            wait-active ModelBundleScreen 10
            wait 1.5
            assert-text ModelBundleText = {BundleProgress.Text(hold / (float)size, hold, megabytes)}
            screenshot {Shot("progress")}
            release-media
            wait 4
            assert-inactive ModelBundleScreen
            assert-log AssetName: thistle
            tap-object ScanButton
            wait 5
            assert-active thistle
            screenshot {Shot("on-trigger")}
            quit
            """);
        // Both runs share the data folder: the second is the app's next start.
        DesktopProcess.Result Start(string script, string trigger, string log, params string[] more)
        {
            var run = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180),
                ["--script", script, "--camera", "simulator:" + trigger, "--content", content, "--data", data,
                 "--log", Path.Combine(Work, log), "--no-open", .. more]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{Read(log)}\n{run.Errors}");
            return run;
        }

        var firstRun = Start(first, "Thistle Farm", "first.log", "--hold-media-at", hold.ToString());
        // The service's lines are in the app's log file (the console shows only what a user needs).
        Assert.Contains("Model bundle GET of version 1", Read("first.log"));

        var second = Path.Combine(Work, "second.txt");
        File.WriteAllText(second, $"""
            frames 10
            wait 3
            assert-log AssetName: windmill
            assert-inactive PromptScreen
            tap-object ScanButton
            wait 5
            assert-active windmill
            screenshot {Shot("cached-start")}
            quit
            """);
        var secondRun = Start(second, "Windmill Works", "second.log");
        Assert.Contains(" | Server Version: 1 | Cached: True", Read("second.log"));
        Assert.DoesNotContain("Model bundle ", Read("second.log"));
    }

    private string Read(string log) => File.Exists(Path.Combine(Work, log)) ? File.ReadAllText(Path.Combine(Work, log)) : "";
}
