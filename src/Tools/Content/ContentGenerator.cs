/*
 * Builds a sample content folder, or confirms that it is already current, and returns a report
 * either way. GenerateAsync drives the run: it takes a lock file, compares the manifest with
 * GeneratorVersion, checks fonts and tools, and only then clears the old output. Media jobs and
 * poster drawing run side by side, sharing a queue of error texts and, for the jobs, a semaphore.
 * The sheets need the finished posters, and the manifest needs everything else on disk, so it is
 * written last and only when the queue is empty. A missing manifest therefore marks an unfinished
 * set, which the next call makes again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellam.ContentServer.Samples;
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// Writes the sample content set into a folder: one folder per trigger (poster, metadata, media),
/// the app's own films in their folder, the YouTube id map, a contact sheet and a printable sheet,
/// and last the manifest. A folder
/// whose manifest already carries this generator's version is left alone, so the run and test
/// scripts can call it every time.
/// </summary>
public sealed class ContentGenerator
{
    /// <summary>Raise when the look of posters, pictures or media changes without the catalog changing.</summary>
    public const string DesignRevision = "4";

    public const string PosterFile = "trigger.jpg";
    public const string YoutubeMapFile = "youtube.json";
    public const string SheetsFolder = "sheets";
    public const string ContactSheetFile = "contact-sheet.png";
    public const string PrintSheetFile = "print-sheet.pdf";
    /// <summary>
    /// Stays on disk after a run; the open handle is the lock, not the file's existence. Its
    /// leading dot keeps it out of the manifest.
    /// </summary>
    private const string LockFile = ".generate.lock";
    /// <summary>
    /// Holds intermediate files during a run. The leading dot matters: BuildManifest skips paths
    /// that start with one, so leftovers here are not listed as content.
    /// </summary>
    private const string WorkFolder = ".work";

    private static readonly JsonSerializerOptions MetadataJson = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly IReadOnlyList<SampleTrigger> catalog;
    private readonly IReadOnlyList<AppFilm> films;
    private readonly IReadOnlyList<AppMedia> show;
    private readonly Action<string> log;

    /// <summary>
    /// Null and empty differ for films: null takes the app's own films and show, while an empty
    /// list leaves out the app folder, the show, and the tutorial and figure clips.
    /// </summary>
    public ContentGenerator(IReadOnlyList<SampleTrigger>? catalog = null, Action<string>? log = null, IReadOnlyList<AppFilm>? films = null)
    {
        this.catalog = catalog ?? SampleCatalog.All;
        this.films = films ?? AppAssets.Films;
        // A generator given its own films is making a set of its own: the app's show comes with the app's films only.
        show = films is null ? AppAssets.Show : Array.Empty<AppMedia>();
        this.log = log ?? (_ => { });
    }

    /// <summary>The design revision plus a hash of the catalog: any change to a trigger changes it.</summary>
    public string GeneratorVersion
    {
        get
        {
            // Every input is written as text in a fixed order, so reordering the catalog also
            // changes the version, as it must: a poster's number, style and palette come from its
            // position. Changes in the painting code are not seen here; DesignRevision has to be
            // raised for those.
            var sb = new StringBuilder();
            foreach (var t in catalog)
            {
                sb.Append(t.Folder).Append('|').Append(t.Title).Append('|').Append(t.Tagline).Append('|').Append(t.Label).Append('|').Append(t.Format);
                sb.Append('|').Append(t.Metadata?.ToJsonString() ?? "").Append('|').Append(t.RawMetadata ?? "");
                foreach (var m in t.Media) sb.Append('|').Append(m);
                sb.Append('\n');
            }
            foreach (var y in SampleCatalog.YoutubeVideos) sb.Append(y).Append('\n');
            foreach (var f in films) sb.Append(AppAssets.Folder).Append('|').Append(f).Append('\n');
            if (films.Count > 0) sb.Append(AppAssets.Folder).Append('|').Append(TutorialFilm.File).Append('|').Append(TutorialFilm.Seconds).Append('\n');
            if (films.Count > 0) sb.Append(AppAssets.Folder).Append('|').Append(FigureFilm.File).Append('|').Append(FigureFilm.Revision).Append('\n');
            foreach (var m in show) sb.Append(AppAssets.Folder).Append('|').Append(m).Append('\n');
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
            // Gives the revision, a dash and the first 12 hex digits of the hash, 14 characters
            // while the revision is a single digit.
            return $"{DesignRevision}-{hash[..12]}";
        }
    }

    /// <summary>True when the folder's manifest has this version and every file it lists is there with its size.</summary>
    public bool IsUpToDate(string outFolder)
    {
        // A null manifest counts as out of date, whatever the reason it could not be loaded.
        var m = SampleManifest.Load(outFolder, out _);
        if (m is null || m.GeneratorVersion != GeneratorVersion) return false;
        foreach (var f in m.Files)
        {
            var path = Path.Combine(outFolder, f.Path);
            // Compares lengths only and does not recompute the hashes, which keeps the check quick
            // enough to run on every call.
            if (!File.Exists(path) || new FileInfo(path).Length != f.Bytes) return false;
        }
        // A manifest that lists no files would pass the loop untested, so it counts as out of
        // date.
        return m.Files.Count > 0;
    }

    /// <summary>
    /// Expected failures come back as error texts in the report; cancellation comes out as an
    /// exception. Force skips only the up-to-date check, not the refusal to touch a foreign folder.
    /// Jobs defaults to the processor count.
    /// </summary>
    public async Task<GenerationReport> GenerateAsync(string outFolder, bool force = false, int? jobs = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        var version = GeneratorVersion;
        var errors = new ConcurrentQueue<string>();
        GenerationReport Fail(string e) => new(false, false, new[] { e }, clock.Elapsed, 0, 0, 0, version);

        // Regeneration deletes folders by name; never do that in a folder this generator did not make.
        if (Directory.Exists(outFolder) && Directory.EnumerateFileSystemEntries(outFolder).Any() &&
            !File.Exists(Path.Combine(outFolder, SampleManifest.FileName)) && !File.Exists(Path.Combine(outFolder, LockFile)))
            return Fail($"{outFolder} is not empty and holds no generated content; choose an empty or new folder");
        try
        {
            Directory.CreateDirectory(outFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"cannot create {outFolder}: {e.Message}");
        }

        // Two test projects may ask for the content at the same moment; the second waits for the first.
        using var guard = await AcquireLockAsync(outFolder, cancel);
        if (guard is null) return Fail($"another generation holds {Path.Combine(outFolder, LockFile)} for too long");

        // The model bundles are cheap to make and checked byte for byte, so they never force the rest.
        BundleWriter.EnsureSamples(outFolder, log);
        // Has to come after the lock is taken: a caller that waited for another run then finds
        // that run's fresh manifest and returns without generating again.
        if (!force && IsUpToDate(outFolder))
        {
            var current = SampleManifest.Load(outFolder, out _)!;
            return new GenerationReport(true, true, Array.Empty<string>(), clock.Elapsed, current.Triggers.Count, current.Files.Count,
                current.Files.Sum(f => f.Bytes), version);
        }

        // Fonts and programs are checked before Clean, so a missing one ends the run with the
        // previous content still in place.
        using var fonts = Fonts.TryLoad(out var fontError);
        if (fonts is null) return Fail(fontError!);
        // Plain pictures are drawn without ffmpeg, so a catalog of pictures alone, with no films
        // and no show, does not require it.
        bool needsMedia = films.Count > 0 || show.Count > 0 || catalog.Any(t => t.Media.Any(m => m is VideoClip or SpeechTrack));
        if (needsMedia && !ProcessRunner.IsAvailable("ffmpeg", "-version"))
            return Fail("ffmpeg is not installed (Debian package ffmpeg); it makes the sample clips");
        if (catalog.Any(HasSpeech) && !ProcessRunner.IsAvailable("espeak-ng", "--version"))
            return Fail("espeak-ng is not installed (Debian package espeak-ng); it speaks the sample tracks");

        log($"generating {catalog.Count} triggers into {outFolder}");
        Clean(outFolder);
        var work = Path.Combine(outFolder, WorkFolder);
        Directory.CreateDirectory(work);
        foreach (var t in catalog) Directory.CreateDirectory(Path.Combine(outFolder, t.Folder));
        if (films.Count > 0 || show.Count > 0) Directory.CreateDirectory(Path.Combine(outFolder, AppAssets.Folder));

        // Clips and tracks are the slow part: start them first, longest first, one ffmpeg per core.
        var maker = new MediaMaker(fonts.MonoFile);
        int parallel = Math.Max(1, jobs ?? Environment.ProcessorCount);
        using var slots = new SemaphoreSlim(parallel);
        // The order is by seconds times pixels, not seconds alone: 5 s at 1920x1080 (10,368,000)
        // goes before 10 s at 1280x720 (9,216,000). Speech tracks count as 0 and go last. The
        // query is lazy; the closing ToList is what starts the jobs.
        var mediaJobs = catalog
            .SelectMany(t => t.Media.Where(m => m is VideoClip or SpeechTrack).Select(m => (t.Folder, Item: m)))
            .Concat(show.Select(m => (Folder: AppAssets.Folder, m.Item)))
            .OrderByDescending(j => j.Item is VideoClip v ? v.Seconds * (v.Width * v.Height) : 0)
            .Select(async j =>
            {
                // The wait stands outside the try: if it is cancelled no slot was taken, and the
                // finally must not release one.
                await slots.WaitAsync(cancel);
                var started = Stopwatch.StartNew();
                try
                {
                    var target = Path.Combine(outFolder, j.Folder, j.Item.File);
                    var err = await maker.MakeAsync(j.Item, target, Path.Combine(work, j.Folder), cancel);
                    // The text must begin with folder/file, because the check for missing files
                    // further down looks for that prefix to avoid reporting the same file twice.
                    if (err is not null) errors.Enqueue($"{j.Folder}/{j.Item.File}: {err}");
                    else log($"  made {j.Folder}/{j.Item.File} in {started.Elapsed.TotalSeconds:0.0} s");
                }
                finally
                {
                    slots.Release();
                }
            })
            .ToList();
        var filmMaker = new FilmMaker(fonts);
        // Films draw on the same semaphore as the clips, so together they stay within the limit
        // set by parallel.
        mediaJobs.AddRange(films.Select(async f =>
        {
            await slots.WaitAsync(cancel);
            var started = Stopwatch.StartNew();
            try
            {
                var target = Path.Combine(outFolder, AppAssets.Folder, f.File);
                var err = await filmMaker.MakeAsync(f, target, Path.Combine(work, AppAssets.Folder), cancel);
                if (err is not null) errors.Enqueue($"{AppAssets.Folder}/{f.File}: {err}");
                else log($"  made {AppAssets.Folder}/{f.File} in {started.Elapsed.TotalSeconds:0.0} s");
            }
            finally
            {
                slots.Release();
            }
        }));

        // With the app's own films come its tutorial clip and the guide's film, its matte beside its colour.
        Task AppClip(string file, Func<string, string, Task<string?>> make) => Task.Run(async () =>
        {
            // Runs inside Task.Run, so any work a maker does before its first await stays off the
            // calling thread and does not delay the drawing.
            await slots.WaitAsync(cancel);
            try
            {
                var err = await make(Path.Combine(outFolder, AppAssets.Folder, file), Path.Combine(work, AppAssets.Folder));
                if (err is not null) errors.Enqueue($"{AppAssets.Folder}/{file}: {err}");
                else log($"  made {AppAssets.Folder}/{file}");
            }
            finally
            {
                slots.Release();
            }
        }, cancel);
        if (films.Count > 0)
        {
            mediaJobs.Add(AppClip(TutorialFilm.File, (target, folder) => new TutorialFilm(fonts).MakeAsync(target, folder, cancel)));
            mediaJobs.Add(AppClip(FigureFilm.File, (target, folder) => new FigureFilm().MakeAsync(target, folder, cancel)));
        }

        // Each loop index writes only its own slot, so the array needs no lock. The encoded bytes
        // are kept so that the sheets can be made without reading the posters back from disk.
        var posters = new byte[catalog.Count][];
        var drawing = Task.Run(() =>
        {
            var posterPainter = new PosterPainter(fonts);
            var picturePainter = new PicturePainter(fonts);
            // Uses half the job count, since media jobs run at the same time: 8 gives 4, and 1
            // gives 0, which Max lifts to 1.
            Parallel.For(0, catalog.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel / 2), CancellationToken = cancel }, i =>
            {
                var t = catalog[i];
                using (var poster = posterPainter.Paint(Design(t, i)))
                    posters[i] = Encode(poster, SKEncodedImageFormat.Jpeg, 92);
                File.WriteAllBytes(Path.Combine(outFolder, t.Folder, PosterFile), posters[i]);
                foreach (var pic in t.Media.OfType<Picture>())
                {
                    using var img = picturePainter.Paint(pic, t.Folder + "/" + pic.File);
                    var format = PicturePainter.Format(pic.File);
                    File.WriteAllBytes(Path.Combine(outFolder, t.Folder, pic.File), Encode(img, format, 90));
                }
                WriteMetadata(outFolder, t);
            });
        }, cancel);

        try
        {
            await drawing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            // Parallel.For wraps a failure in an AggregateException, and GetBaseException digs out
            // the real cause for the message. Cancellation is not caught here and ends the run.
            errors.Enqueue($"drawing the posters failed: {e.GetBaseException().Message}");
        }
        // After a drawing failure some poster slots may still be null, so the sheets are skipped;
        // with an error queued the run fails in any case.
        if (errors.IsEmpty) WriteSheets(outFolder, posters, fonts, errors);
        await Task.WhenAll(mediaJobs);
        WriteYoutubeMap(outFolder);

        // Must follow WhenAll, because the media jobs write in this folder. Failing to delete it
        // is tolerated.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        // Catches a media item that no maker handled or that ended without an error text, so the
        // manifest cannot be written over a gap.
        foreach (var t in catalog)
            foreach (var m in t.Media)
                if (!File.Exists(Path.Combine(outFolder, t.Folder, m.File)) && errors.All(e => !e.StartsWith($"{t.Folder}/{m.File}", StringComparison.Ordinal)))
                    errors.Enqueue($"{t.Folder}/{m.File} was not made");
        foreach (var file in films.Select(f => f.File).Concat(show.Select(m => m.Item.File)))
            if (!File.Exists(Path.Combine(outFolder, AppAssets.Folder, file)) && errors.All(e => !e.StartsWith($"{AppAssets.Folder}/{file}", StringComparison.Ordinal)))
                errors.Enqueue($"{AppAssets.Folder}/{file} was not made");
        if (!errors.IsEmpty)
            return new GenerationReport(false, false, errors.ToArray(), clock.Elapsed, catalog.Count, 0, 0, version);

        var manifest = BuildManifest(outFolder, version);
        // Written under a temporary name and then moved, so a write that breaks off leaves no half
        // manifest under the real name.
        var tmp = Path.Combine(outFolder, SampleManifest.FileName + ".tmp");
        await File.WriteAllTextAsync(tmp, manifest.ToJson(), cancel);
        File.Move(tmp, Path.Combine(outFolder, SampleManifest.FileName), overwrite: true);
        return new GenerationReport(true, false, Array.Empty<string>(), clock.Elapsed, catalog.Count, manifest.Files.Count,
            manifest.Files.Sum(f => f.Bytes), version);
    }

    private static bool HasSpeech(SampleTrigger t) =>
        t.Media.Any(m => m is SpeechTrack || m is VideoClip { Narration: not null });

    /// <summary>The poster of the trigger at position <paramref name="index"/> of the catalog.</summary>
    public static PosterDesign Design(SampleTrigger t, int index)
    {
        var (w, h) = PosterFormats.Size(t.Format);
        var styles = Enum.GetValues<ArtStyle>();
        // Stepping by 5 gives neighbours different palettes: with 12 of them, positions 0 to 3
        // would take 0, 5, 10 and 3. All are reached only while their count is not a multiple of
        // 5.
        return new PosterDesign(t.Folder, t.Title, t.Tagline, t.Label, index + 1, w, h,
            styles[index % styles.Length], Palette.All[(index * 5) % Palette.All.Count]);
    }

    private static byte[] Encode(SKImage image, SKEncodedImageFormat format, int quality)
    {
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    private void Clean(string outFolder)
    {
        // The old manifest is read before it is deleted, since it alone names the folders of
        // triggers that have since left the catalog.
        var old = SampleManifest.Load(outFolder, out _);
        var folders = catalog.Select(t => t.Folder).Concat(old?.Triggers.Select(t => t.Folder) ?? Enumerable.Empty<string>())
            .Append(SheetsFolder).Append(WorkFolder).Append(AppAssets.Folder).Distinct();
        foreach (var f in folders)
        {
            var dir = Path.Combine(outFolder, f);
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        foreach (var f in new[] { SampleManifest.FileName, YoutubeMapFile })
            if (File.Exists(Path.Combine(outFolder, f))) File.Delete(Path.Combine(outFolder, f));
    }

    private static void WriteMetadata(string outFolder, SampleTrigger t)
    {
        if (t.MetadataFile is null) return;
        // Structured metadata is written as indented JSON with a final newline; raw text goes out
        // unchanged. A trigger with a metadata file needs one of the two.
        var text = t.Metadata is not null ? t.Metadata.ToJsonString(MetadataJson) + "\n" : t.RawMetadata!;
        File.WriteAllText(Path.Combine(outFolder, t.Folder, t.MetadataFile), text);
    }

    private static void WriteYoutubeMap(string outFolder)
    {
        var map = new JsonObject();
        // Assigning through the indexer means a repeated id keeps its last entry instead of
        // throwing.
        foreach (var (id, folder, file) in SampleCatalog.YoutubeVideos) map[id] = $"{folder}/{file}";
        File.WriteAllText(Path.Combine(outFolder, YoutubeMapFile), map.ToJsonString(MetadataJson) + "\n");
    }

    private void WriteSheets(string outFolder, byte[][] posters, Fonts fonts, ConcurrentQueue<string> errors)
    {
        var dir = Path.Combine(outFolder, SheetsFolder);
        Directory.CreateDirectory(dir);
        var items = new List<(string, SKImage)>();
        try
        {
            for (int i = 0; i < catalog.Count; i++)
            {
                var img = SKImage.FromEncodedData(posters[i]);
                if (img is null) { errors.Enqueue($"{catalog[i].Folder}: the poster cannot be decoded again"); return; }
                items.Add(($"{i + 1:00} {catalog[i].Folder}", img));
            }
            using (var contact = ContactSheet.Paint(items, fonts))
                File.WriteAllBytes(Path.Combine(dir, ContactSheetFile), Encode(contact, SKEncodedImageFormat.Png, 100));
            // These pairs share the images in items, so only items is disposed, in the finally,
            // after the PDF has been rendered. The early return above passes through there too.
            var labelled = items.Select((it, i) => ($"{i + 1:00} · {catalog[i].Title} · {catalog[i].Folder}", it.Item2)).ToList();
            File.WriteAllBytes(Path.Combine(dir, PrintSheetFile), PrintSheet.Render(labelled, fonts));
        }
        finally
        {
            foreach (var (_, img) in items) img.Dispose();
        }
    }

    private SampleManifest BuildManifest(string outFolder, string version)
    {
        var triggers = catalog.Select((t, i) =>
        {
            var (w, h) = PosterFormats.Size(t.Format);
            return new SampleManifestTrigger(t.Folder, t.Title, PosterFile, t.MetadataFile, t.Media.Select(m => m.File).ToArray(), w, h, t.Type);
        }).ToList();
        // Lists what is on disk, not what the catalog expects. Forward slashes and ordinal order
        // give the same list on every system, and the manifest is left out because it cannot
        // contain its own hash.
        var files = Directory.EnumerateFiles(outFolder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(outFolder, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith('.') && p != SampleManifest.FileName && !p.EndsWith(".tmp", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p =>
            {
                using var s = File.OpenRead(Path.Combine(outFolder, p));
                return new SampleManifestFile(p, s.Length, Convert.ToHexStringLower(SHA256.HashData(s)));
            })
            .ToList();
        // ToDictionary throws on a repeated key, so film keys must be unique and must also differ
        // from the tutorial's key and "figure".
        var app = films.Count == 0 && show.Count == 0 ? null
            : new SampleAppAssets(AppAssets.Folder, films.ToDictionary(f => f.Key, f => f.File).Append(new(TutorialFilm.Key, TutorialFilm.File)).Append(new(FigureFilm.Key, FigureFilm.File)).ToDictionary(),
                show.ToDictionary(m => m.Key, m => m.Item.File));
        return new SampleManifest { GeneratorVersion = version, Youtube = YoutubeMapFile, Triggers = triggers, Files = files, App = app };
    }

    private static async Task<FileStream?> AcquireLockAsync(string outFolder, CancellationToken cancel)
    {
        var path = Path.Combine(outFolder, LockFile);
        // Opening with FileShare.None fails while another run holds the file, so this tries every
        // 250 ms for ten minutes, then returns null. The caller keeps the stream open until
        // GenerateAsync ends, which releases the lock.
        var until = DateTime.UtcNow.AddMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(250, cancel);
            }
            catch (IOException)
            {
                return null;
            }
        }
    }
}
