using System.Net.Http.Headers;
using System.Text.Json;

namespace Pellam.ContentServer.Triggers;

/// <summary>One range's best verified match for a frame.</summary>
public sealed record ShardAnswer(string TargetId, int Inliers, float[][] Corners);

/// <summary>
/// Scatter-gather over a sharded index: a frame goes to one instance per other hash range, in
/// parallel, beside this instance's own answer; the best verified answer (most inliers) wins. A
/// range that does not answer is reported as missing, so the caller can flag the answer partial
/// rather than pass off another range's answer as complete.
/// </summary>
public sealed class ShardGather(ShardRange own, IReadOnlyList<Uri> peers, HttpClient http)
{
    /// <summary>The path of a range's own answer (it never asks further).</summary>
    public const string Path = "/api/shard/recognize";

    public async Task<(ShardAnswer? Best, IReadOnlyList<int> Missing)> GatherAsync(byte[] frame, string contentType, ShardAnswer? local, CancellationToken cancel)
    {
        var asks = Enumerable.Range(0, own.Count).Where(k => k != own.Index).Select(k => (Range: k, Answer: AskAsync(k, frame, contentType, cancel))).ToList();
        var missing = new List<int>();
        ShardAnswer? best = local;
        foreach (var (range, answer) in asks)
        {
            var (ok, found) = await answer;
            if (!ok)
            {
                missing.Add(range);
            }
            else if (found is not null && (best is null || found.Inliers > best.Inliers))
            {
                best = found;
            }
        }

        return (best, missing);
    }

    private async Task<(bool Ok, ShardAnswer? Found)> AskAsync(int range, byte[] frame, string contentType, CancellationToken cancel)
    {
        if (range >= peers.Count)
        {
            return (false, null);
        }

        try
        {
            var body = new ByteArrayContent(frame);
            body.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            using var response = await http.PostAsync(new Uri(peers[range], Path), body, cancel);
            if (!response.IsSuccessStatusCode)
            {
                return (false, null);
            }

            using var json = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancel));
            var root = json.RootElement;
            // The peer must hold the range it is asked for; anything else is not that range's answer.
            if (root.GetProperty("shard").GetInt32() != range || root.GetProperty("shards").GetInt32() != own.Count)
            {
                return (false, null);
            }

            return (true, root.GetProperty("found").GetBoolean()
                ? new ShardAnswer(root.GetProperty("targetId").GetString()!, root.GetProperty("inliers").GetInt32(),
                    root.GetProperty("corners").EnumerateArray().Select(c => c.EnumerateArray().Select(v => v.GetSingle()).ToArray()).ToArray())
                : null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return (false, null);
        }
    }
}
