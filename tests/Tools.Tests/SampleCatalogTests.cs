/*
 * Checks the sample catalog against what the app's own parser makes of it: the metadata is turned
 * to JSON text, read back by JsonResponse, and the tests ask questions of the parsed result. The
 * catalog is held once in a static list, while the parsed responses are made anew on each
 * enumeration. Other tests follow media addresses from the metadata to the declared files and
 * back, so that neither side has a loose end. The last ones leave the catalog's metadata and test
 * the generator version, the manifest's name rules and the refusal to write into a folder in use.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Pellam.App;
using Pellam.ContentServer.Samples;
using Pellam.Tools.Content;

namespace Pellam.Tools.Tests;

/// <summary>The catalog covers every content type and every branch of the metadata the app reacts to.</summary>
public class SampleCatalogTests
{
    private static readonly IReadOnlyList<SampleTrigger> All = SampleCatalog.All;

    /// <summary>
    /// Goes through JSON text on purpose, so the tests see the fields as the app's parser fills
    /// them and not as the catalog declares them. The query is lazy: every enumeration parses again
    /// and yields new objects. Triggers without metadata are left out.
    /// </summary>
    private static IEnumerable<(SampleTrigger T, JsonResponse R)> Parsed() =>
        All.Where(t => t.Metadata is not null).Select(t => (t, JsonResponse.CreateFromJSON(t.Metadata!.ToJsonString())));

    private static IEnumerable<JsonResponse> OfType(string type) => Parsed().Where(p => p.R.type == type).Select(p => p.R);

    /// <summary>
    /// Works in both directions: each name in the dispatch table needs a trigger, and each
    /// trigger's type must be one the parser knows. A new type therefore needs a sample, and a
    /// misspelt type in a sample fails with its folder name.
    /// </summary>
    [Fact]
    public void EveryTypeOfTheDispatchTableHasATrigger()
    {
        var types = Parsed().Select(p => p.R.type).ToHashSet();
        var missing = JsonResponse.TypeNames.Where(t => !types.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "types without a trigger: " + string.Join(", ", missing));
        Assert.All(Parsed(), p => Assert.True(p.R.Kind != TriggerType.Unknown, $"{p.T.Folder}: unknown type '{p.R.type}'"));
    }

    [Fact]
    public void FoldersAreUniquePlainNames()
    {
        Assert.Equal(All.Count, All.Select(t => t.Folder).Distinct().Count());
        Assert.All(All, t => Assert.True(SampleManifest.IsPlainName(t.Folder), t.Folder));
        // Titles have to differ as well as folders; two triggers with one title would fail here
        // even in separate folders.
        Assert.Equal(All.Count, All.Select(t => t.Title).Distinct().Count());
    }

    [Fact]
    public void OneTriggerHasNoMetadataAndOneHasMetadataThatIsNotJson()
    {
        // Assert.Single fails on none as well as on two, so adding a second trigger without a
        // metadata file breaks this test just as removing the only one does.
        Assert.Single(All, t => t.MetadataFile is null);
        var broken = Assert.Single(All, t => t.RawMetadata is not null);
        // ThrowsAny also accepts types derived from JsonException, which matters because
        // System.Text.Json throws an internal subclass for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonResponse.CreateFromJSON(broken.RawMetadata!));
    }

    /// <summary>
    /// Each row pairs a label, shown when the check fails, with a predicate that needs at least one
    /// fitting sample. The predicates ignore their argument and query the catalog again through
    /// OfType. Some values are words in place of addresses: a card without a video holds the string
    /// "null", and a translation without Spanish holds "false", so a plain null check would not
    /// tell them from a clip. Rows using Single also demand that exactly one sample fits, and throw
    /// on a second.
    /// </summary>
    public static TheoryData<string, Func<IEnumerable<JsonResponse>, bool>> Branches => new()
    {
        { "video with a website and no custom button", _ => OfType("video").Any(r => r.website is not null && r.custom_button_meta.text is null) },
        { "video with Spanish variants", _ => OfType("video").Any(r => r.spanishVideo is not null && r.spanishWebsite is not null) },
        { "video turned by location.angle", _ => OfType("video").Any(r => r.location.angle != 0) },
        { "video_full_screen, image_gif, image_gif_fullscreen", _ => new[] { "video_full_screen", "image_gif", "image_gif_fullscreen" }.All(t => OfType(t).Any(r => r.arContentUrl is not null)) },
        { "translation offering Spanish", _ => OfType("translation").Any(r => r.english is not null && IsClip(r.spanish)) },
        { "translation offering French with Spanish \"false\"", _ => OfType("translation").Any(r => r.spanish == "false" && IsClip(r.french)) },
        { "image with and without website", _ => OfType("image").Any(r => r.website is null) && OfType("image").Any(r => r.website is not null && r.custom_button_meta.text is not null) },
        { "image_full_screen with and without website", _ => OfType("image_full_screen").Any(r => r.website is null) && OfType("image_full_screen").Any(r => r.website is not null) },
        { "gallery of five captioned images", _ => OfType("image_gallery").Any(r => r.gallery is { Count: 5 } g && g.All(e => IsClip(e.imageUrl) && !string.IsNullOrEmpty(e.imageCaption))) },
        { "card with a video", _ => OfType("card").Any(r => IsClip(r.video) && r.fname is not null && r.emalAddress is not null) },
        { "card without a video (\"null\")", _ => OfType("card").Any(r => r.video == "null" && r.youtube_video is null) },
        { "movie with a video", _ => OfType("movie").Any(r => IsClip(r.arContentUrl) && r.rating is not null && r.ticketsURL is not null && r.rtURL is not null) },
        { "movie with a YouTube video", _ => OfType("movie").Any(r => r.arContentUrl is null && IsYoutube(r.youtube_video)) },
        { "youtube_video and its full-screen form", _ => IsYoutube(OfType("youtube_video").Single().arContentUrl) && IsYoutube(OfType("youtube_video_full_screen").Single().arContentUrl) },
        { "website", _ => OfType("website").Any(r => r.website is not null) },
        { "buttons buy, learn and custom", _ => new[] { "buy", "learn", "custom" }.All(a => OfType("button").Any(r => r.action == a && r.url is not null)) && OfType("button").Single(r => r.action == "custom").custom_button_meta.text is not null },
        { "talking lantern with a voice", _ => OfType("3d").Any(r => r.model == "lantern" && IsClip(r.audio)) },
        { "talking harvest with a voice", _ => OfType("3d").Any(r => r.model == "harvest" && IsClip(r.audio)) },
        { "several 3d model keys including a bundle-only one", _ => OfType("3d").Select(r => r.model).Distinct().Count() >= 5 && OfType("3d").Any(r => r.model == "windmill") },
        { "3d with a custom button", _ => OfType("3d").Any(r => r.custom_button_meta.text is not null && r.website is not null) },
        { "local kettle and dalvino", _ => OfType("local").Any(r => r.arContentUrl == "kettle") && OfType("local").Any(r => r.arContentUrl == "dalvino") },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void TheSetExercisesTheBranch(string branch, Func<IEnumerable<JsonResponse>, bool> present) =>
        Assert.True(present(Parsed().Select(p => p.R)), branch);

    [Fact]
    public void CustomButtonsComeInEveryShapeAndOneUnknownShape()
    {
        // OfType<string> drops the null shapes of videos that set none, so only declared shapes
        // are compared. The four known shapes must all occur, and the next check wants at least
        // one outside them.
        var shapes = OfType("video").Select(r => r.custom_button_meta.shape).OfType<string>().ToHashSet();
        Assert.Superset(new HashSet<string> { "circle", "rectangle", "square", "oval" }, shapes);
        Assert.Contains(shapes, s => s is not ("circle" or "rectangle" or "square" or "oval"));
    }

    [Fact]
    public void EveryMediaAddressNamesAFileOfItsOwnFolderAndEveryFileIsUsed()
    {
        var used = new HashSet<string>(SampleCatalog.YoutubeVideos.Select(y => $"{y.Folder}/{y.File}"));
        foreach (var t in All.Where(t => t.Metadata is not null))
        {
            var files = t.Media.Select(m => m.File).ToHashSet();
            // Group 1 is the folder and group 2 the rest up to the closing quote:
            // "{{base}}/media/video/clip.mp4" gives "video" and "clip.mp4". The folder must be the
            // trigger's own, so one trigger cannot borrow another's media.
            foreach (Match m in Regex.Matches(t.Metadata!.ToJsonString(), "\\{\\{base\\}\\}/media/([^/\"]+)/([^\"]+)"))
            {
                Assert.Equal(t.Folder, m.Groups[1].Value);
                Assert.Contains(m.Groups[2].Value, files);
                used.Add($"{t.Folder}/{m.Groups[2].Value}");
            }
        }
        var all = All.SelectMany(t => t.Media.Select(m => $"{t.Folder}/{m.File}"));
        // A lower quality of a YouTube stand-in ("youtube@360p.mp4" beside "youtube.mp4") is offered with it.
        static string Quality(string f) => Regex.Replace(f, "@[0-9]{3,4}p(\\.[A-Za-z0-9]+)$", "$1");
        var unused = all.Where(f => !used.Contains(f) && !used.Contains(Quality(f))).ToList();
        Assert.True(unused.Count == 0, "media no metadata names: " + string.Join(", ", unused));
    }

    [Fact]
    public void EveryYoutubeAddressIsMappedToALocalClip()
    {
        // ToDictionary throws on a repeated id, so this line also keeps the ids unique.
        var ids = SampleCatalog.YoutubeVideos.ToDictionary(y => y.Id);
        Assert.All(ids.Keys, id => Assert.Matches("^[A-Za-z0-9_-]{11}$", id));
        foreach (var t in All.Where(t => t.Metadata is not null))
            foreach (Match m in Regex.Matches(t.Metadata!.ToJsonString(), "youtube\\.com/watch\\?v=([A-Za-z0-9_-]+)"))
            {
                Assert.True(ids.TryGetValue(m.Groups[1].Value, out var entry), $"{t.Folder}: {m.Value} is not mapped");
                // Follows the mapping to its end: the folder must belong to exactly one trigger,
                // and the file must be declared there once, as a VideoClip and not as some other
                // kind of media.
                var owner = All.Single(x => x.Folder == entry.Folder);
                Assert.IsType<VideoClip>(owner.Media.Single(x => x.File == entry.File));
            }
    }

    [Fact]
    public void ClipsAreTenToTwentySecondsOf720pAndLoopsAreSilent()
    {
        foreach (var t in All)
            foreach (var v in t.Media.OfType<VideoClip>())
            {
                // Loops are only checked for silence; the continue spares them the length, size
                // and tone rules below.
                if (t.Type is "image_gif" or "image_gif_fullscreen")
                {
                    Assert.False(v.WithAudio, $"{t.Folder}/{v.File}");
                    continue;
                }
                Assert.InRange(v.Seconds, 10, 20);
                // A lower quality of a YouTube stand-in says its height in its name.
                var quality = System.Text.RegularExpressions.Regex.Match(v.File, "@([0-9]{3,4})p\\.");
                if (quality.Success) Assert.Equal(int.Parse(quality.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), v.Height);
                else Assert.Equal((1280, 720), (v.Width, v.Height));
                Assert.True(v.WithAudio && v.ToneHz > 0, $"{t.Folder}/{v.File}");
            }
    }

    [Fact]
    public void TheGeneratorVersionFollowsTheCatalog()
    {
        // Equal input must give an equal version in separate instances. Dropping the last trigger,
        // dropping the films or making each film one second longer must change it; the last case
        // keeps the number of films, so a version built from counts alone would fail.
        var full = new ContentGenerator().GeneratorVersion;
        Assert.Equal(full, new ContentGenerator().GeneratorVersion);
        Assert.NotEqual(full, new ContentGenerator(All.Take(All.Count - 1).ToList()).GeneratorVersion);
        Assert.NotEqual(full, new ContentGenerator(films: Array.Empty<AppFilm>()).GeneratorVersion);
        Assert.NotEqual(full, new ContentGenerator(films: AppAssets.Films.Select(f => f with { Seconds = f.Seconds + 1 }).ToList()).GeneratorVersion);
    }

    /// <summary>
    /// Folder, file and a part of the expected error, with null for an accepted pair. The folder
    /// "video" is refused because the manifest in the test below has a trigger of that name.
    /// </summary>
    public static TheoryData<string, string, string?> AppFolders => new()
    {
        { "app", "kettle.mp4", null },
        { "../app", "kettle.mp4", "not a plain folder name" },
        { "video", "kettle.mp4", "also a trigger folder" },
        { "app", "../kettle.mp4", "not a plain file name" },
        { "app", "films/kettle.mp4", "not a plain file name" },
    };

    [Theory]
    [MemberData(nameof(AppFolders))]
    public void TheAppsFilmsStayInsideTheirOwnFolder(string folder, string file, string? problem)
    {
        // Everything but App stays the same in all rows, and the first row must validate without
        // error, so a refusal in the other rows comes from the folder or file under test.
        var manifest = new SampleManifest
        {
            GeneratorVersion = "t",
            Triggers = new[] { new SampleManifestTrigger("video", "Harbour Lights", "trigger.jpg", "metadata.json", new[] { "clip.mp4" }, 768, 1024, "video") },
            App = new SampleAppAssets(folder, new Dictionary<string, string> { ["kettle"] = file }),
        };
        var error = manifest.Validate();
        if (problem is null) Assert.Null(error);
        else Assert.Contains(problem, error);
    }

    [Fact]
    public async Task AFolderWithOtherFilesIsNotTouched()
    {
        var dir = Directory.CreateTempSubdirectory("pellam-not-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "video"));
            File.WriteAllText(Path.Combine(dir, "video", "keep.txt"), "mine");
            // A folder already in use is answered with a failed report and not an exception, and
            // Single demands that this is the only error.
            var report = await new ContentGenerator().GenerateAsync(dir);
            Assert.False(report.Ok);
            Assert.Contains("not empty", report.Errors.Single());
            Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "video", "keep.txt")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// True for any address below the media path, images included, as the gallery row relies on.
    /// Null and the words "null" and "false" give false.
    /// </summary>
    private static bool IsClip(string? url) => url is not null && url.StartsWith(SampleCatalog.BasePlaceholder + "/media/", StringComparison.Ordinal);

    private static bool IsYoutube(string? url) => url is not null && url.StartsWith("https://www.youtube.com/watch?v=", StringComparison.Ordinal);
}
