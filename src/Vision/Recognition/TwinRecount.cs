using System.Runtime.InteropServices;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The vote counted again on whole descriptors. The index votes on the first 64 bits of each
/// descriptor, which lets through look-alikes that the whole 256 bits tell apart; for the few
/// best-voted triggers each correspondence is measured in full, and each frame descriptor's vote
/// shared again among the triggers whose twin is within <c>margin</c> bits of its closest.
/// </summary>
internal static class TwinRecount
{
    /// <param name="hits">The vote's correspondences, those of one frame descriptor next to each other.</param>
    /// <param name="described">By slot, the whole description of each trigger counted again; null for the others.</param>
    /// <returns>Votes by slot (of the described slots only) and the correspondences that share them, with their whole distances.</returns>
    public static (float[] Votes, List<VoteHit> Twins) Count(ulong[] query, List<VoteHit> hits, TargetFeatures?[] described, int maxDistance, int margin)
    {
        var votes = new float[described.Length];
        var twins = new List<VoteHit>(hits.Count / 2);
        var group = new List<VoteHit>(16);
        for (int start = 0; start < hits.Count;)
        {
            int q = hits[start].Query;
            int end = start;
            group.Clear();
            int best = int.MaxValue;
            for (; end < hits.Count && hits[end].Query == q; end++)
            {
                var h = hits[end];
                if (described[h.Slot] is not { } f)
                {
                    continue;
                }

                int d = FeatureExtractor.Distance(query.AsSpan(q * 4, 4), MemoryMarshal.Cast<byte, ulong>(f.Descriptors).Slice(h.Item * 4, 4));
                if (d <= maxDistance)
                {
                    group.Add(h with { Distance = d });
                    best = Math.Min(best, d);
                }
            }

            int sharing = 0;
            foreach (var h in group)
            {
                if (h.Distance <= best + margin)
                {
                    sharing++;
                }
            }

            foreach (var h in group)
            {
                if (h.Distance <= best + margin)
                {
                    votes[h.Slot] += 1f / sharing;
                    twins.Add(h);
                }
            }

            start = end;
        }

        return (votes, twins);
    }
}
