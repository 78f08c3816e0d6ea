using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The fronts (first 64 bits) of all triggers' descriptors, filed under their vocabulary word (a
/// leaf of the tree), with which trigger and feature each is. A frame descriptor is compared only
/// with the fronts filed under its own word (and a close runner-up word), which lie next to each
/// other in memory; each trigger holding one within the vote distance gets a vote, which the owner
/// counts again on the whole descriptors of the best-voted few. Removed slots are skipped at once
/// and purged when they pile up. The owner serialises writes; reads may run together.
/// </summary>
internal sealed class InvertedIndex
{
    private readonly VocabularyTree vocabulary;
    private readonly int beam;
    private readonly int softMargin;
    private readonly double widenBudget;
    private readonly int parallelVoteEntries;
    private readonly Bucket[] buckets;
    private readonly List<bool> alive = [];
    private int deadEntries;
    private int entries;

    public InvertedIndex(VocabularyTree vocabulary, int beam, int softMargin, double widenBudget, int parallelVoteEntries = int.MaxValue)
    {
        this.parallelVoteEntries = parallelVoteEntries;
        // Each filed feature keeps its word in two bytes.
        if (vocabulary.Words > ushort.MaxValue + 1)
        {
            throw new ArgumentException($"a vocabulary of {vocabulary.Words} words does not fit the index's 16-bit word numbers", nameof(vocabulary));
        }

        this.widenBudget = widenBudget;
        this.vocabulary = vocabulary;
        this.beam = beam;
        this.softMargin = softMargin;
        buckets = new Bucket[vocabulary.Words];
    }

    /// <summary>Most features one trigger may file: each entry names its feature in two bytes.</summary>
    public const int MaxItemsPerSlot = ushort.MaxValue + 1;

    public int SlotCapacity => alive.Count;

    /// <summary>The word of each descriptor. Reads only the vocabulary, so many triggers' words may be found in parallel before they are filed.</summary>
    public ushort[] Words(ReadOnlySpan<ulong> descriptors, int count)
    {
        var words = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            words[i] = (ushort)vocabulary.Quantize(descriptors.Slice(i * 4, 4));
        }

        return words;
    }

    /// <summary>
    /// Files triggers under new slots, numbered in the order given; returns the first. Each word
    /// keeps its entries in slot order, and the words are many and independent, so a large batch
    /// is filed by several threads at once, each owning a range of words.
    /// </summary>
    public int AddSlots(IReadOnlyList<(byte[] Descriptors, ushort[] Words)> triggers)
    {
        int first = alive.Count;
        long added = 0;
        foreach (var t in triggers)
        {
            alive.Add(true);
            added += t.Words.Length;
        }

        if (added < 50_000)
        {
            for (int k = 0; k < triggers.Count; k++)
            {
                var (descriptors, words) = triggers[k];
                var packed = MemoryMarshal.Cast<byte, ulong>(descriptors);
                for (int i = 0; i < words.Length; i++)
                {
                    (buckets[words[i]] ??= new Bucket()).Add(first + k, i, packed[i * 4]);
                }
            }
        }
        else
        {
            // The batch's features sorted by word (stably, so in filing order within each word):
            // each word then takes its share in one go, while its storage is at hand, and each
            // thread files a range of words, reading only their features.
            var startOf = new int[buckets.Length + 1];
            foreach (var t in triggers)
            {
                foreach (ushort w in t.Words)
                {
                    startOf[w + 1]++;
                }
            }

            for (int w = 0; w < buckets.Length; w++)
            {
                startOf[w + 1] += startOf[w];
            }

            var sorted = new long[added];
            var next = startOf[..^1];
            for (int k = 0; k < triggers.Count; k++)
            {
                var words = triggers[k].Words;
                for (int i = 0; i < words.Length; i++)
                {
                    sorted[next[words[i]]++] = ((long)k << 16) | (uint)i;
                }
            }

            Parallel.For(0, FilingRanges, r =>
            {
                var (from, to) = FilingRange(r);
                for (int w = from; w < to; w++)
                {
                    for (int e = startOf[w]; e < startOf[w + 1]; e++)
                    {
                        int k = (int)(sorted[e] >> 16), i = (int)(sorted[e] & 0xFFFF);
                        (buckets[w] ??= new Bucket()).Add(first + k, i, MemoryMarshal.Cast<byte, ulong>(triggers[k].Descriptors)[i * 4]);
                    }
                }
            });
        }

        entries += (int)added;
        return first;
    }

    // Words filed or grown by one thread at a time, each thread a range of them.
    private const int FilingRanges = 16;

    private (int From, int To) FilingRange(int r) => (r * buckets.Length / FilingRanges, (r + 1) * buckets.Length / FilingRanges);

    /// <summary>
    /// Before filing many triggers at once: each word grown once to take its share of them
    /// (<paramref name="wordsOf"/>, the word of each of their features), and by at most a quarter
    /// more, so a large fill neither copies every word over and over nor leaves half of it unused.
    /// When <paramref name="coming"/> more triggers are known to follow in later batches, a word
    /// that must grow is grown for its share of them too, as this batch foretells it: filled
    /// batch by batch, the words are then copied about once instead of once every few batches.
    /// </summary>
    public void Reserve(IReadOnlyCollection<ushort[]> wordsOf, int coming = 0)
    {
        var adding = new int[buckets.Length];
        foreach (var words in wordsOf)
        {
            foreach (ushort w in words)
            {
                adding[w]++;
            }
        }

        double ahead = wordsOf.Count == 0 ? 0 : (double)coming / wordsOf.Count;

        // Growing a word copies what it holds; the words are independent, so several threads grow them.
        Parallel.For(0, FilingRanges, r =>
        {
            var (from, to) = FilingRange(r);
            for (int w = from; w < to; w++)
            {
                if (adding[w] > 0)
                {
                    (buckets[w] ??= new Bucket()).Reserve(adding[w], (int)Math.Min(int.MaxValue / 2, adding[w] * ahead));
                }
            }
        });
    }

    /// <summary>After a large fill: every word's storage shrunk to what it holds (growth by doubling leaves up to half unused).</summary>
    public void Trim()
    {
        foreach (var b in buckets)
        {
            b?.Trim();
        }
    }

    public void RemoveSlot(int slot, int count)
    {
        if (slot < 0 || slot >= alive.Count || !alive[slot])
        {
            return;
        }

        alive[slot] = false;
        deadEntries += count;
        if (deadEntries > Math.Max(20_000, entries / 3))
        {
            foreach (var b in buckets)
            {
                b?.Purge(alive);
            }

            entries -= deadEntries;
            deadEntries = 0;
        }
    }

    /// <summary>
    /// Votes of every slot. Each frame descriptor has one vote to give, shared among the triggers
    /// holding a near twin of it: a descriptor that many prints share (a letter of a common font)
    /// says little about which print this is. Only triggers whose twin is within
    /// <paramref name="margin"/> bits of the closest twin share it. When <paramref name="hits"/> is
    /// given, it receives each frame descriptor's closest twin in every trigger it voted for:
    /// tentative correspondences, found without comparing the frame with any whole trigger.
    /// </summary>
    public float[] Vote(ReadOnlySpan<ulong> query, int count, int maxDistance, int margin, List<VoteHit>? hits)
    {
        // Compare with whole sibling families of words while that stays within the budget.
        double meanFill = (double)(entries - deadEntries) / buckets.Length;
        int group = 1;
        while (group < buckets.Length && meanFill * group * vocabulary.Branching <= widenBudget)
        {
            group *= vocabulary.Branching;
        }

        // A large index spends most of a query here, on frame descriptors that are independent of
        // each other: a fixed number of parts (never the machine's core count, so that every
        // machine adds the shares up alike) runs on several threads. Each part notes its
        // correspondences and their shares in order, and the shares are then added up in that
        // order, frame descriptor by frame descriptor: the votes come out as the one-thread vote's,
        // to the last bit, and so does the order of triggers with equal votes.
        var votes = new float[alive.Count];
        int parts = entries - deadEntries < parallelVoteEntries ? 1 : Math.Min(VoteParts, Math.Max(1, count / 100));
        if (parts == 1)
        {
            VoteRange(query, 0, count, group, maxDistance, margin, votes, hits, null);
            return votes;
        }

        var copy = query[..(count * 4)].ToArray();
        var partHits = new List<VoteHit>[parts];
        var partShares = new List<float>[parts];
        Parallel.For(0, parts, p =>
        {
            partHits[p] = new List<VoteHit>(4096);
            partShares[p] = new List<float>(4096);
            VoteRange(copy, p * count / parts, (p + 1) * count / parts, group, maxDistance, margin, votes, partHits[p], partShares[p]);
        });

        for (int p = 0; p < parts; p++)
        {
            var partHit = partHits[p];
            var share = partShares[p];
            for (int i = 0; i < partHit.Count; i++)
            {
                votes[partHit[i].Slot] += share[i];
            }

            hits?.AddRange(partHit);
        }

        return votes;
    }

    private const int VoteParts = 8;

    /// <summary>The vote of frame descriptors <paramref name="from"/> to <paramref name="to"/>; with <paramref name="shares"/>, each share is noted beside its correspondence in <paramref name="hits"/> rather than added to <paramref name="votes"/>.</summary>
    private void VoteRange(ReadOnlySpan<ulong> query, int from, int to, int group, int maxDistance, int margin, float[] votes, List<VoteHit>? hits, List<float>? shares)
    {
        var scratch = Scratch.For(alive.Count);
        var stamp = scratch.Stamp;
        var at = scratch.At;
        var hit = scratch.Hit;
        Span<int> leaves = stackalloc int[8];
        for (int q = from; q < to; q++)
        {
            var d = query.Slice(q * 4, 4);
            ulong front = d[0];
            int n = vocabulary.QuantizeNear(d, beam, softMargin, leaves);
            int mark = scratch.NextMark();
            hit.Clear();
            int limit = maxDistance;
            int lastGroup = -1;
            for (int i = 0; i < n; i++)
            {
                if (group == 1)
                {
                    buckets[leaves[i]]?.Collect(front, q, maxDistance, margin, ref limit, mark, stamp, at, hit, alive);
                    continue;
                }

                // A small index holds so few descriptors per word that whole families of words
                // (siblings in the tree) cost little to compare, and twins that fell one word
                // over are found too.
                int first = leaves[i] / group * group;
                if (first == lastGroup)
                {
                    continue;
                }

                lastGroup = first;
                for (int w = first; w < first + group; w++)
                {
                    buckets[w]?.Collect(front, q, maxDistance, margin, ref limit, mark, stamp, at, hit, alive);
                }
            }

            int best = int.MaxValue;
            foreach (var h in hit)
            {
                best = Math.Min(best, h.Distance);
            }

            if (best == int.MaxValue)
            {
                continue;
            }

            int sharing = 0;
            foreach (var h in hit)
            {
                if (h.Distance <= best + margin)
                {
                    sharing++;
                }
            }

            float share = 1f / sharing;
            foreach (var h in hit)
            {
                if (h.Distance <= best + margin)
                {
                    if (shares is null)
                    {
                        votes[h.Slot] += share;
                    }
                    else
                    {
                        shares.Add(share);
                    }

                    hits?.Add(h);
                }
            }
        }

    }

    /// <summary>Per-thread work arrays of the vote, kept between queries so that a query allocates little.</summary>
    private sealed class Scratch
    {
        [ThreadStatic]
        private static Scratch? current;

        private int mark;

        private Scratch(int slots)
        {
            Stamp = new int[slots];
            At = new int[slots];
        }

        public int[] Stamp { get; }

        public int[] At { get; }

        public List<VoteHit> Hit { get; } = new(64);

        public static Scratch For(int slots)
        {
            var s = current;
            if (s is null || s.Stamp.Length < slots)
            {
                s = current = new Scratch(Math.Max(slots, 16) * 5 / 4);
            }

            return s;
        }

        /// <summary>A stamp value no slot carries yet.</summary>
        public int NextMark()
        {
            if (mark == int.MaxValue)
            {
                Array.Clear(Stamp);
                mark = 0;
            }

            return ++mark;
        }
    }

    /// <summary>
    /// One word's entries, in filing order (slot by slot). Each keeps the first 64 bits of its
    /// descriptor, the low two bytes of its slot (the high part is where the entry lies: slots only
    /// grow, so the entries of slots 0–65,535 come first, then the next 65,536, and so on) and its
    /// feature number: 12 bytes, where the whole descriptor would take 32. A query reads the
    /// 64-bit fronts of the whole bucket and the rest only where a front is close enough.
    /// Memory traffic, not arithmetic, is what a large index's queries wait for.
    /// </summary>
    private sealed class Bucket
    {
        private ulong[] front = new ulong[4];
        private ushort[] lows = new ushort[4];

        // A trigger's feature number: two bytes, as the owner files at most 65,536 features per trigger.
        private ushort[] items = new ushort[4];

        // starts[h]: the first entry whose slot's high part is h or more.
        private int[] starts = [0];
        private int count;

        public void Add(int slot, int item, ulong d)
        {
            if (count == front.Length)
            {
                Resize(count * 2);
            }

            int high = slot >> 16;
            if (high >= starts.Length)
            {
                int from = starts.Length;
                Array.Resize(ref starts, high + 1);
                starts.AsSpan(from).Fill(count);
            }

            front[count] = d;
            lows[count] = (ushort)slot;
            items[count] = (ushort)item;
            count++;
        }

        public void Reserve(int more, int later)
        {
            int need = count + more;
            if (need > front.Length)
            {
                Resize(Math.Max(need + later, front.Length + (front.Length / 4)));
            }
        }

        private void Resize(int capacity)
        {
            Array.Resize(ref front, capacity);
            Array.Resize(ref lows, capacity);
            Array.Resize(ref items, capacity);
        }

        /// <summary>
        /// Adds each slot with a twin of <paramref name="d"/> once, with its closest twin. Twins
        /// farther than the closest so far plus <paramref name="margin"/> would get no share of
        /// the vote, so <paramref name="limit"/> tightens as closer ones turn up.
        /// </summary>
        public void Collect(ulong d, int query, int maxDistance, int margin, ref int limit, int mark, int[] stamp, int[] at, List<VoteHit> hit, List<bool> alive)
        {
            // The hot loop of every query, without bounds checks.
            ref ulong front = ref MemoryMarshal.GetArrayDataReference(this.front);
            int max = limit;
            for (int high = 0; high < starts.Length; high++)
            {
                int end = high + 1 < starts.Length ? starts[high + 1] : count;
                for (int i = starts[high]; i < end; i++)
                {
                    int dist = BitOperations.PopCount(Unsafe.Add(ref front, i) ^ d);
                    if (dist > max)
                    {
                        continue;
                    }

                    // Removed triggers stay in the buckets until the next purge.
                    int s = (high << 16) | lows[i];
                    if (!alive[s])
                    {
                        continue;
                    }

                    max = Math.Min(max, Math.Min(maxDistance, dist + margin));
                    if (stamp[s] != mark)
                    {
                        stamp[s] = mark;
                        at[s] = hit.Count;
                        hit.Add(new VoteHit(query, s, items[i], dist));
                    }
                    else if (dist < hit[at[s]].Distance)
                    {
                        hit[at[s]] = new VoteHit(query, s, items[i], dist);
                    }
                }
            }

            limit = max;
        }

        /// <summary>Gives back the room that growth left unused, unless it is little: shrinking copies the word.</summary>
        public void Trim()
        {
            if (front.Length - count <= count / 8)
            {
                return;
            }

            Resize(Math.Max(1, count));
        }

        public void Purge(List<bool> alive)
        {
            int write = 0;
            var kept = new int[starts.Length];
            for (int high = 0; high < starts.Length; high++)
            {
                kept[high] = write;
                int end = high + 1 < starts.Length ? starts[high + 1] : count;
                for (int i = starts[high]; i < end; i++)
                {
                    if (!alive[(high << 16) | lows[i]])
                    {
                        continue;
                    }

                    front[write] = front[i];
                    lows[write] = lows[i];
                    items[write] = items[i];
                    write++;
                }
            }

            starts = kept;
            count = write;
        }
    }
}
