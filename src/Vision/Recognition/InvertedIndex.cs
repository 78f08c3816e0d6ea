using System.Numerics;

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
    private readonly Bucket[] _buckets;
    private readonly List<bool> _alive = [];
    private int _deadEntries;
    private int _entries;

    public InvertedIndex(VocabularyTree vocabulary, int beam, int softMargin)
    {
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
            (_buckets[w] ??= new Bucket()).Add(slot, d);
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
    /// says little about which print this is.
    /// </summary>
    public float[] Vote(ReadOnlySpan<ulong> query, int count, int maxDistance)
    {
        var votes = new float[_alive.Count];
        var stamp = new int[_alive.Count];
        var hit = new List<int>(32);
        Span<int> leaves = stackalloc int[8];
        for (int q = 0; q < count; q++)
        {
            var d = query.Slice(q * 4, 4);
            int n = _vocabulary.QuantizeNear(d, _beam, _softMargin, leaves);
            int mark = q + 1;
            for (int i = 0; i < n; i++)
            {
                _buckets[leaves[i]]?.Collect(d, maxDistance, mark, stamp, hit);
            }

            if (hit.Count > 0)
            {
                float share = 1f / hit.Count;
                foreach (int s in hit)
                {
                    votes[s] += share;
                }

                hit.Clear();
            }
        }

        for (int s = 0; s < votes.Length; s++)
        {
            if (!_alive[s])
            {
                votes[s] = 0;
            }
        }

        return votes;
    }

    private sealed class Bucket
    {
        private int[] _slots = new int[4];
        private ulong[] _desc = new ulong[16];
        private int _count;

        public void Add(int slot, ReadOnlySpan<ulong> d)
        {
            if (_count == _slots.Length)
            {
                Array.Resize(ref _slots, _count * 2);
                Array.Resize(ref _desc, _count * 8);
            }

            _slots[_count] = slot;
            d.CopyTo(_desc.AsSpan(_count * 4));
            _count++;
        }

        public void Collect(ReadOnlySpan<ulong> d, int maxDistance, int mark, int[] stamp, List<int> hit)
        {
            ulong d0 = d[0], d1 = d[1], d2 = d[2], d3 = d[3];
            var desc = _desc;
            var slots = _slots;
            for (int i = 0; i < _count; i++)
            {
                int o = i * 4;
                int dist = BitOperations.PopCount(desc[o] ^ d0) + BitOperations.PopCount(desc[o + 1] ^ d1)
                    + BitOperations.PopCount(desc[o + 2] ^ d2) + BitOperations.PopCount(desc[o + 3] ^ d3);
                if (dist <= maxDistance)
                {
                    int s = slots[i];
                    if (stamp[s] != mark)
                    {
                        stamp[s] = mark;
                        hit.Add(s);
                    }
                }
            }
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
                Array.Copy(_desc, i * 4, _desc, write * 4, 4);
                write++;
            }

            _count = write;
        }
    }
}
