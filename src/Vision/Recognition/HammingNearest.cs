using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The three trigger descriptors closest to one frame descriptor (256 bits, four 64-bit words),
/// the full check's k-NN. Comparing a frame with a trigger is some 1.5 million such distances, the
/// largest single cost of a query, so with AVX2 four trigger descriptors are measured at once
/// (a nibble table in place of a population count, which AVX2 lacks); elsewhere one at a time.
/// Both give the same three, ties to the earlier descriptor.
/// </summary>
internal static class HammingNearest
{
    private static readonly Vector256<byte> Nibbles = Vector256.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4);

    /// <summary>Whether the four-at-once form runs on this machine.</summary>
    public static bool Vectorised => Avx2.IsSupported;

    /// <summary>
    /// The distance from which a trigger descriptor cannot change the full check's answer for a
    /// frame descriptor: a best match is used only within <see cref="RecognitionOptions.MaxMatchDistance"/>,
    /// and against a runner-up this far away it passes the ratio test whatever its distance,
    /// just as against none. Beyond 256 (no ratio test) nothing is left out.
    /// </summary>
    public static int RatioBound(RecognitionOptions o) =>
        o.RatioTest <= 0 ? 257 : (int)Math.Min(257, Math.Max(o.MaxMatchDistance, Math.Ceiling(o.MaxMatchDistance / o.RatioTest)) + 1);

    /// <summary>
    /// The three closest of <paramref name="count"/> descriptors in <paramref name="train"/> to
    /// <paramref name="query"/>, closest first (index −1 and <see cref="int.MaxValue"/> where
    /// fewer were found). Descriptors <paramref name="farthest"/> or more bits away are not
    /// wanted: none of them is kept.
    /// </summary>
    public static Nearest3 Find(ReadOnlySpan<ulong> query, ReadOnlySpan<ulong> train, int count, int farthest, bool vectorised = true)
    {
        var r = new Nearest3(farthest);
        ulong d0 = query[0], d1 = query[1], d2 = query[2], d3 = query[3];
        ref ulong t0 = ref MemoryMarshal.GetReference(train);
        int j = 0;
        if (vectorised && Avx2.IsSupported)
        {
            var q = Vector256.Create(d0, d1, d2, d3).AsByte();
            var low = Vector256.Create((byte)0x0F);
            for (; j + 4 <= count; j += 4)
            {
                var c0 = Bits(Vector256.LoadUnsafe(ref t0, (nuint)(4 * j)).AsByte() ^ q, low);
                var c1 = Bits(Vector256.LoadUnsafe(ref t0, (nuint)(4 * (j + 1))).AsByte() ^ q, low);
                var c2 = Bits(Vector256.LoadUnsafe(ref t0, (nuint)(4 * (j + 2))).AsByte() ^ q, low);
                var c3 = Bits(Vector256.LoadUnsafe(ref t0, (nuint)(4 * (j + 3))).AsByte() ^ q, low);

                // Each holds four partial sums, one per 64-bit lane; two descriptors share a lane
                // (one in each half), the lanes of both halves are added, and the two 128-bit
                // halves: the four distances side by side.
                var x = c0 | Avx2.ShiftLeftLogical(c1, 32);
                var y = c2 | Avx2.ShiftLeftLogical(c3, 32);
                var z = (Avx2.UnpackLow(x, y) + Avx2.UnpackHigh(x, y)).AsInt32();
                var d = z.GetLower() + z.GetUpper();
                if (Vector128.LessThan(d, Vector128.Create(r.B2)).ExtractMostSignificantBits() == 0)
                {
                    continue;
                }

                for (int k = 0; k < 4; k++)
                {
                    r.Offer(d.GetElement(k), j + k);
                }
            }
        }

        for (; j < count; j++)
        {
            // Half a descriptor already as far as the third best settles most comparisons.
            ref ulong e = ref Unsafe.Add(ref t0, 4 * j);
            int dist = BitOperations.PopCount(e ^ d0) + BitOperations.PopCount(Unsafe.Add(ref e, 1) ^ d1);
            if (dist >= r.B2)
            {
                continue;
            }

            dist += BitOperations.PopCount(Unsafe.Add(ref e, 2) ^ d2) + BitOperations.PopCount(Unsafe.Add(ref e, 3) ^ d3);
            r.Offer(dist, j);
        }

        return r.Settled();
    }

    /// <summary>Set bits of each 64-bit lane of <paramref name="v"/>, in that lane (AVX2 only); <paramref name="low"/> is 0x0F in every byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<ulong> Bits(Vector256<byte> v, Vector256<byte> low)
    {
        var counts = Avx2.Shuffle(Nibbles, v & low) + Avx2.Shuffle(Nibbles, Avx2.ShiftRightLogical(v.AsUInt16(), 4).AsByte() & low);
        return Avx2.SumAbsoluteDifferences(counts, Vector256<byte>.Zero).AsUInt64();
    }

    /// <summary>
    /// Each frame descriptor's three nearest in one trigger, found once: a check that is done
    /// again on more of the frame (a refused guided check) reuses those it found before.
    /// </summary>
    public sealed class Memo(int frameFeatures)
    {
        private readonly Nearest3[] found = new Nearest3[frameFeatures];
        private readonly bool[] known = new bool[frameFeatures];

        public Nearest3 Find(int q, ReadOnlySpan<ulong> frame, ReadOnlySpan<ulong> train, int count, int farthest)
        {
            if (!known[q])
            {
                found[q] = HammingNearest.Find(frame.Slice(4 * q, 4), train, count, farthest);
                known[q] = true;
            }

            return found[q];
        }
    }

    /// <summary>The three closest so far; <see cref="B2"/> is the bound a new one must beat.</summary>
    public struct Nearest3(int bound)
    {
        // An empty place holds the bound, so that it stays the bar as places fill.
        public int B0 = bound, B1 = bound, B2 = bound;
        public int I0 = -1, I1 = -1, I2 = -1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Offer(int dist, int j)
        {
            if (dist >= B2)
            {
                return;
            }

            if (dist < B0)
            {
                (B2, I2, B1, I1, B0, I0) = (B1, I1, B0, I0, dist, j);
            }
            else if (dist < B1)
            {
                (B2, I2, B1, I1) = (B1, I1, dist, j);
            }
            else
            {
                (B2, I2) = (dist, j);
            }
        }

        public readonly void Deconstruct(out int b0, out int b1, out int b2, out int i0, out int i1, out int i2) => (b0, b1, b2, i0, i1, i2) = (B0, B1, B2, I0, I1, I2);

        /// <summary>Empty places as the caller knows them: no index, no distance.</summary>
        public readonly Nearest3 Settled() => this with
        {
            B0 = I0 < 0 ? int.MaxValue : B0,
            B1 = I1 < 0 ? int.MaxValue : B1,
            B2 = I2 < 0 ? int.MaxValue : B2,
        };
    }
}
