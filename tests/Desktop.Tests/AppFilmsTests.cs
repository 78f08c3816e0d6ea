/*
 * Checks how AppFilms turns the content folder's manifest, or a path given directly, into a file
 * address for the kettle's film, and what problem it reports otherwise. Each test works in its own
 * temporary folder: it writes a manifest and perhaps a film there, calls Find or FromFile, and
 * compares the returned Address and Problem. xUnit builds a new instance per test, so the folder
 * is never shared and Dispose removes it afterwards.
 */
using Pellam.ContentServer.Samples;
using Pellam.Desktop.Services;

namespace Pellam.Desktop.Tests;

/// <summary>Where the composition finds the kettle's film, and what it says when it cannot.</summary>
public sealed class AppFilmsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pellam-films-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null app writes a manifest that is present but has no app assets, which differs from
    /// having no manifest at all.
    /// </summary>
    private void WriteManifest(SampleAppAssets? app)
    {
        var manifest = new SampleManifest { GeneratorVersion = "t", Triggers = Array.Empty<SampleManifestTrigger>(), App = app };
        File.WriteAllText(Path.Combine(folder, SampleManifest.FileName), manifest.ToJson());
    }

    private string Film => Path.Combine(folder, "app", "kettle.mp4");

    [Fact]
    public void TheManifestsFilmIsGivenAsAFileAddress()
    {
        WriteManifest(new SampleAppAssets("app", new Dictionary<string, string> { ["kettle"] = "kettle.mp4" }));
        Directory.CreateDirectory(Path.GetDirectoryName(Film)!);
        // Four bytes are enough here, since the lookup is expected to find the file and not to
        // decode it.
        File.WriteAllBytes(Film, new byte[] { 0, 0, 0, 24 });

        var found = AppFilms.Find(folder, AppFilms.Kettle);
        Assert.Null(found.Problem);
        Assert.Equal(new Uri(Film).AbsoluteUri, found.Address);
        Assert.StartsWith("file:///", found.Address);
        Assert.Equal(Film, new Uri(found.Address!).LocalPath);
    }

    /// <summary>
    /// The flag tells whether an address is still expected beside the problem. That holds only for
    /// "file gone", where the manifest names a film and so its address can be built.
    /// </summary>
    public static TheoryData<string, bool, string> Missing => new()
    {
        { "no manifest", false, "no manifest.json" },
        { "no app assets", false, "names no film for the kettle" },
        { "no kettle film", false, "names no film for the kettle" },
        { "file gone", true, "kettle.mp4 does not exist" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AMissingFilmIsSaidWithWhatToDo(string situation, bool hasAddress, string reason)
    {
        // "no manifest" matches no branch on purpose, which leaves the folder empty.
        if (situation == "no app assets") WriteManifest(null);
        else if (situation == "no kettle film") WriteManifest(new SampleAppAssets("app", new Dictionary<string, string> { ["dalvino"] = "dalvino.mp4" }));
        else if (situation == "file gone") WriteManifest(new SampleAppAssets("app", new Dictionary<string, string> { ["kettle"] = "kettle.mp4" }));

        var found = AppFilms.Find(folder, AppFilms.Kettle);
        Assert.Equal(hasAddress, found.Address is not null);
        Assert.StartsWith("The kettle's film is missing: ", found.Problem);
        Assert.Contains(reason, found.Problem);
        Assert.Contains("generate-content", found.Problem);
    }

    [Fact]
    public void AFilmGivenByPathOrAddressIsCheckedOnDisk()
    {
        var given = Path.Combine(folder, "my kettle.mp4");
        Assert.Contains("does not exist", AppFilms.FromFile(given, AppFilms.Kettle).Problem);
        File.WriteAllBytes(given, new byte[] { 1 });
        var byPath = AppFilms.FromFile(given, AppFilms.Kettle);
        var byUri = AppFilms.FromFile(new Uri(given).AbsoluteUri, AppFilms.Kettle);
        Assert.Null(byPath.Problem);
        // The space in "my kettle.mp4" is escaped as %20 in the address form, so equality shows
        // that both spellings end in the same result.
        Assert.Equal(byPath, byUri);
        Assert.Equal(given, new Uri(byPath.Address!).LocalPath);
    }
}
