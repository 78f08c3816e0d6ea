/*
 * Plays each clearing scenario as a chain of separate app runs that share only what lies on disk.
 * One run is disposed before the next starts on the same preferences path or the same home folder,
 * so what the later run shows proves what the earlier one left behind. Runs that press a clearing
 * button are built with the development settings, because the buttons exist only there; the
 * visibility test checks that rule in a single run.
 */
using Pellam.App.Tests.Bundle;
using Pellam.Engine;

namespace Pellam.App.Tests.Developer;

/// <summary>
/// The developer's two testing aids against the real services on loopback: clearing the
/// preferences makes the next start a first run, clearing the cache makes the next start fetch
/// the model bundle again.
/// </summary>
public sealed class DeveloperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own empty
    /// folder and no cache carries over between cases.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("pellam-developer-").FullName;

    public void Dispose()
    {
        // Removal is best effort: a file still held open raises IOException, which must not fail a
        // test that has already passed. Other exception types still surface.
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static readonly SettingsSite DevelopmentBuild = new(Development: true);

    private const string Rows = "SettingsCanvas/SettingsScreen/SettingsPanel/Rows/";

    [Fact]
    public async Task ClearingThePreferencesMakesTheNextStartAFirstRunWithTheOnboardingAndWithoutTheSignIn()
    {
        await using var service = await LoginService.StartAsync();
        using (var run = new LoginRun(service.PreferencesPath, service.KeysFolder, service.Site, assets: new MainSceneAssets(Settings: DevelopmentBuild)))
        {
            run.SignIn(LoginService.User, LoginService.Password);
            Assert.True(run.InArScene);
            Assert.True(run.World.Preferences.HasKey(PostMessage.TokenKey));
            run.Tap("MainCanvas/SettingsButton");
            // The rows settle in the frames after the screen opens, as a user sees it.
            run.Step(3);
            run.Tap(Rows + "ClearPreferencesButton");
            Assert.Contains(Pellam.App.Developer.PreferencesClearedLine, run.LogLines);
            Assert.False(run.World.Preferences.HasKey(PostMessage.TokenKey));
        }
        // Read only after the run is disposed, and from the file itself, since the next start sees
        // the file and not the preferences held in memory.
        Assert.DoesNotContain(PostMessage.TokenKey, File.ReadAllText(service.PreferencesPath));

        // Before, a start with the stored token went past the login; now it stays there and the onboarding follows.
        using (var run = new LoginRun(service.PreferencesPath, service.KeysFolder, service.Site, pastOnboarding: false))
        {
            Assert.True(run.OnLoginScreen);
            run.SignIn(LoginService.User, LoginService.Password);
            Assert.Equal(SceneNames.Main, run.World.Scenes.ActiveScene.Name);
            var tutorial = GameObject.Find("TutorialController")!.GetComponent<TutorialVideo>()!;
            Assert.True(tutorial.screenObject!.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyADevelopmentBuildOffersTheToolsInItsSettings(bool development)
    {
        var folder = Path.Combine(home, "only");
        using var run = new LoginRun(Path.Combine(folder, "preferences.json"), Path.Combine(folder, "keys"), new LoginSite("https://login.example", null, null),
            assets: new MainSceneAssets(Settings: new SettingsSite(Development: development)));
        run.World.Scenes.LoadScene(SceneNames.Main);
        run.Step(2);
        run.Tap("MainCanvas/SettingsButton");
        // Comparing with the flag checks both directions: the button has to be there when
        // development is true and absent when it is false.
        Assert.Equal(development, GameObject.Find(Rows + "ClearPreferencesButton") is not null);
        Assert.Equal(development, GameObject.Find(Rows + "ClearCacheButton") is not null);
    }

    [Fact]
    public async Task ClearingTheCacheMakesTheNextStartDownloadTheModelBundleAgain()
    {
        await using var service = await BundleService.StartAsync();
        // The first run only fills the cache under home: it waits for the version poll, accepts
        // the download and ends once the models are filed.
        using (var rig = new BundleRig(service, home))
        {
            rig.StepUntil(() => rig.Bundle.Version_Available, "the version poll");
            rig.Tap(rig.Control("PromptScreen", "DownloadButton"));
            rig.StepUntil(() => rig.Prefs.HasKey("PromptShown"), "the models filed");
        }
        // Taken as a baseline after the first run, so the later checks do not depend on how many
        // requests that download needed.
        var downloads = service.Shelf.FileRequests;
        using (var rig = new BundleRig(service, home, settings: DevelopmentBuild))
        {
            rig.StepUntil(() => rig.Holder.thistle is not null, "the models from the cache");
            // An unchanged count shows the models came from the cache. Without this check, the
            // extra request in the third run would not prove that clearing caused it.
            Assert.Equal(downloads, service.Shelf.FileRequests);
            rig.Tap(GameObject.Find("MainCanvas/SettingsButton")!);
            rig.Step(3);
            rig.Tap(GameObject.Find(Rows + "ClearCacheButton")!);
            Assert.Equal(1, rig.Count(Pellam.App.Developer.CacheClearedLine));
        }
        using (var rig = new BundleRig(service, home))
        {
            rig.StepUntil(() => rig.Holder.thistle is not null, "the models downloaded again");
            // Exactly one more file request than the baseline: the second run added none, so this
            // one belongs to the start after the clearing.
            Assert.Equal(downloads + 1, service.Shelf.FileRequests);
            Assert.Contains(rig.World.Logger.Entries, e => e.Message.EndsWith(" | Server Version: 1 | Cached: False", StringComparison.Ordinal));
        }
    }
}
