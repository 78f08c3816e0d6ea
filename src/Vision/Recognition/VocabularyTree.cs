/*
 * Turns 256-bit descriptors into leaf numbers of a trained tree, comparing them by Hamming
 * distance. Train sets aside one flat centroid array per level and calls Split, which clusters a
 * node's members with KMajority, stores the centroids and goes down into each cluster. The
 * constructor then hashes the finished arrays into Fingerprint. Quantize and QuantizeNear walk
 * those arrays from the root and rely on the numbering Split wrote: the children of node n start
 * at n * branching in the level below.
 */
using System.Numerics;

using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Recognition;

/// <summary>
/// A hierarchical vocabulary of binary descriptors (k-majority clustering, a k-means for Hamming
/// space). A descriptor is quantised to a leaf ("word") by descending the tree, comparing it with
/// only <c>branching</c> centroids per level, so a query never looks at the stored triggers'
/// descriptors themselves. Immutable once built; safe to share between threads.
/// </summary>
internal sealed class VocabularyTree
{
    private readonly ulong[][] levels; // level l holds branching^(l+1) centroids, 4 words each

    /// <summary>
    /// Keeps the arrays without copying them, so they must be complete on entry and left alone
    /// afterwards: the fingerprint is computed once, here.
    /// </summary>
    private VocabularyTree(int branching, int depth, ulong[][] levels)
    {
        Branching = branching;
        Depth = depth;
        this.levels = levels;

        // FNV-1a over every centroid: words stored with a description are valid only under the vocabulary that gave them.
        ulong hash = 14695981039346656037UL;
        foreach (var level in levels)
        {
            foreach (ulong word in level)
            {
                hash = (hash ^ word) * 1099511628211UL;
            }
        }

        // Mixes in the shape as well, depth in the low byte and branching above it: branching 10
        // with depth 4 gives 2564.
        Fingerprint = hash ^ (ulong)((branching << 8) | depth);
    }

    /// <summary>Tells vocabularies apart: equal for the same centroids.</summary>
    public ulong Fingerprint { get; }

    public int Branching { get; }

    public int Depth { get; }

    /// <summary>
    /// Number of leaves, so both quantising methods return values from 0 to Words - 1; branching 8
    /// and depth 3 give 512.
    /// </summary>
    public int Words => (int)Math.Pow(Branching, Depth);

    /// <summary>Clusters <paramref name="training"/> (4 words per descriptor) into a complete tree.</summary>
    public static VocabularyTree Train(ulong[] training, int branching, int depth, int seed, int iterations = 6)
    {
        // At least one descriptor and a depth of 1 or more are needed: KMajority starts from a
        // drawn member, and Split writes level 0 before it looks at the depth.
        int n = training.Length / 4;
        var levels = new ulong[depth][];
        for (int l = 0; l < depth; l++)
        {
            levels[l] = new ulong[(int)Math.Pow(branching, l + 1) * 4];
        }

        var all = Enumerable.Range(0, n).ToArray();
        // Just the root call forks. Each branch writes its own slice of the level arrays and seeds
        // its own Random, so the branches need no lock and their timing does not alter the tree.
        Split(training, all, 0, 0, branching, depth, levels, seed, iterations, parallel: true);
        return new VocabularyTree(branching, depth, levels);
    }

    /// <summary>The leaf of a descriptor (no search beyond the single best branch).</summary>
    public int Quantize(ReadOnlySpan<ulong> d)
    {
        int node = 0;
        for (int l = 0; l < Depth; l++)
        {
            var c = levels[l];
            // With branching 10, choosing child 7 below node 3 gives node 37, and its own children
            // begin at 370.
            int first = node * Branching;
            int best = first, bestD = int.MaxValue;
            for (int i = first; i < first + Branching; i++)
            {
                int dist = Distance(c, i, d);
                // Strictly less, so among equally close centroids the lowest index wins and the
                // same descriptor gets the same word each time.
                if (dist < bestD)
                {
                    best = i;
                    bestD = dist;
                }
            }

            node = best;
        }

        return node;
    }

    /// <summary>
    /// Leaves near a descriptor: a beam search keeping the <paramref name="beam"/> closest nodes
    /// per level, then the final ones within <paramref name="margin"/> bits of the closest. A frame
    /// descriptor whose twin was filed one branch over is still found.
    /// </summary>
    public int QuantizeNear(ReadOnlySpan<ulong> d, int beam, int margin, Span<int> leaves)
    {
        Span<int> current = stackalloc int[8];
        Span<int> currentD = stackalloc int[8];
        Span<int> next = stackalloc int[8];
        Span<int> nextD = stackalloc int[8];
        // The four stack buffers hold eight entries, so a wider beam is cut to 8; the lower bound
        // of 1 keeps nextD[m - 1] valid once the beam is full.
        beam = Math.Clamp(beam, 1, 8);
        int n = 1;
        current[0] = 0;
        for (int l = 0; l < Depth; l++)
        {
            var c = levels[l];
            int m = 0;
            for (int b = 0; b < n; b++)
            {
                int first = current[b] * Branching;
                for (int i = first; i < first + Branching; i++)
                {
                    int dist = Distance(c, i, d);
                    if (m < beam || dist < nextD[m - 1])
                    {
                        // Insertion into a list sorted by distance: while there is room it grows,
                        // afterwards the worst entry is overwritten. With beam 3 and 20, 30, 45
                        // held, a new 25 drops the 45 and leaves 20, 25, 30.
                        int at = m < beam ? m++ : m - 1;
                        while (at > 0 && nextD[at - 1] > dist)
                        {
                            next[at] = next[at - 1];
                            nextD[at] = nextD[at - 1];
                            at--;
                        }

                        next[at] = i;
                        nextD[at] = dist;
                    }
                }
            }

            // The survivors become the parents of the next level, still closest first, which the
            // margin test after the loop relies on.
            next[..m].CopyTo(current);
            nextD[..m].CopyTo(currentD);
            n = m;
        }

        int count = 0;
        for (int i = 0; i < n && count < leaves.Length; i++)
        {
            // Entry 0 is the closest leaf the beam reached. If it lies at 40 bits and margin is
            // 10, a leaf at 50 is kept and one at 51 is not; a short output span cuts off the
            // farthest.
            if (currentD[i] <= currentD[0] + margin)
            {
                leaves[count++] = current[i];
            }
        }

        return count;
    }

    private static int Distance(ulong[] c, int i, ReadOnlySpan<ulong> d)
    {
        int o = i * 4;
        return BitOperations.PopCount(c[o] ^ d[0]) + BitOperations.PopCount(c[o + 1] ^ d[1])
            + BitOperations.PopCount(c[o + 2] ^ d[2]) + BitOperations.PopCount(c[o + 3] ^ d[3]);
    }

    /// <summary>
    /// Clusters one node's members, stores its k centroids at the node's place in the level, then
    /// recurses until the last level is filled. Members are descriptor indices into data, and must
    /// not be empty.
    /// </summary>
    private static void Split(ulong[] data, int[] members, int level, int node, int k, int depth, ulong[][] levels, int seed, int iterations, bool parallel)
    {
        var centroids = KMajority(data, members, k, new Random(Seeds.Mix(seed, level, node)), iterations, out var assignment);
        Array.Copy(centroids, 0, levels[level], node * k * 4, k * 4);
        if (level + 1 >= depth)
        {
            return;
        }

        var groups = new List<int>[k];
        for (int i = 0; i < k; i++)
        {
            groups[i] = [];
        }

        for (int i = 0; i < members.Length; i++)
        {
            groups[assignment[i]].Add(members[i]);
        }

        void Child(int c)
        {
            // An empty cluster borrows one descriptor so that its subtree still gets centroids;
            // without it KMajority would have no member to draw and part of the levels would stay
            // unset.
            var g = groups[c].Count > 0 ? groups[c].ToArray() : [members[0]];
            Split(data, g, level + 1, (node * k) + c, k, depth, levels, seed, iterations, false);
        }

        if (parallel)
        {
            Parallel.For(0, k, Child);
        }
        else
        {
            for (int c = 0; c < k; c++)
            {
                Child(c);
            }
        }
    }

    /// <summary>
    /// Returns k centroids of 4 words and, by position in members, the cluster of each one. Needs
    /// at least one iteration, or the assignment stays all zeros.
    /// </summary>
    private static ulong[] KMajority(ulong[] data, int[] members, int k, Random rng, int iterations, out int[] assignment)
    {
        var centroids = new ulong[k * 4];
        assignment = new int[members.Length];

        // k-means++ style seeding keeps clusters apart from the start.
        var chosen = members[rng.Next(members.Length)];
        Array.Copy(data, chosen * 4, centroids, 0, 4);
        var nearest = new int[members.Length];
        Array.Fill(nearest, int.MaxValue);
        for (int c = 1; c < k; c++)
        {
            long total = 0;
            for (int i = 0; i < members.Length; i++)
            {
                // Earlier centroids are already accounted for in nearest, so comparing with the
                // newest is enough. This also replaces the int.MaxValue filler before it is
                // squared.
                int d = Distance(data, members[i], centroids, c - 1);
                if (d < nearest[i])
                {
                    nearest[i] = d;
                }

                // Summed as long: a distance of 256 squares to 65536, and 32768 such members would
                // already overflow an int.
                total += (long)nearest[i] * nearest[i];
            }

            // Draws a member with a chance in proportion to its squared distance. Squares 0, 9, 16
            // total 25: a pick of 5 takes the second, a pick of 10 the third. A total of 0 means
            // the members all equal chosen centroids, and the last member is repeated.
            long pick = total == 0 ? 0 : (long)(rng.NextDouble() * total);
            int at = 0;
            for (long acc = 0; at < members.Length - 1; at++)
            {
                acc += (long)nearest[at] * nearest[at];
                if (acc > pick)
                {
                    break;
                }
            }

            Array.Copy(data, members[at] * 4, centroids, c * 4, 4);
        }

        var counts = new int[k * 256];
        var sizes = new int[k];
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < members.Length; i++)
            {
                int best = 0, bestD = int.MaxValue;
                for (int c = 0; c < k; c++)
                {
                    int d = Distance(data, members[i], centroids, c);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = c;
                    }
                }

                assignment[i] = best;
            }

            // Stops before the update, so the assignment handed back belongs to the returned
            // centroids; 6 iterations make 6 assignments and 5 updates.
            if (it == iterations - 1)
            {
                break;
            }

            // Each centroid bit becomes the majority bit of its members.
            Array.Clear(counts);
            Array.Clear(sizes);
            for (int i = 0; i < members.Length; i++)
            {
                int c = assignment[i];
                sizes[c]++;
                int o = members[i] * 4;
                int basis = c * 256;
                for (int w = 0; w < 4; w++)
                {
                    ulong word = data[o + w];
                    while (word != 0)
                    {
                        int b = BitOperations.TrailingZeroCount(word);
                        counts[basis + (w * 64) + b]++;
                        // Clears the lowest set bit, so the loop runs once per set bit rather than
                        // 64 times.
                        word &= word - 1;
                    }
                }
            }

            for (int c = 0; c < k; c++)
            {
                // An empty cluster keeps its previous centroid; the majority test below would turn
                // it into all zeros.
                if (sizes[c] == 0)
                {
                    continue;
                }

                for (int w = 0; w < 4; w++)
                {
                    ulong word = 0;
                    for (int b = 0; b < 64; b++)
                    {
                        // A strict majority: 3 of 5 sets the bit, while a tie such as 2 of 4
                        // leaves it 0.
                        if (counts[(c * 256) + (w * 64) + b] * 2 > sizes[c])
                        {
                            word |= 1UL << b;
                        }
                    }

                    centroids[(c * 4) + w] = word;
                }
            }
        }

        return centroids;
    }

    private static int Distance(ulong[] data, int index, ulong[] centroids, int c)
    {
        int o = index * 4;
        int p = c * 4;
        return BitOperations.PopCount(data[o] ^ centroids[p]) + BitOperations.PopCount(data[o + 1] ^ centroids[p + 1])
            + BitOperations.PopCount(data[o + 2] ^ centroids[p + 2]) + BitOperations.PopCount(data[o + 3] ^ centroids[p + 3]);
    }
}
