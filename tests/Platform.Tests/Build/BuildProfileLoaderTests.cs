/*
 * Exercises the loading, validation and lookup of build profiles. Some tests read the real
 * `builds/` folder through `BuildProfileLoader.Load`, so they depend on the profiles kept there.
 * Others pass the `Valid` text, or a copy with one piece replaced, straight to `Parse` and touch
 * no files. Both routes give a result whose `Ok` says whether `Profile` may be used and whose
 * `Error` explains a refusal.
 */
using Pellam.Platform.Build;

namespace Pellam.Platform.Tests.Build;

public class BuildProfileLoaderTests
{
    /// <summary>
    /// The search starts at the folder the tests run from. A null result becomes an exception here,
    /// so a missing folder is reported as such and not as a failed profile.
    /// </summary>
    private static string RepoBuilds =>
        BuildProfileLoader.FindFolder(AppContext.BaseDirectory) ?? throw new InvalidOperationException("builds/ not found above the test folder");

    /// <summary>
    /// The smallest changes to this text matter: `BadProfilesAreRefusedNamingTheField` finds its
    /// fragments by exact match, spaces included. If a fragment no longer occurs, the replacement
    /// does nothing, the profile stays valid and that case fails.
    /// </summary>
    private const string Valid = """
        {
          "applicationIdentifier": "com.pellam.test",
          "productName": "Test",
          "version": "1.0.0",
          "buildCode": 7,
          "firstScene": "FirstScene",
          "services": { "content": "embedded", "versionChecker": "https://versions.pellam.example" },
          "support": { "number": "+1 555-0100", "mail": "help@pellam.example" },
          "pages": { "register": "https://www.pellam.example/register" }
        }
        """;

    [Fact]
    public void EveryProfileInTheRepositoryLoadsAndTheKnownBuildsAreThere()
    {
        var names = BuildProfileLoader.List(RepoBuilds);
        Assert.Contains(BuildProfileLoader.DefaultName, names);
        Assert.Contains("velmorinear", names);
        foreach (var n in names)
        {
            var r = BuildProfileLoader.Load(RepoBuilds, n);
            Assert.True(r.Ok, r.Error);
            Assert.Equal(n, r.Profile!.Name);
        }
        // Identifiers must be unique because `Load` also accepts an identifier in place of a name;
        // with a duplicate, one identifier would stand for two builds.
        var identifiers = names.Select(n => BuildProfileLoader.Load(RepoBuilds, n).Profile!.ApplicationIdentifier).ToList();
        Assert.Equal(identifiers.Count, identifiers.Distinct().Count());
    }

    [Fact]
    public void TheClientBuildSignsInFirstAndTheMakerBuildIsTheDefault()
    {
        var client = BuildProfileLoader.Load(RepoBuilds, "velmorinear").Profile!;
        Assert.Equal("com.pellam.velmorinear", client.ApplicationIdentifier);
        Assert.Equal("LoginScene", client.FirstScene);
        Assert.NotNull(client.Services.Login);
        Assert.NotNull(client.Pages.ShopHome);

        // A null name selects the default build, just as an empty one does in the lookup cases
        // below.
        var maker = BuildProfileLoader.Load(RepoBuilds, null).Profile!;
        Assert.Equal(BuildProfileLoader.DefaultName, maker.Name);
        Assert.Null(maker.Services.Login);
        Assert.True(maker.UsesEmbeddedService);
    }

    /// <summary>
    /// Covers lookup by name, lookup by identifier, a name with spaces around it ("  pellam " finds
    /// `pellam`) and an empty request, which falls back to the default.
    /// </summary>
    [Theory]
    [InlineData("velmorinear", "com.pellam.velmorinear")]
    [InlineData("com.pellam.velmorinear", "com.pellam.velmorinear")]
    [InlineData("  pellam ", "com.pellam.ar")]
    [InlineData("", "com.pellam.ar")]
    public void BuildsAreFoundByNameOrByIdentifier(string asked, string identifier) =>
        Assert.Equal(identifier, BuildProfileLoader.Load(RepoBuilds, asked).Profile?.ApplicationIdentifier);

    /// <summary>
    /// The second case points at a profile by way of a relative path, so it shows that a request is
    /// matched as a name and not followed as a path.
    /// </summary>
    [Theory]
    [InlineData("nosuchbuild")]
    [InlineData("../builds/pellam")]
    [InlineData("/etc/passwd")]
    [InlineData("com.pellam.nosuch")]
    public void UnknownOrEscapingNamesAreRefusedWithTheKnownBuildsListed(string asked)
    {
        var r = BuildProfileLoader.Load(RepoBuilds, asked);
        Assert.False(r.Ok);
        Assert.Contains("known builds:", r.Error);
        Assert.Contains("velmorinear", r.Error);
    }

    [Fact]
    public void AValidProfileKeepsItsValues()
    {
        var r = BuildProfileLoader.Parse(Valid, "test", "test.json");
        Assert.True(r.Ok, r.Error);
        var p = r.Profile!;
        Assert.Equal(7, p.BuildCode);
        Assert.Equal("https://versions.pellam.example", p.Services.VersionChecker);
        Assert.Null(p.Services.Login);
        Assert.Equal("help@pellam.example", p.Support.Mail);
    }

    /// <summary>
    /// Each row swaps one fragment of `Valid` for a bad one and gives the text the error must
    /// contain. Nested fields are named with their section, as in `services.content`. The rows
    /// cover wrong formats, a blank and a null value, a negative number, an unknown field name, a
    /// missing field and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("\"applicationIdentifier\": \"com.pellam.test\"", "\"applicationIdentifier\": \"Pellam Test\"", "applicationIdentifier")]
    [InlineData("\"version\": \"1.0.0\"", "\"version\": \"one\"", "version")]
    [InlineData("\"firstScene\": \"FirstScene\"", "\"firstScene\": \" \"", "firstScene")]
    [InlineData("\"content\": \"embedded\"", "\"content\": \"ftp://files.pellam.example\"", "services.content")]
    [InlineData("\"content\": \"embedded\"", "\"content\": null", "services.content")]
    [InlineData("\"mail\": \"help@pellam.example\"", "\"mail\": \"help.pellam.example\"", "support.mail")]
    [InlineData("\"number\": \"+1 555-0100\"", "\"number\": \"call us\"", "support.number")]
    [InlineData("\"register\": \"https://www.pellam.example/register\"", "\"register\": \"www.pellam.example/register\"", "pages.register")]
    [InlineData("\"buildCode\": 7", "\"buildCode\": -1", "buildCode")]
    [InlineData("\"buildCode\": 7", "\"buildCod\": 7", "buildCod")]
    [InlineData("\"productName\": \"Test\",", "", "productName")]
    [InlineData("{", "[", "not valid")]
    public void BadProfilesAreRefusedNamingTheField(string from, string to, string named)
    {
        // Replace changes all matches, so the last row turns the outer brace and the three section
        // braces into brackets, and parsing itself fails.
        var r = BuildProfileLoader.Parse(Valid.Replace(from, to), "test", "test.json");
        Assert.False(r.Ok);
        Assert.Contains("test.json", r.Error);
        Assert.Contains(named, r.Error);
    }

    [Fact]
    public void EmbeddedAddressesBecomeTheRunningServiceAndOthersStay()
    {
        var p = BuildProfileLoader.Parse(Valid, "test", "test.json").Profile!;
        var live = p.WithEmbeddedService(new Uri("http://127.0.0.1:41234/"));
        Assert.Equal("http://127.0.0.1:41234", live.Services.Content);
        Assert.Equal("https://versions.pellam.example", live.Services.VersionChecker);
        Assert.Null(live.Services.Login);
        Assert.False(live.UsesEmbeddedService);
        // The profile it was called on still holds the embedded marker, so `WithEmbeddedService`
        // returns a changed copy.
        Assert.Equal(BuildProfile.Embedded, p.Services.Content);
    }
}
