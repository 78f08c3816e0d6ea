/*
 * Each test starts a service, opens a rig on the test's home folder and steps the app's frames by
 * hand. A download runs from the size query and the version poll, through a press on
 * DownloadButton and the progress screen, to models in the holder's slots and a version in the
 * preferences. Tests that press the button first wait for Version_Available. The service runs
 * beside the frames, so its results are awaited with StepUntil. A second rig on the same home
 * stands for the next start, and the shelf's request counts show whether the service was asked
 * again.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Tools.Content;

namespace Pellam.App.Tests.Bundle;

/// <summary>
/// The model bundle from the user's side, against the real content service on loopback: the
/// prompt with the file's size, the download with its progress screen, cancel and pause, the
/// models filed into their slots and shown on a trigger, the next start from the cache, and the
/// on-demand look-ups by key.
/// </summary>
public sealed class ModelBundleTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test, so the folder belongs to one test, while rigs opened
    /// within that test share its preferences and download cache.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("pellam-bundle-home-").FullName;

    /// <summary>
    /// Deleting the folder is best effort: an IOException, such as from a file still open, must not
    /// fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes the size from the stored file, so expected values follow what the generator wrote. The
    /// version has to be stored before this is called.
    /// </summary>
    private static long FileBytes(BundleService s, int version) => new FileInfo(Path.Combine(s.Folder, $"v{version}", "android-assets.bundle")).Length;

    [Fact]
    public async Task FirstStartPromptsWithTheSizeDownloadsWithTheBarAndTheNextStartLoadsFromTheCacheWithoutAskingForTheFile()
    {
        await using var service = await BundleService.StartAsync();
        var size = FileBytes(service, 1);
        using (var rig = new BundleRig(service, home))
        {
            var prompt = rig.Screen("PromptScreen");
            // The size query itself counts as one file request on the shelf, before anything is
            // downloaded. For that reason later checks compare with a count taken beforehand, not
            // with zero.
            rig.StepUntil(() => rig.Bundle.totalModelBundleSize == BundleProgress.Megabytes(size) && service.Shelf.FileRequests == 1, "the size query");
            Assert.True(prompt.ActiveSelf);
            Assert.Equal(BundleProgress.Prompt(BundleProgress.Megabytes(size)), rig.ScreenText("PromptScreen").Content);

            // Accepting downloads the published version; the bar fills while the service holds the rest back.
            service.Throttle.Hold(size / 2);
            rig.StepUntil(() => rig.Bundle.Version_Available, "the version poll");
            rig.Tap(rig.Control("PromptScreen", "DownloadButton"));
            Assert.False(prompt.ActiveSelf);
            var screen = rig.Screen("ModelBundleScreen");
            // The hold at half the file was set before the press, so the bar comes to rest near
            // 0.5. The upper bound of 0.6 on the next line would catch a bar that ran ahead of the
            // bytes delivered.
            rig.StepUntil(() => screen.ActiveSelf && rig.Bundle.image_Progress!.FillAmount > 0.4f, "the bar at half");
            Assert.InRange(rig.Bundle.image_Progress!.FillAmount, 0.4f, 0.6f);
            Assert.Matches(@"^\d+% \(\d+/\d+MB\)$", rig.ScreenText("ModelBundleScreen").Content);
            service.Throttle.Release();
            // PromptShown marks the end of the load. No frame is stepped between this wait and the
            // slot checks, so the screen, the preferences and the models must all be settled by
            // the time the key exists.
            rig.StepUntil(() => rig.Prefs.HasKey("PromptShown"), "the models filed");

            Assert.False(screen.ActiveSelf);
            Assert.Equal(1, rig.Prefs.GetInt("VersionPref"));
            Assert.Equal(1, rig.Prefs.GetInt("UpdateBundle"));
            var holder = rig.Holder;
            Assert.Equal("thistle", holder.thistle!.Name);
            // Slot and asset names may differ: the windmill fills the nomadic slot here, and the
            // tiger fills it in the on-demand test.
            Assert.Equal("windmill", holder.nomadic!.Name);
            Assert.Same(holder.Transform, holder.Compass!.Transform.Parent);
            Assert.NotEmpty(holder.Compass.GetComponentsInChildren<MeshRenderer>(true));
            // The lantern's clips come with its file, for its behaviour to play.
            Assert.NotNull(holder.halloween!.GetComponent<Animation>()!["Talk"]);
            // The behaviours of the talking models come with the slot, not with the file.
            Assert.NotNull(holder.halloween.GetComponent<Halloween>());
            Assert.NotNull(holder.turkey!.GetComponent<Turkey>()!.anim);

            rig.Find("{\"type\":\"3d\",\"model\":\"Thistle\"}");
            Assert.True(holder.thistle.ActiveInHierarchy);
            // The model stands in for the scan button, as every other layer does.
            Assert.False(EngineObject.FindObjectOfType<TrackablesController>()!.ScanButton!.ActiveSelf, "the scan button shows over the model");
        }

        // Taken once the first run is over. An equal count later means that the second start made
        // neither a size query nor a download.
        var downloads = service.Shelf.FileRequests;
        using (var rig = new BundleRig(service, home))
        {
            rig.StepUntil(() => rig.Holder.thistle is not null, "the models from the cache");
            Assert.Equal("compass", rig.Holder.Compass!.Name);
            Assert.Equal(downloads, service.Shelf.FileRequests);
            Assert.False(rig.Screen("PromptScreen").ActiveSelf);
            Assert.Contains(rig.World.Logger.Entries, e => e.Message.EndsWith(" | Server Version: 1 | Cached: True", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task TheClientBuildKeepsTheAppsOwnModelsAndNeverAsksForTheBundle()
    {
        await using var service = await BundleService.StartAsync();
        using var rig = new BundleRig(service, home, identifier: TrackablesController.ClientIdentifier);
        // An absence gives no condition to wait for, so the test runs a fixed 90 frames, 1.5
        // seconds of app time, before it looks.
        rig.Step(90);
        Assert.False(rig.Bundle.isEnabled);
        Assert.False(rig.Screen("PromptScreen").ActiveSelf);
        rig.Find("{\"type\":\"3d\",\"model\":\"Thistle\"}");
        Assert.True(rig.Holder.thistle!.ActiveInHierarchy);
        // Neither count can be negative, so a sum of zero rules out size queries, downloads and
        // version polls together.
        Assert.Equal(0, service.Shelf.FileRequests + service.Shelf.VersionRequests);
    }

    [Fact]
    public async Task BeforeTheTutorialWasClosedThePromptWaitsForTheFirstThreeDTrigger()
    {
        await using var service = await BundleService.StartAsync();
        // With tutorialClosed false the rig leaves the Tutorial preference unset, which keeps the
        // prompt away at start. The 3D trigger then has to bring it up, with the slot still empty
        // because nothing has been downloaded.
        using var rig = new BundleRig(service, home, tutorialClosed: false);
        rig.Step(30);
        Assert.False(rig.Screen("PromptScreen").ActiveSelf);
        rig.Find("{\"type\":\"3d\",\"model\":\"Thistle\"}");
        Assert.True(rig.Screen("PromptScreen").ActiveSelf);
        Assert.Null(rig.Holder.thistle);
        Assert.False(ApplicationManager.Instance!.BackButton!.ActiveSelf);
    }

    [Fact]
    public async Task APromptMarkedShownWithoutALoadedBundleStillStatesTheFilesSize()
    {
        await using var service = await BundleService.StartAsync();
        // Writes to the path the rig will read, and must be saved before the rig is built, since
        // the rig opens its own Preferences. The rig also marks the tutorial as closed, so
        // PromptShown is what keeps the prompt from appearing at start.
        var earlier = new Preferences(Path.Combine(home, "preferences.json"));
        earlier.SetInt("PromptShown", 1);
        earlier.Save();
        using var rig = new BundleRig(service, home);
        rig.Step(30);
        Assert.False(rig.Screen("PromptScreen").ActiveSelf);

        rig.Find("{\"type\":\"3d\",\"model\":\"Thistle\"}");
        Assert.True(rig.Screen("PromptScreen").ActiveSelf);
        var megabytes = BundleProgress.Megabytes(FileBytes(service, 1));
        // The prompt can be open before the size is known, so the text is compared after the query
        // has answered.
        rig.StepUntil(() => rig.Bundle.totalModelBundleSize == megabytes, "the size query");
        Assert.Equal(BundleProgress.Prompt(megabytes), rig.ScreenText("PromptScreen").Content);
        // Were the sample file small enough to count as 0 MB, the comparison above would pass even
        // with a size that was never filled in. This line excludes that case.
        Assert.NotEqual(BundleProgress.Prompt(0), rig.ScreenText("PromptScreen").Content);
    }

    [Fact]
    public async Task ABundleOfTwentyThreePointFourMillionBytesShowsItsProgressAndCancelsAtHalfWithNothingRecorded()
    {
        await using var service = await BundleService.StartAsync();
        // An array of zeros is no usable bundle, but its length is what the test needs: the
        // download is cancelled before the file could be loaded.
        service.Store(9, new byte[23_400_000]);
        Assert.Equal(200, await service.PublishAsync(9));
        using var rig = new BundleRig(service, home);
        rig.StepUntil(() => rig.Bundle.totalModelBundleSize == 23, "the size query");
        Assert.StartsWith("Additional 3D Assets of 23MB are required to enable 3D features.\n\n", rig.ScreenText("PromptScreen").Content);

        service.Throttle.Hold(10_600_000);
        rig.StepUntil(() => rig.Bundle.Version_Available, "the version poll");
        rig.Tap(rig.Control("PromptScreen", "DownloadButton"));
        // With 10.6 of 23.4 million bytes delivered the share is 45.3 percent, shown as 45. The
        // amounts are shown in whole megabytes, 10.6 as 11 and 23.4 as 23.
        rig.StepUntil(() => rig.ScreenText("ModelBundleScreen").Content == "45% (11/23MB)", "45 %");

        // Raising the limit lets another 1.1 million bytes through: 11.7 of 23.4 is exactly half.
        // The rest stays held back, so the press on CancelButton meets a download that is still
        // running.
        service.Throttle.Hold(11_700_000);
        rig.StepUntil(() => rig.ScreenText("ModelBundleScreen").Content == "50% (12/23MB)", "50 %");
        rig.Tap(rig.Control("ModelBundleScreen", "CancelButton"));
        Assert.False(rig.Screen("ModelBundleScreen").ActiveSelf);
        Assert.False(rig.Prefs.HasKey("VersionPref"));
        Assert.False(rig.Prefs.HasKey("UpdateBundle"));
        // Tap steps two frames, and by their end the flag must be down again; the next poll is
        // awaited below.
        Assert.False(rig.Bundle.user_Canceled);
        // Polling starts again on the next frame.
        var polls = service.Shelf.VersionRequests;
        // The count was read after the cancel, so a larger one can come only from a new poll.
        rig.StepUntil(() => service.Shelf.VersionRequests > polls, "the next poll");
    }

    [Fact]
    public async Task TheAppGoingToTheBackgroundAbortsTheDownload()
    {
        await using var service = await BundleService.StartAsync();
        // Set before the rig exists, so the download cannot finish before the app is paused.
        service.Throttle.Hold(FileBytes(service, 1) / 3);
        using var rig = new BundleRig(service, home);
        rig.StepUntil(() => rig.Bundle.Version_Available, "the version poll");
        rig.Tap(rig.Control("PromptScreen", "DownloadButton"));
        rig.StepUntil(() => rig.Screen("ModelBundleScreen").ActiveSelf, "the download screen");
        rig.World.SetPaused(true);
        // One frame after the pause is enough for the screen to close. The counts of exactly one
        // below also catch a pause that is handled twice.
        rig.Step();
        Assert.False(rig.Screen("ModelBundleScreen").ActiveSelf);
        Assert.Equal(1, rig.Count("Pause Status: True"));
        Assert.Equal(1, rig.Count("Application has been put in the background."));
        Assert.False(rig.Prefs.HasKey("VersionPref"));
    }

    [Fact]
    public async Task ServerSevenAndStoredSevenOfferNothingAndLoadFromTheCacheWithoutTheProgressScreen()
    {
        await using var service = await BundleService.StartAsync();
        service.Store(7, BundleWriter.Write(7, BundleModels.First()));
        Assert.Equal(200, await service.PublishAsync(7));
        // The first run brings the cache and VersionPref to 7. It is disposed before the second
        // rig opens the same folder, so the second starts from what was saved there.
        using (var first = new BundleRig(service, home))
        {
            first.StepUntil(() => first.Bundle.Version_Available, "the version poll");
            first.Tap(first.Control("PromptScreen", "DownloadButton"));
            first.StepUntil(() => first.Prefs.GetInt("VersionPref") == 7, "version 7 loaded");
        }
        using var rig = new BundleRig(service, home);
        var shown = false;
        var screen = rig.Screen("ModelBundleScreen");
        rig.StepUntil(() =>
        {
            // Sampled on each frame of the wait, because a progress screen that opened and closed
            // again would escape a single check at the end.
            shown |= screen.ActiveSelf;
            // Both signs are required, as the poll and the cached load may finish in either order.
            return rig.Count("Version [ Server: 7 | Local: 7 ]") > 0 && rig.Holder.Compass is not null;
        }, "the poll and the cached load");
        Assert.False(rig.Bundle.Version_Available);
        Assert.False(shown);
    }

    /// <summary>
    /// Runs one on-demand rig through the whole life of a bundle: version 2 is downloaded, models
    /// are fetched by key, version 3 is published without some of them, and finally the models are
    /// let go. The stages build on each other, so their order matters.
    /// </summary>
    [Fact]
    public async Task OnDemandKeysFindTheirAssetsAndAMissingModelResetsAndDownloadsExceptMarbleAndIndoor()
    {
        await using var service = await BundleService.StartAsync(version: 2);
        // Version 3 lacks the marble, the compass and the thistle.
        service.Store(3, BundleWriter.Write(3, BundleModels.Second().Where(m => m.Name is not ("marble" or "compass" or "thistle"))));
        using var rig = new BundleRig(service, home, onDemand: true);
        rig.StepUntil(() => rig.Bundle.Version_Available, "the version poll");
        rig.Tap(rig.Control("PromptScreen", "DownloadButton"));
        rig.StepUntil(() => rig.Prefs.HasKey("PromptShown"), "the bundle loaded");
        // On demand, loading the bundle leaves the slots empty; a model is placed when a trigger
        // asks for its key.
        Assert.Null(rig.Holder.thistle);

        rig.Find("{\"type\":\"3d\",\"model\":\"Thistle\"}");
        Assert.Equal("thistle", rig.Holder.thistle!.Name);
        Assert.True(rig.Holder.thistle.ActiveInHierarchy);
        // This key leads to the asset named tiger and to the nomadic slot, so neither name equals
        // the key.
        rig.Find("{\"type\":\"3d\",\"model\":\"tiger_nomadic\"}");
        Assert.Equal("tiger", rig.Holder.nomadic!.Name);
        Assert.True(rig.Holder.nomadic.ActiveInHierarchy);

        // Without a placement template the compass stands at the holder's origin at scale 1; the marble takes its template's.
        rig.Find("{\"type\":\"3d\",\"model\":\"compass\"}");
        Assert.Equal(System.Numerics.Vector3.Zero, rig.Holder.Compass!.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, rig.Holder.Compass.Transform.LocalScale);
        rig.Find("{\"type\":\"3d\",\"model\":\"marble\"}");
        Assert.Equal(rig.Holder.Transform.Find("marbleTransform")!.LocalScale, rig.Holder.Marble!.Transform.LocalScale);

        // The newer bundle lacks models: a missing one resets and downloads, except the marble (and indoor).
        Assert.Equal(200, await service.PublishAsync(3));
        rig.StepUntil(() => rig.Bundle.Version_Available, "version 3 seen");
        var fetches = service.Shelf.FileRequests;
        // The key that downloads comes last. Its wait ends when VersionPref reaches 3, a condition
        // that would already hold for any downloading key placed after it.
        foreach (var (key, downloads) in new[] { ("marble", false), ("indoor", false), ("unicorn", true) })
        {
            // Puts version 3's contents in memory straight from disk, without a request to the
            // service, so the look-up misses while the request count stays put. It is loaded again
            // for each key, so a reset during one round does not affect the next.
            rig.Bundle.bundle = ModelBundle.Load(File.ReadAllBytes(Path.Combine(service.Folder, "v3", "android-assets.bundle")), out _);
            var before = service.Shelf.FileRequests;
            rig.Find("{\"type\":\"3d\",\"model\":\"" + key + "\"}");
            // The key is joined to the message without spaces, so the text must match exactly. A
            // count of one means a single miss logged for that key.
            Assert.Equal(1, rig.Count("model not found" + key + "bundleee contain False"));
            if (downloads) rig.StepUntil(() => service.Shelf.FileRequests > before && rig.Prefs.GetInt("VersionPref") == 3, "the fresh download");
            else
            {
                rig.Step(90);
                Assert.Equal(before, service.Shelf.FileRequests);
            }
        }
        Assert.True(service.Shelf.FileRequests > fetches);

        // The scene's own models never touch the bundle.
        rig.Find("{\"type\":\"3d\",\"model\":\"seaShell\"}");
        Assert.False(rig.Logged(m => m.StartsWith("model not found", StringComparison.Ordinal) && m.Contains("seashell", StringComparison.Ordinal)));

        // Letting the models go on low memory empties the holder and clears the slots and the warning.
        rig.Bundle.Low_Memory_Warning = true;
        rig.Bundle.Continue();
        // A frame is stepped so that the release can take effect before the slots and the holder's
        // children are read.
        rig.Step();
        Assert.Null(rig.Holder.thistle);
        Assert.Null(rig.Holder.nomadic);
        Assert.Empty(rig.Holder.Transform.Children);
        Assert.False(rig.Bundle.Low_Memory_Warning);
    }

    [Fact]
    public async Task ADamagedCacheEntryIsRefusedAndFetchedAgain()
    {
        await using var service = await BundleService.StartAsync();
        using (var first = new BundleRig(service, home))
        {
            first.StepUntil(() => first.Bundle.Version_Available, "the version poll");
            first.Tap(first.Control("PromptScreen", "DownloadButton"));
            first.StepUntil(() => first.Prefs.HasKey("PromptShown"), "the bundle loaded");
        }
        // Single also demands that exactly one entry for version 1 lies under the cache folder.
        var data = Directory.GetFiles(Path.Combine(home, "cache"), "v1.data", SearchOption.AllDirectories).Single();
        var bytes = File.ReadAllBytes(data);
        // XOR with 0xFF inverts all eight bits, so the byte is certain to differ while the file
        // keeps its length.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(data, bytes);

        var before = service.Shelf.FileRequests;
        using var rig = new BundleRig(service, home);
        // DownloadButton is not pressed in this run: the app has to find the damage and fetch the
        // file by itself. The exact count below allows for that one fetch and nothing more.
        rig.StepUntil(() => rig.Holder.Compass is not null, "the models after the refetch");
        Assert.Equal(before + 1, service.Shelf.FileRequests);
    }

    [Fact]
    public async Task ABundleWhoseEntryDoesNotMatchItsManifestIsRefusedFetchedOnceMoreAndThenReported()
    {
        await using var service = await BundleService.StartAsync();
        var good = BundleWriter.Write(4, BundleModels.First());
        // The same archive with one model's bytes altered after the manifest was written.
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(good), System.IO.Compression.ZipArchiveMode.Read))
        {
            var damaged = new MemoryStream();
            // The using covers just the loop, so the archive is closed, and its directory of
            // entries written, before the bytes are stored below.
            using (var copy = new System.IO.Compression.ZipArchive(damaged, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
                foreach (var e in zip.Entries)
                {
                    using var from = e.Open();
                    var content = new MemoryStream();
                    from.CopyTo(content);
                    var b = content.ToArray();
                    // XOR with a value other than zero is sure to change the byte. The length
                    // stays the same and the manifest is copied untouched, so the checksum is what
                    // no longer fits.
                    if (e.FullName.EndsWith("compass.glb", StringComparison.Ordinal)) b[^1] ^= 0x5A;
                    using var to = copy.CreateEntry(e.FullName).Open();
                    to.Write(b);
                }
            service.Store(4, damaged.ToArray());
        }
        Assert.Equal(200, await service.PublishAsync(4));
        using var rig = new BundleRig(service, home);
        rig.StepUntil(() => rig.Bundle.Version_Available, "the version poll");
        rig.Tap(rig.Control("PromptScreen", "DownloadButton"));
        rig.StepUntil(() => rig.Screen("ErrorScreen").ActiveSelf, "the error screen");
        // The message appears twice, once for the first download and once for the repeat, and then
        // the error screen ends the attempts. The text is compared whole, so any change of wording
        // has to be made here too.
        Assert.Equal(2, rig.Count("The model bundle version 4 cannot be used (the asset 'assets/models/compass.glb' does not match its checksum); fetching it again."));
        // A refused bundle leaves no version behind, so the preferences do not claim that version
        // 4 was loaded.
        Assert.False(rig.Prefs.HasKey("VersionPref"));
        Assert.Null(rig.Holder.Compass);
    }
}
