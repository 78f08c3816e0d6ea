using System.Net.Http.Headers;
using System.Text.Json;
using Pellam.Vision.Recognition;

namespace Pellam.ContentServer.Triggers;

/// <summary>One range's best verified match for a frame.</summary>
public sealed record ShardAnswer(string TargetId, int Inliers, float[][] Corners);

/// <summary>
/// Scatter-gather over a sharded index: the frame is decoded and described once, here, and its
/// description goes to one instance per other hash range, in parallel, beside this instance's own
/// answer; the best verified answer (most inliers) wins. A range that found nothing may ask for a
/// second look at a cut-out of the frame, which is described here and sent to it. A range that does
/// not answer is reported as missing, so the caller can flag the answer partial rather than pass off
/// another range's answer as complete.
/// </summary>
public sealed class ShardGather(ShardRange own, IReadOnlyList<Uri> peers, HttpClient http)
{
    /// <summary>The path of a range's own answer (it never asks further).</summary>
    public const string Path = "/api/shard/recognize";

    /// <summary>The media type of a serialized frame description.</summary>
    public const string ContentType = "application/x-pellam-frame-features";

    public async Task<(ShardAnswer? Best, IReadOnlyList<int> Missing)> GatherAsync(FrameDescription frame, RecognitionService recognition, CancellationToken cancel)
    {
        byte[] body = frame.Serialize(recognition.DescriptionKey);
        var asks = Enumerable.Range(0, own.Count).Where(k => k != own.Index).Select(k => (Range: k, Answer: AskAsync(k, body, cancel))).ToList();

        // This range's own search runs while the others are asked; like theirs, its second look waits
        // until no range has an answer.
        ShardAnswer? best = Of(recognition.Recognize(frame, out var ownCut, lookCloserHere: false));
        var missing = new List<int>();
        var closer = new List<(int Range, FrameCutOut Cut)>();

        foreach (var (range, answer) in asks)
        {
            var (ok, found, cut) = await answer;
            if (!ok)
            {
                missing.Add(range);
                continue;
            }

            best = Better(best, found);
            if (cut is { } c)
            {
                closer.Add((range, c));
            }
        }

        // Its own last, so that the others' are under way while it is searched here.
        if (ownCut is { } mine)
        {
            closer.Add((own.Index, mine));
        }

        // The second looks cost a description each, so they are taken only when no range has a verified answer.
        if (best is null && closer.Count > 0)
        {
            var looks = closer.Select(x => (x.Range, Answer: LookCloserAsync(x.Range, frame, x.Cut, recognition, cancel))).ToList();
            foreach (var (range, answer) in looks)
            {
                var (ok, found, _) = await answer;
                if (!ok)
                {
                    missing.Add(range);
                }

                best = Better(best, found);
            }
        }

        missing.Sort();
        return (best, missing);
    }

    public static ShardAnswer? Of(RecognitionMatch? match) =>
        match is null ? null : new ShardAnswer(match.TargetId, match.Inliers, match.Corners.Select(c => new[] { c.X, c.Y }).ToArray());

    private static ShardAnswer? Better(ShardAnswer? best, ShardAnswer? found) => found is not null && (best is null || found.Inliers > best.Inliers) ? found : best;

    private async Task<(bool Ok, ShardAnswer? Found, FrameCutOut? Cut)> LookCloserAsync(int range, FrameDescription frame, FrameCutOut cut, RecognitionService recognition, CancellationToken cancel)
    {
        using var close = recognition.DescribeCutOut(frame, cut);
        if (close is null)
        {
            return (true, null, null);
        }

        return range == own.Index ? (true, Of(recognition.Recognize(close, out _)), null) : await AskAsync(range, close.Serialize(recognition.DescriptionKey), cancel);
    }

    private async Task<(bool Ok, ShardAnswer? Found, FrameCutOut? Cut)> AskAsync(int range, byte[] description, CancellationToken cancel)
    {
        if (range >= peers.Count)
        {
            return (false, null, null);
        }

        try
        {
            var body = new ByteArrayContent(description);
            body.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
            using var response = await http.PostAsync(new Uri(peers[range], Path), body, cancel);
            if (!response.IsSuccessStatusCode)
            {
                return (false, null, null);
            }

            using var json = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancel));
            var root = json.RootElement;
            // The peer must hold the range it is asked for; anything else is not that range's answer.
            if (root.GetProperty("shard").GetInt32() != range || root.GetProperty("shards").GetInt32() != own.Count)
            {
                return (false, null, null);
            }

            var found = root.GetProperty("found").GetBoolean()
                ? new ShardAnswer(root.GetProperty("targetId").GetString()!, root.GetProperty("inliers").GetInt32(),
                    root.GetProperty("corners").EnumerateArray().Select(c => c.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToArray())
                : null;
            FrameCutOut? cut = root.TryGetProperty("closerLook", out var look) && look.ValueKind == JsonValueKind.Object
                ? new FrameCutOut(look.GetProperty("x").GetInt32(), look.GetProperty("y").GetInt32(), look.GetProperty("width").GetInt32(),
                    look.GetProperty("height").GetInt32(), look.GetProperty("zoom").GetDouble())
                : null;
            return (true, found, cut);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (false, null, null);
        }
    }
}
