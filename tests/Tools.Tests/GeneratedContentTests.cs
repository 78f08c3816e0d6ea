/*
 * Inspects the sample content folder that the shared fixture provides, using its manifest as the
 * guide. The manifest is first checked against the catalog and the files' hashes; later tests open
 * the metadata, pictures, clips and films themselves. `FfprobeAsync` reports codecs, size and
 * length, and `FrameAsync` pulls out a single frame whose pixels are then sampled, so `ffprobe`
 * and `ffmpeg` must be on the path. Two further tests make media again and compare hashes, and run
 * the generator over the finished folder to see that it changes nothing.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Pellam.App;
using Pellam.ContentServer.Samples;
using Pellam.Tools.Content;
using SkiaSharp;

namespace Pellam.Tools.Tests;

/// <summary>What the generator wrote: complete, playable, and byte for byte reproducible.</summary>
[Collection(SampleContentCollection.Name)]
public class GeneratedContentTests
{
    /// <summary>
    /// Shared with the other tests of the collection, so the folder must not be altered here; media
    /// made again goes to a separate work folder.
    /// </summary>
    private readonly SampleContentFixture content;

    public GeneratedContentTests(SampleContentFixture content) => this.content = content;

    private string PathOf(string relative) => Path.Combine(content.Folder, relative);

    [Fact]
    public void TheManifestListsEveryTriggerAndItsFilesWithTheirHashes()
    {
        var m = content.Manifest;
        // Compares the sequences, so the triggers must also be in catalog order.
        Assert.Equal(SampleCatalog.All.Select(t => t.Folder), m.Triggers.Select(t => t.Folder));
        // `ToDictionary` throws on a repeated key, which means a path listed twice fails the test
        // too.
        var listed = m.Files.ToDictionary(f => f.Path);
        foreach (var t in m.Triggers)
        {
            // A trigger needs its image, its media and, where it has one, its metadata file.
            var expected = new[] { t.Image }.Concat(t.Media).Concat(t.Metadata is null ? Array.Empty<string>() : new[] { t.Metadata });
            foreach (var f in expected)
                Assert.True(listed.ContainsKey($"{t.Folder}/{f}"), $"{t.Folder}/{f} missing from the manifest");
        }
        Assert.Contains(ContentGenerator.YoutubeMapFile, listed.Keys);
        Assert.Contains($"{ContentGenerator.SheetsFolder}/{ContentGenerator.PrintSheetFile}", listed.Keys);
        foreach (var f in m.Files)
        {
            var bytes = File.ReadAllBytes(PathOf(f.Path));
            // The length is checked before the hash, so a cut-off file is reported by size first.
            Assert.Equal(f.Bytes, bytes.Length);
            Assert.Equal(f.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
    }

    [Fact]
    public void MetadataFilesParseAsTheAppReadsThem()
    {
        foreach (var t in content.Manifest.Triggers.Where(t => t.Metadata == "metadata.json"))
        {
            var r = JsonResponse.CreateFromJSON(File.ReadAllText(PathOf($"{t.Folder}/{t.Metadata}")));
            Assert.Equal(t.Type, r.type);
        }
        // `Single` demands exactly one trigger whose metadata file has another name; that sample
        // is meant to be unreadable.
        var broken = content.Manifest.Triggers.Single(t => t.Metadata is not null && t.Metadata != "metadata.json");
        // `ThrowsAny` also accepts subclasses, which matters because the JSON reader throws its
        // own type derived from `JsonException`.
        Assert.ThrowsAny<JsonException>(() => JsonResponse.CreateFromJSON(File.ReadAllText(PathOf($"{broken.Folder}/{broken.Metadata}"))));
    }

    [Fact]
    public void PostersAndPicturesDecodeAtTheirSizes()
    {
        foreach (var t in content.Manifest.Triggers)
        {
            using var img = SKImage.FromEncodedData(PathOf($"{t.Folder}/{t.Image}"));
            Assert.NotNull(img);
            Assert.Equal((t.Width, t.Height), (img.Width, img.Height));
        }
        foreach (var t in SampleCatalog.All)
            foreach (var pic in t.Media.OfType<Picture>())
            {
                // The codec gives format and size from the file header. Comparing the format
                // catches a picture whose content doesn't match its file extension.
                using var codec = SKCodec.Create(PathOf($"{t.Folder}/{pic.File}"));
                Assert.NotNull(codec);
                Assert.Equal(PicturePainter.Format(pic.File), codec.EncodedFormat);
                Assert.Equal(PicturePainter.Size(pic.Kind), (codec.Info.Width, codec.Info.Height));
            }
    }

    [Fact]
    public async Task ClipsAreH264AndAacOfTheirLengthAndTracksAreMp3()
    {
        foreach (var t in SampleCatalog.All)
            foreach (var item in t.Media.Where(m => m is not Picture))
            {
                var file = PathOf($"{t.Folder}/{item.File}");
                var info = await FfprobeAsync(file);
                // Clips must match the catalog's size, sound and length. Spoken tracks have no
                // length to compare with, so they only have to last between 2 and 30 seconds.
                switch (item)
                {
                    case VideoClip v:
                        Assert.Equal("h264", info.Video);
                        Assert.Equal((v.Width, v.Height), info.Size);
                        // A clip without sound must have no audio stream at all, not a silent one.
                        Assert.Equal(v.WithAudio ? "aac" : null, info.Audio);
                        Assert.InRange(info.Seconds, v.Seconds - 0.1, v.Seconds + 0.1);
                        break;
                    case SpeechTrack:
                        Assert.Null(info.Video);
                        Assert.Equal("mp3", info.Audio);
                        Assert.InRange(info.Seconds, 2, 30);
                        break;
                }
            }
    }

    [Fact]
    public async Task TheKettleFilmIsNamedInTheManifestAndShowsTheCardThenTheKettle()
    {
        var film = AppAssets.Films.Single(f => f.Key == "kettle");
        // The film is looked up by key in the manifest, and the path that comes back has to agree
        // with the one put together from the catalog.
        var path = content.Manifest.AppFilmPath(content.Folder, "kettle");
        Assert.Equal(Path.Combine(content.Folder, AppAssets.Folder, film.File), path);
        Assert.Contains(content.Manifest.Files, f => f.Path == $"{AppAssets.Folder}/{film.File}");
        // Not a trigger's media: no trigger folder claims it.
        Assert.DoesNotContain(content.Manifest.Triggers, t => t.Folder == AppAssets.Folder);

        var info = await FfprobeAsync(path!);
        Assert.Equal(("h264", "aac"), (info.Video, info.Audio));
        Assert.Equal((film.Width, film.Height), info.Size);
        Assert.InRange(info.Seconds, film.Seconds - 0.1, film.Seconds + 0.1);

        // The kettle is copper on the card and in the scene; the scene's table is lit wood where the card is dark.
        using var card = await FrameAsync(path!, 1.0);
        // Two seconds before the end, well after the card.
        using var scene = await FrameAsync(path!, film.Seconds - 2.0);
        // Copper here means strong red, more than 40 above green, with green above blue. For
        // example (184, 115, 51) passes, as 184 > 155 and 115 > 51, while a grey fails because its
        // channels are equal.
        static bool Copper(SKColor c) => c.Red > 150 && c.Red > c.Green + 40 && c.Green > c.Blue;
        Assert.True(Copper(card.GetPixel(film.Width / 2 - 30, (int)(film.Height * 0.3))), $"card: {card.GetPixel(film.Width / 2 - 30, (int)(film.Height * 0.3))}");
        // Positions are fractions of the frame, so they follow a change of film size but not a
        // change in the drawing.
        var body = new SKPointI((int)(film.Width * 0.4), (int)(film.Height * 0.62));
        Assert.True(Copper(scene.GetPixel(body.X, body.Y)), $"scene: {scene.GetPixel(body.X, body.Y)}");
        var table = new SKPointI(film.Width / 10, (int)(film.Height * 0.82));
        // The same pixel is read in both frames, and the scene must be more than 40 levels redder
        // than the card.
        Assert.True(scene.GetPixel(table.X, table.Y).Red > card.GetPixel(table.X, table.Y).Red + 40, "no table under the kettle");
    }

    [Fact]
    public async Task TheTutorialClipIsNamedInTheManifestAndShowsItsThreeStepsInTurn()
    {
        var path = content.Manifest.AppFilmPath(content.Folder, TutorialFilm.Key);
        Assert.Equal(Path.Combine(content.Folder, AppAssets.Folder, TutorialFilm.File), path);
        Assert.Contains(content.Manifest.Files, f => f.Path == $"{AppAssets.Folder}/{TutorialFilm.File}");

        var info = await FfprobeAsync(path!);
        Assert.Equal(("h264", "aac"), (info.Video, info.Audio));
        Assert.Equal((TutorialFilm.Width, TutorialFilm.Height), info.Size);
        // A tenth of a second either way leaves room for whole frames and audio padding.
        Assert.InRange(info.Seconds, TutorialFilm.Seconds - 0.1, TutorialFilm.Seconds + 0.1);

        // The phone's scan button is lit only on the second card; the third has no phone, only the star.
        var button = new SKPointI(TutorialFilm.Width / 2, (int)(TutorialFilm.Height * 0.46f) + 40);
        // Asks for strong blue with little red, so a white pixel, whose red is 255, doesn't count
        // as lit.
        static bool Lit(SKColor c) => c.Blue > 200 && c.Red < 80;
        using var first = await FrameAsync(path!, 1.0);
        // The sample times of 1 s, 4 s and half a second before the end must each fall within
        // their own step; retiming the film means moving them.
        using var second = await FrameAsync(path!, 4.0);
        using var third = await FrameAsync(path!, TutorialFilm.Seconds - 0.5);
        Assert.False(Lit(first.GetPixel(button.X, button.Y)), $"first: {first.GetPixel(button.X, button.Y)}");
        Assert.True(Lit(second.GetPixel(button.X, button.Y)), $"second: {second.GetPixel(button.X, button.Y)}");
        // The star is read 80 pixels above the button: one lies 40 above and the other 40 below
        // the line at 46% of the height.
        var star = third.GetPixel(TutorialFilm.Width / 2, (int)(TutorialFilm.Height * 0.46f) - 40);
        // Yellow: high red and green with clearly less blue.
        Assert.True(star.Red > 200 && star.Green > 160 && star.Blue < 150, $"third: {star}");
    }

    [Fact]
    public async Task TheGuidesFilmCarriesItsMatteBesideItsColourAndEndsOnItsFirstPose()
    {
        var path = content.Manifest.AppFilmPath(content.Folder, FigureFilm.Key);
        Assert.Equal(Path.Combine(content.Folder, AppAssets.Folder, FigureFilm.File), path);
        Assert.Contains(content.Manifest.Files, f => f.Path == $"{AppAssets.Folder}/{FigureFilm.File}");
        var info = await FfprobeAsync(path!);
        Assert.Equal("h264", info.Video);
        // The frame is twice as wide as the picture: colour in the left half, matte in the right.
        Assert.Equal((2 * FigureFilm.HalfWidth, FigureFilm.Height), info.Size);

        using var first = await FrameAsync(path!, 0);
        using var waving = await FrameAsync(path!, 2.0);
        // Added to x, this leads from a colour pixel to its matte pixel: (x, y) in colour belongs
        // to (half + x, y) in the matte.
        const int half = FigureFilm.HalfWidth;
        // The matte: black around the character, white on its body; the colour half shows the coat there.
        Assert.True(first.GetPixel(half + 6, 6).Green < 20, $"matte ground: {first.GetPixel(half + 6, 6)}");
        // A point left of the middle at half height, used in both halves so that matte and coat
        // are compared at the same spot.
        var chest = new SKPointI(half / 2 - 14 - 40, FigureFilm.Height / 2);
        Assert.True(first.GetPixel(half + chest.X, chest.Y).Green > 235, $"matte body: {first.GetPixel(half + chest.X, chest.Y)}");
        var coat = first.GetPixel(chest.X, chest.Y);
        Assert.True(coat.Blue > 200 && coat.Red < 90, $"coat: {coat}");
        // The hand is up while the guide waves and down at the start, where the film comes to rest.
        Assert.Equal(0f, FigureFilm.Raise(0));
        // The raise is zero on the last frame as on the first, so the film ends in the pose it
        // began with.
        Assert.Equal(0f, FigureFilm.Raise(FigureFilm.FrameCount - 1));
        // Counts the bright pixels in the top 200 rows of the matte half. Green is enough to tell
        // black from white.
        static int Lit(SKBitmap b) => Enumerable.Range(half, half).Sum(x => Enumerable.Range(0, 200).Count(y => b.GetPixel(x, y).Green > 128));
        // The margin of 500 pixels keeps small encoding differences from passing for a raised
        // hand.
        Assert.True(Lit(waving) > Lit(first) + 500, "the raised hand shows in the matte's top");
    }

    /// <summary>
    /// Has ffmpeg write the frame at the given time to a temporary PNG and decodes it. The caller
    /// owns the bitmap and must dispose it.
    /// </summary>
    private static async Task<SKBitmap> FrameAsync(string file, double seconds)
    {
        // The random name keeps frames apart when several tests extract them at once.
        var png = Path.Combine(Path.GetTempPath(), $"pellam-frame-{Guid.NewGuid():N}.png");
        try
        {
            // The time is written with a decimal point whatever the machine's culture, since a
            // comma as in "1,5" isn't a valid time for ffmpeg. Placed before `-i`, `-ss` seeks in
            // the input.
            var r = await ProcessRunner.RunAsync("ffmpeg", new[]
            {
                "-v", "error", "-y", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", file, "-frames:v", "1", png,
            });
            Assert.True(r.Ok, $"{file}: {r.ErrorTail}");
            // Decoding finishes before the `finally` block deletes the file.
            return SKBitmap.Decode(png)!;
        }
        finally
        {
            File.Delete(png);
        }
    }

    [Fact]
    public async Task MakingAClipAndATrackAgainGivesTheSameBytes()
    {
        var work = Directory.CreateTempSubdirectory("pellam-content-").FullName;
        try
        {
            // The fonts are used by the jobs below, so they may be disposed only after all of them
            // have ended; the await at the end of this block sees to that.
            using var fonts = Fonts.TryLoad(out var error) ?? throw new InvalidOperationException(error);
            var maker = new MediaMaker(fonts.MonoFile);
            // The three kinds of job (plain clip, narrated clip, spoken track), made side by side.
            var jobs = new[] { ("video-button-circle", "clip.mp4"), ("translation", "fr.mp3"), ("card-video", "intro.mp4") }.Select(async j =>
            {
                var (folder, file) = j;
                var item = SampleCatalog.All.Single(t => t.Folder == folder).Media.Single(m => m.File == file);
                // Target and scratch folder both carry the trigger's folder name, so jobs running
                // side by side don't write over each other.
                var target = Path.Combine(work, folder + "-" + file);
                // `MakeAsync` returns null on success and otherwise what went wrong, which the
                // failed assertion then shows.
                Assert.Null(await maker.MakeAsync(item, target, Path.Combine(work, "tmp-" + folder), CancellationToken.None));
                // The expected hash is the manifest's, so this compares a new encoding with the
                // one made for the shared folder.
                var expected = content.Manifest.Files.Single(f => f.Path == $"{folder}/{file}").Sha256;
                Assert.Equal(expected, Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(target))));
            });
            // The film goes through `FilmMaker` and not `MediaMaker`, and runs on the thread pool
            // next to the others.
            var film = Task.Run(async () =>
            {
                var kettle = AppAssets.Films.Single(f => f.Key == "kettle");
                var target = Path.Combine(work, "app-" + kettle.File);
                Assert.Null(await new FilmMaker(fonts).MakeAsync(kettle, target, Path.Combine(work, "tmp-app"), CancellationToken.None));
                var expected = content.Manifest.Files.Single(f => f.Path == $"{AppAssets.Folder}/{kettle.File}").Sha256;
                Assert.Equal(expected, Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(target))));
            });
            // `Select` is lazy, so the three jobs start as `WhenAll` walks the sequence. It waits
            // for all four even if one fails, which keeps the fonts and the work folder in place
            // until nothing uses them.
            await Task.WhenAll(jobs.Append(film));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public async Task ACurrentFolderIsLeftAsItIs()
    {
        // Taken before the second run: an unchanged write time afterwards shows that the manifest
        // wasn't written again.
        var before = File.GetLastWriteTimeUtc(PathOf(SampleManifest.FileName));
        var again = await new ContentGenerator().GenerateAsync(content.Folder);
        Assert.True(again.Ok && again.Skipped, string.Join("; ", again.Errors));
        Assert.Equal(before, File.GetLastWriteTimeUtc(PathOf(SampleManifest.FileName)));
        // A skipped run still reports the full number of files, not zero.
        Assert.Equal(content.Manifest.Files.Count, again.Files);
    }

    /// <summary>
    /// `Video` and `Audio` hold codec names and are null when there is no such stream. `Size` stays
    /// (0, 0) for a file without video.
    /// </summary>
    private sealed record ProbeInfo(string? Video, string? Audio, (int, int) Size, double Seconds);

    /// <summary>
    /// Runs ffprobe with JSON output and reduces the streams to one `ProbeInfo`. The test fails
    /// here if ffprobe can't read the file.
    /// </summary>
    private static async Task<ProbeInfo> FfprobeAsync(string file)
    {
        // Creates an empty file, which ffprobe then fills through `-o`.
        var json = Path.GetTempFileName();
        try
        {
            var r = await ProcessRunner.RunAsync("ffprobe", new[]
            {
                "-v", "error", "-show_entries", "format=duration:stream=codec_type,codec_name,width,height", "-of", "json", "-o", json, file,
            });
            Assert.True(r.Ok, $"{file}: {r.ErrorTail}");
            using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(json));
            string? video = null, audio = null;
            (int, int) size = (0, 0);
            foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
            {
                var kind = s.GetProperty("codec_type").GetString();
                var codec = s.GetProperty("codec_name").GetString();
                // Width and height are read for video streams alone, since audio streams don't
                // have them and `GetProperty` would throw. With several streams of a kind, the
                // last one counts.
                if (kind == "video") { video = codec; size = (s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32()); }
                else if (kind == "audio") audio = codec;
            }
            // ffprobe gives the duration as a string with a decimal point, so it is parsed without
            // regard to the machine's culture.
            var seconds = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
            return new ProbeInfo(video, audio, size, seconds);
        }
        finally
        {
            File.Delete(json);
        }
    }
}
