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
    private readonly VocabularyTree _vocabulary;
    private readonly int _beam;
    private readonly int _softMargin;
    private readonly double _widenBudget;
    private readonly Bucket[] _buckets;
    private readonly List<bool> _alive = [];
    private int _deadEntries;
    private int _entries;

    public InvertedIndex(VocabularyTree vocabulary, int beam, int softMargin, double widenBudget)
    {
        _widenBudget = widenBudget;
        _vocabulary = vocabulary;
        _beam = beam;
        _softMargin = softMargin;
        _buckets = new Bucket[vocabulary.Words];
    }

    public int SlotCapacity => _alive.Count;

    public int AddSlot(ReadOnlySpan<ulong> descriptors, int count)
    {
        int slot = _alive.Count;
        _alive.Add(true);
        for (int i = 0; i < count; i++)
        {
            var d = descriptors.Slice(i * 4, 4);
            int w = _vocabulary.Quantize(d);
            (_buckets[w] ??= new Bucket()).Add(slot, i, d);
        }

        _entries += count;
        return slot;
    }

    public void RemoveSlot(int slot, int count)
    {
        if (slot < 0 || slot >= _alive.Count || !_alive[slot])
        {
            return;
        }

        _alive[slot] = false;
        _deadEntries += count;
        if (_deadEntries > Math.Max(20_000, _entries / 3))
        {
            foreach (var b in _buckets)
            {
                b?.Purge(_alive);
            }

            _entries -= _deadEntries;
            _deadEntries = 0;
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
        var scratch = Scratch.For(_alive.Count);
        var votes = new float[_alive.Count];
        var stamp = scratch.Stamp;
        var at = scratch.At;
        var hit = scratch.Hit;
        Span<int> leaves = stackalloc int[8];

        // Compare with whole sibling families of words while that stays within the budget.
        double meanFill = (double)(_entries - _deadEntries) / _buckets.Length;
        int group = 1;
        while (group < _buckets.Length && meanFill * group * _vocabulary.Branching <= _widenBudget)
        {
            group *= _vocabulary.Branching;
        }

        for (int q = 0; q < count; q++)
        {
            var d = query.Slice(q * 4, 4);
            int n = _vocabulary.QuantizeNear(d, _beam, _softMargin, leaves);
            int mark = scratch.NextMark();
            hit.Clear();
            int limit = maxDistance;
            int lastGroup = -1;
            for (int i = 0; i < n; i++)
            {
                if (group == 1)
                {
                    _buckets[leaves[i]]?.Collect(d, q, maxDistance, margin, ref limit, mark, stamp, at, hit, _alive);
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
                    _buckets[w]?.Collect(d, q, maxDistance, margin, ref limit, mark, stamp, at, hit, _alive);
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
        private static Scratch? _current;

        private int _mark;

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
            var s = _current;
            if (s is null || s.Stamp.Length < slots)
            {
                s = _current = new Scratch(Math.Max(slots, 16) * 5 / 4);
            }

            return s;
        }

        /// <summary>A stamp value no slot carries yet.</summary>
        public int NextMark()
        {
            if (_mark == int.MaxValue)
            {
                Array.Clear(Stamp);
                _mark = 0;
            }

            return ++_mark;
        }
    }

    /// <summary>
    /// One word's entries. The two halves of each descriptor are kept apart: a query reads the
    /// first halves of the whole bucket, and the second half only where the first is close
    /// enough. Memory traffic, not arithmetic, is what a large index's queries wait for.
    /// </summary>
    private sealed class Bucket
    {
        private int[] _slots = new int[4];
        private int[] _items = new int[4];
        private ulong[] _front = new ulong[8];
        private ulong[] _back = new ulong[8];
        private int _count;

        public void Add(int slot, int item, ReadOnlySpan<ulong> d)
        {
            if (_count == _slots.Length)
            {
                Array.Resize(ref _slots, _count * 2);
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _front, _count * 4);
                Array.Resize(ref _back, _count * 4);
            }

            _slots[_count] = slot;
            _items[_count] = item;
            _front[2 * _count] = d[0];
            _front[(2 * _count) + 1] = d[1];
            _back[2 * _count] = d[2];
            _back[(2 * _count) + 1] = d[3];
            _count++;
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
            ref ulong front = ref MemoryMarshal.GetArrayDataReference(_front);
            ref ulong back = ref MemoryMarshal.GetArrayDataReference(_back);
            int count = _count;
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
                int s = _slots[i];
                if (!alive[s])
                {
                    continue;
                }

                max = Math.Min(max, Math.Min(maxDistance, dist + margin));
                if (stamp[s] != mark)
                {
                    stamp[s] = mark;
                    at[s] = hit.Count;
                    hit.Add(new VoteHit(query, s, _items[i], dist));
                }
                else if (dist < hit[at[s]].Distance)
                {
                    hit[at[s]] = new VoteHit(query, s, _items[i], dist);
                }
            }

            limit = max;
        }

        public void Purge(List<bool> alive)
        {
            int write = 0;
            for (int i = 0; i < _count; i++)
            {
                if (!alive[_slots[i]])
                {
                    continue;
                }

                _slots[write] = _slots[i];
                _items[write] = _items[i];
                _front[2 * write] = _front[2 * i];
                _front[(2 * write) + 1] = _front[(2 * i) + 1];
                _back[2 * write] = _back[2 * i];
                _back[(2 * write) + 1] = _back[(2 * i) + 1];
                write++;
            }

            _count = write;
        }
    }
}
