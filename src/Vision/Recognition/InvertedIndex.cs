using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The stored descriptors of all triggers, filed under their vocabulary word (a leaf of the
/// tree). A frame descriptor is compared only with the descriptors filed under its own word (and
/// a close runner-up word), which lie next to each other in memory; each trigger holding one
/// within the vote distance gets a vote. Removed slots are skipped at once and purged when they
/// pile up. The owner serialises writes; reads may run together.
/// </summary>
internal sealed class InvertedIndex
{
    private readonly VocabularyTree vocabulary;
    private readonly int beam;
    private readonly int softMargin;
    private readonly double widenBudget;
    private readonly Bucket[] buckets;
    private readonly List<bool> alive = [];
    private int deadEntries;
    private int entries;

    public InvertedIndex(VocabularyTree vocabulary, int beam, int softMargin, double widenBudget)
    {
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

    public int AddSlot(ReadOnlySpan<ulong> descriptors, int count) => AddSlot(descriptors, count, Words(descriptors, count));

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

    public int AddSlot(ReadOnlySpan<ulong> descriptors, int count, ushort[] words)
    {
        int slot = alive.Count;
        alive.Add(true);
        for (int i = 0; i < count; i++)
        {
            var d = descriptors.Slice(i * 4, 4);
            int w = words[i];
            (buckets[w] ??= new Bucket()).Add(slot, i, d);
        }

        entries += count;
        return slot;
    }

    /// <summary>
    /// Before filing many triggers at once: each word grown once to take its share of them
    /// (<paramref name="wordsOf"/>, the word of each of their features), and by at most a quarter
    /// more, so a large fill neither copies every word over and over nor leaves half of it unused.
    /// </summary>
    public void Reserve(IEnumerable<ushort[]> wordsOf)
    {
        var adding = new int[buckets.Length];
        foreach (var words in wordsOf)
        {
            foreach (ushort w in words)
            {
                adding[w]++;
            }
        }

        for (int w = 0; w < adding.Length; w++)
        {
            if (adding[w] > 0)
            {
                (buckets[w] ??= new Bucket()).Reserve(adding[w]);
            }
        }
    }

    /// <summary>After a large fill: every word's storage shrunk to what it holds (growth by doubling leaves up to half unused).</summary>
    public void Trim()
    {
        foreach (var b in buckets)
        {
            b?.Trim();
        }
    }

    /// <summary>
    /// Copies a filed trigger's descriptors back out of the words, in their original order: the
    /// words hold the only copy. False when the slot is gone.
    /// </summary>
    public bool Gather(int slot, ReadOnlySpan<ushort> wordOf, Span<ulong> into)
    {
        if (slot < 0 || slot >= alive.Count || !alive[slot])
        {
            return false;
        }

        for (int i = 0; i < wordOf.Length; i++)
        {
            if (buckets[wordOf[i]]?.Find(slot, i, into.Slice(i * 4, 4)) != true)
            {
                return false;
            }
        }

        return true;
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
        var scratch = Scratch.For(alive.Count);
        var votes = new float[alive.Count];
        var stamp = scratch.Stamp;
        var at = scratch.At;
        var hit = scratch.Hit;
        Span<int> leaves = stackalloc int[8];

        // Compare with whole sibling families of words while that stays within the budget.
        double meanFill = (double)(entries - deadEntries) / buckets.Length;
        int group = 1;
        while (group < buckets.Length && meanFill * group * vocabulary.Branching <= widenBudget)
        {
            group *= vocabulary.Branching;
        }

        for (int q = 0; q < count; q++)
        {
            var d = query.Slice(q * 4, 4);
            int n = vocabulary.QuantizeNear(d, beam, softMargin, leaves);
            int mark = scratch.NextMark();
            hit.Clear();
            int limit = maxDistance;
            int lastGroup = -1;
            for (int i = 0; i < n; i++)
            {
                if (group == 1)
                {
                    buckets[leaves[i]]?.Collect(d, q, maxDistance, margin, ref limit, mark, stamp, at, hit, alive);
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
                    buckets[w]?.Collect(d, q, maxDistance, margin, ref limit, mark, stamp, at, hit, alive);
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
                    votes[h.Slot] += share;
                    hits?.Add(h);
                }
            }
        }

        return votes;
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
    /// One word's entries. The two halves of each descriptor are kept apart: a query reads the
    /// first halves of the whole bucket, and the second half only where the first is close
    /// enough. Memory traffic, not arithmetic, is what a large index's queries wait for.
    /// </summary>
    private sealed class Bucket
    {
        private int[] slots = new int[4];

        // A trigger's feature number: two bytes, as the owner files at most 65,536 features per trigger.
        private ushort[] items = new ushort[4];
        private ulong[] front = new ulong[8];
        private ulong[] back = new ulong[8];
        private int count;

        public void Add(int slot, int item, ReadOnlySpan<ulong> d)
        {
            if (count == slots.Length)
            {
                Resize(count * 2);
            }

            slots[count] = slot;
            items[count] = (ushort)item;
            front[2 * count] = d[0];
            front[(2 * count) + 1] = d[1];
            back[2 * count] = d[2];
            back[(2 * count) + 1] = d[3];
            count++;
        }

        public void Reserve(int more)
        {
            int need = count + more;
            if (need > slots.Length)
            {
                Resize(Math.Max(need, slots.Length + (slots.Length / 4)));
            }
        }

        private void Resize(int capacity)
        {
            Array.Resize(ref slots, capacity);
            Array.Resize(ref items, capacity);
            Array.Resize(ref front, 2 * capacity);
            Array.Resize(ref back, 2 * capacity);
        }

        /// <summary>
        /// Adds each slot with a twin of <paramref name="d"/> once, with its closest twin. Twins
        /// farther than the closest so far plus <paramref name="margin"/> would get no share of
        /// the vote, so <paramref name="limit"/> tightens as closer ones turn up.
        /// </summary>
        public void Collect(ReadOnlySpan<ulong> d, int query, int maxDistance, int margin, ref int limit, int mark, int[] stamp, int[] at, List<VoteHit> hit, List<bool> alive)
        {
            ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];

            // The hot loop of every query, without bounds checks.
            ref ulong front = ref MemoryMarshal.GetArrayDataReference(this.front);
            ref ulong back = ref MemoryMarshal.GetArrayDataReference(this.back);
            int count = this.count;
            int max = limit;
            for (int i = 0; i < count; i++)
            {
                int dist = BitOperations.PopCount(Unsafe.Add(ref front, 2 * i) ^ d0) + BitOperations.PopCount(Unsafe.Add(ref front, (2 * i) + 1) ^ d1);
                if (dist > max)
                {
                    continue;
                }

                dist += BitOperations.PopCount(Unsafe.Add(ref back, 2 * i) ^ d2) + BitOperations.PopCount(Unsafe.Add(ref back, (2 * i) + 1) ^ d3);
                if (dist > max)
                {
                    continue;
                }

                // Removed triggers stay in the buckets until the next purge.
                int s = slots[i];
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

            limit = max;
        }

        /// <summary>
        /// The descriptor of one trigger feature. Entries lie in the order they were filed, slot
        /// by slot and feature by feature (a purge keeps that order), so a binary search finds it.
        /// </summary>
        public bool Find(int slot, int item, Span<ulong> into)
        {
            int lo = 0, hi = count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                int c = slots[mid] != slot ? slots[mid].CompareTo(slot) : ((int)items[mid]).CompareTo(item);
                if (c == 0)
                {
                    into[0] = front[2 * mid];
                    into[1] = front[(2 * mid) + 1];
                    into[2] = back[2 * mid];
                    into[3] = back[(2 * mid) + 1];
                    return true;
                }

                if (c < 0)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            return false;
        }

        /// <summary>Gives back the room that doubling left unused.</summary>
        public void Trim()
        {
            if (count == slots.Length)
            {
                return;
            }

            Resize(Math.Max(1, count));
        }

        public void Purge(List<bool> alive)
        {
            int write = 0;
            for (int i = 0; i < count; i++)
            {
                if (!alive[slots[i]])
                {
                    continue;
                }

                slots[write] = slots[i];
                items[write] = items[i];
                front[2 * write] = front[2 * i];
                front[(2 * write) + 1] = front[(2 * i) + 1];
                back[2 * write] = back[2 * i];
                back[(2 * write) + 1] = back[(2 * i) + 1];
                write++;
            }

            count = write;
        }
    }
}
