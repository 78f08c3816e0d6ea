/*
 * Runs the app's version check against a content service started for the test on a temporary
 * directory. Publish puts a release for a build identifier, Start opens the app with an installed
 * version and waits for its first check, and the tests then look at the update screen, the message
 * and the log. Checks are counted over a rig's whole run by their "url: " log lines, so a test
 * that asks for another has to wait for a higher count. One theory leaves the service out and
 * calls VersionComparison directly.
 */
using System.Text;
using Pellam.App.Tests.Support;
using Pellam.ContentServer.Hosting;
using Pellam.Engine;

namespace Pellam.App.Tests.Settings;

/// <summary>
/// The version check of the AR scene against the real content service on loopback: the installed
/// release against the one published for the build, the update screen and the store page.
/// </summary>
public sealed class VersionCheckTests : IAsyncLifetime
{
    private const string Key = "version-test-key";
    private const string Store = "https://store.pellam.example/apps/";
    private readonly string root = Directory.CreateTempSubdirectory("pellam-version-").FullName;
    private readonly HttpClient http = new();
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ContentService service = null!;
    /// <summary>
    /// Begins at 0 in each test, because xUnit creates a new instance of the class for each one.
    /// The service and its directory are new as well, so identifiers that repeat between tests do
    /// not share published releases.
    /// </summary>
    private int builds;

    public async Task InitializeAsync() =>
        service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = root, ApiKey = Key });

    public async Task DisposeAsync()
    {
        http.Dispose();
        await service.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the service has stopped,
        // and on Windows an open file makes the delete below fail. So the order is service, pools,
        // directory.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    private void Publish(string identifier, string version)
    {
        var put = new HttpRequestMessage(HttpMethod.Put, service.BaseAddress + "html/vchecker/?bundle=" + identifier) { Content = new StringContent(version, Encoding.UTF8) };
        put.Headers.Add("X-Api-Key", Key);
        using var answer = http.Send(put);
        // A refused publish throws here, so it cannot pass for a result of the version comparison.
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>The app of a build of its own with <paramref name="installed"/>, after its check at start has been answered.</summary>
    private SettingsRig Start(string installed, string? published, out string identifier)
    {
        identifier = "com.pellam.check" + ++builds;
        // With null nothing is published for the identifier, and the service then answers 404.
        if (published is not null) Publish(identifier, published);
        // Scheme, host and port without a trailing slash; the app appends the checker's path
        // itself.
        var host = service.BaseAddress.GetLeftPart(UriPartial.Authority);
        var rig = new SettingsRig(identifier, installed: installed, assets: new MainSceneAssets(VersionChecker: host, StorePage: Store + identifier));
        WaitForAnswer(rig, 1);
        return rig;
    }

    /// <summary>
    /// Waits until the given number of checks has been logged and no request is running. The log
    /// line alone would not show that the answer is in. The count is cumulative: 1 for the check at
    /// start, 2 and 3 for those asked for later.
    /// </summary>
    private static void WaitForAnswer(SettingsRig rig, int checks) =>
        ArSceneSteps.StepUntil(() => rig.World.Logger.Entries.Count(e => e.Message.StartsWith("url: ", StringComparison.Ordinal)) >= checks && rig.World.RequestsRunning == 0,
            "the version checker's answer", () => rig.Step());

    /// <summary>
    /// The screen counts as shown when the canvas above it is enabled, not merely because the
    /// object exists. An object that is not found counts as not shown.
    /// </summary>
    private static bool UpdateShown(SettingsRig rig) =>
        GameObject.Find("VersionCanvas/VersionScreen") is { } screen && screen.GetComponentInParent<Pellam.Engine.UI.Canvas>()!.Enabled;

    public static TheoryData<string, string, bool, string?> Table => new()
    {
        // installed, published, update screen, error line
        { "1.2.3", "1.2.4", true, null },
        { "1.3.0", "1.2.9", false, null },
        { "1.2.3", "1.2.3.1", false, null },
        { "1.2.3.5", "1.2.3.9", false, null },
        { "1.2", "1.2", false, "Index was outside the bounds of the array." },
        { "1.2", "1.3", true, null },
        { "2.1.0", "2.1.0", false, null },
        { "1.9.9", "2.0.0", true, null },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void ThePublishedReleaseIsComparedPartByPartAsTheServiceAnswersIt(string installed, string published, bool update, string? error)
    {
        using var rig = Start(installed, published, out var id);
        Rest(rig);
        Assert.Equal(update, UpdateShown(rig));
        var lines = rig.World.Logger.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // The search is through a list, so it needs a whole entry: the logged address ends at
        // "bundle=", without the identifier.
        Assert.Contains("url: " + service.BaseAddress.GetLeftPart(UriPartial.Authority) + "/html/vchecker/?bundle=", lines);
        // The service's answer ends with a line feed; it compares as the version before it.
        Assert.Contains(published + "\n", lines);
        Assert.Equal(update, rig.World.Logger.Entries.Any(e => e.Message == VersionUpdater.NewVersionLine));
        // A null error makes no claim; such a row does not check that other error lines are
        // absent.
        if (error is not null) Assert.Contains(error, lines);
        if (update)
            Assert.Equal(VersionUpdater.UpdateText, GameObject.Find("VersionCanvas/VersionScreen/Card/VersionText")!.GetComponent<Pellam.Engine.UI.Text>()!.Content);
    }

    /// <summary>
    /// 1.x.4 against 1.2.3 is equal in the first part and then meets a part that cannot be read, so
    /// it is not newer. 2.0.x against 1.9.9 is decided by 2 over 1, and the x is never reached. The
    /// data gives the remote version first, while IsNewer takes the installed one first.
    /// </summary>
    [Theory]
    [InlineData("1.2.4\n", "1.2.3", true)]
    [InlineData("1.2.4", "1.2.3", true)]
    [InlineData(" +1.2.4 ", "1.2.3", true)]
    [InlineData("1.x.4", "1.2.3", false)]
    [InlineData("1.2.4", "1.2.a", false)]
    [InlineData("2.0.x", "1.9.9", true)]
    public void APartIsADecimalWithSignAndSpaceAllowedAndOnlyThePartsThatDecideAreRead(string remote, string installed, bool newer) =>
        Assert.Equal(newer, VersionComparison.IsNewer(installed, remote, out _));

    [Fact]
    public void AnUnknownBuildOrAnUnreachableCheckerShowsNothing()
    {
        // The block disposes the first rig, and its world with it, before the second is built.
        using (var rig = Start("1.0.0", null, out _))
        {
            Rest(rig);
            Assert.False(UpdateShown(rig));
            Assert.Contains(rig.World.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("404", StringComparison.Ordinal));
        }
        using var away = new SettingsRig("com.pellam.away", installed: "1.0.0", assets: new MainSceneAssets(VersionChecker: "http://127.0.0.1:9"));
        // The "url: " line is logged for a check that fails to connect as well, so this wait can
        // end.
        WaitForAnswer(away, 1);
        Assert.False(UpdateShown(away));
    }

    [Fact]
    public void AReleasePublishedWhileTheAppRunsIsOfferedAtTheNextCheckAndTheUpdateOpensTheStorePage()
    {
        using var rig = Start("1.4.2", "1.4.2", out var id);
        Assert.False(UpdateShown(rig));
        rig.OpenSettings();
        rig.Tap(rig.Row("SettingsPanel", "CheckUpdateButton"));
        // The second check finds the same release. The user asked for this one, so it has to
        // answer with the up-to-date message.
        WaitForAnswer(rig, 2);
        Rest(rig);
        Assert.False(UpdateShown(rig));
        Assert.Equal(VersionUpdater.UpToDateMessage, GameObject.Find("CanvasMessaging")!.Transform.GetChild(0).GetComponentInChildren<Pellam.Engine.UI.Text>()!.Content);

        // Replaces the release stored for the same identifier. 1.5.0 beats 1.4.2 at the second
        // part, and only a new check brings it to the app.
        Publish(id, "1.5.0");
        rig.Tap(rig.Row("SettingsPanel", "CheckUpdateButton"));
        WaitForAnswer(rig, 3);
        Rest(rig);
        Assert.True(UpdateShown(rig));
        // The update screen lies over the settings; its button opens the store's page of the app.
        rig.Tap(GameObject.Find("VersionCanvas/VersionScreen/Card/UpdateButton")!);
        Assert.Equal(Store + id, Assert.Single(rig.Urls.Opened));
        rig.Tap(GameObject.Find("VersionCanvas/VersionScreen/Card/LaterButton")!);
        Assert.False(UpdateShown(rig));
        Assert.NotNull(rig.Settings);
        // The market address is built from the identifier but is not what the button opened: the
        // one address recorded above is the store page.
        Assert.Equal("market://details?id=" + id, EngineObject.FindObjectOfType<VersionUpdater>()!.MarketPage);
    }

    /// <summary>
    /// Gives the app a few frames after the answer to bring up its screen or message before a test
    /// looks.
    /// </summary>
    private static void Rest(SettingsRig rig) => rig.Step(3);
}
