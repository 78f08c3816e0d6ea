using System.Security.Cryptography;
using System.Text;
using Pellam.ContentServer.Triggers;
using Pellam.Vision.Imaging;
using Pellam.Vision.Quality;

namespace Pellam.ContentServer.Samples;

/// <summary>
/// Puts the triggers of a generated content folder into the store and the recognition index.
/// Each folder always gets the same target id, so loading again (after a restart, on another
/// port) updates the triggers in place instead of adding copies; media addresses in the metadata
/// get the service's own address in place of <see cref="SampleManifest.BasePlaceholder"/>.
/// </summary>
public static class SampleContentLoader
{
    /// <summary>The target id of a sample trigger folder: 32 hex digits, like every other id of the store.</summary>
    public static string TargetId(string folder) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pellam-sample:" + folder)))[..32];

    /// <summary>
    /// The metadata text with the placeholder replaced by <paramref name="serviceBase"/> (no
    /// trailing slash), without the file's surrounding white space: the app reads only metadata
    /// that starts with '{' and ends with '}'.
    /// </summary>
    public static string Expand(string metadata, Uri serviceBase) =>
        metadata.Trim().Replace(SampleManifest.BasePlaceholder, serviceBase.GetLeftPart(UriPartial.Path).TrimEnd('/'), StringComparison.Ordinal);

    public static SampleLoadReport Load(string contentFolder, SampleManifest manifest, Uri serviceBase, TriggerStore store, RecognitionService recognition, ILogger log)
    {
        var problems = new List<string>();
        int added = 0, updated = 0, unchanged = 0;
        var work = new List<(SampleManifestTrigger T, string Id, byte[] Image, string Metadata, TriggerRecord? Old)>();
        foreach (var t in manifest.Triggers)
        {
            var folder = Path.Combine(contentFolder, t.Folder);
            byte[] image;
            string metadata = "";
            try
            {
                image = File.ReadAllBytes(Path.Combine(folder, t.Image));
                // Stored as the document itself: a file's final line break is not part of the metadata text.
                if (t.Metadata is not null) metadata = Expand(File.ReadAllText(Path.Combine(folder, t.Metadata)).Trim(), serviceBase);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{t.Folder}: {e.Message}");
                continue;
            }
            var id = TargetId(t.Folder);
            work.Add((t, id, image, metadata, store.Get(id)));
        }

        // Only new or changed images need describing; that is the slow part, so it runs in parallel.
        var results = new (TriggerRecord Record, byte[]? NewImage, Vision.Recognition.TargetFeatures? Features, string? Problem)[work.Count];
        Parallel.For(0, work.Count, i =>
        {
            var (t, id, image, metadata, old) = work[i];
            bool sameImage = old is not null && store.GetImage(id) is { } stored && stored.AsSpan().SequenceEqual(image);
            if (old is not null && sameImage && old.Active && old.Metadata == metadata && old.Name == t.Name)
            {
                results[i] = (old, null, null, null);
                return;
            }
            var decoded = ImageCodec.Decode(image);
            if (decoded.Frame is null)
            {
                results[i] = (null!, null, null, $"{t.Folder}: {decoded.Error}");
                return;
            }
            var quality = TriggerQualityRater.Rate(decoded.Frame);
            var now = DateTimeOffset.UtcNow;
            var record = new TriggerRecord(id, t.Name, metadata, true, quality.Rating, ImageCodec.MediaType(decoded.Type),
                decoded.Frame.Width, decoded.Frame.Height, old?.CreatedAt ?? now, now);
            var features = sameImage && old!.Active ? null : RecognitionService.Describe(decoded.Frame);
            results[i] = (record, sameImage ? null : image, features, null);
        });

        for (int i = 0; i < work.Count; i++)
        {
            var (t, id, image, _, old) = work[i];
            var (record, newImage, features, problem) = results[i];
            if (problem is not null)
            {
                problems.Add(problem);
                continue;
            }
            if (ReferenceEquals(record, old))
            {
                unchanged++;
                continue;
            }
            if (features is not null)
            {
                var indexed = recognition.Put(id, features);
                if (!indexed.Success)
                {
                    problems.Add($"{t.Folder}: not recognisable: {indexed.Error}");
                    continue;
                }
            }
            if (old is null)
            {
                store.Insert(record, image);
                added++;
            }
            else
            {
                store.Update(record, newImage);
                updated++;
            }
        }

        foreach (var p in problems) log.LogWarning("Sample content: {Problem}", p);
        log.LogInformation("Sample content from {Folder}: {Added} added, {Updated} updated, {Unchanged} unchanged",
            contentFolder, added, updated, unchanged);
        return new SampleLoadReport(added, updated, unchanged, problems);
    }
}
