/*
 * Tests the three-nearest search over 256-bit descriptors held as four 64-bit words. The first
 * test compares the vectorised and plain forms with a sorted brute-force list on random data. The
 * second runs a rendered view through the search twice, unbounded and with the bound derived from
 * the options, and requires the same ratio-test outcome for each frame descriptor.
 */
using System.Runtime.InteropServices;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>The full check's k-NN: the same three nearest, ties to the earlier, whichever form runs.</summary>
public sealed class HammingNearestTests
{
    /// <summary>
    /// Counts below three leave result slots empty. Bound 257 excludes nothing, since 256 bits
    /// differ in at most 256 places; bound 95 does exclude.
    /// </summary>
    [Theory]
    [InlineData(0, 257)]
    [InlineData(1, 257)]
    [InlineData(3, 95)]
    [InlineData(7, 257)]
    [InlineData(1044, 95)]
    [InlineData(1045, 257)]
    [InlineData(2000, 40)]
    public void FindsTheThreeNearestTiesToTheEarlierAndNoneFromTheBound(int count, int bound)
    {
        var random = new Random(count + bound);
        var train = new ulong[4 * Math.Max(count, 1)];
        var query = new ulong[4];
        for (int i = 0; i < 4; i++)
        {
            query[i] = (ulong)random.NextInt64();
        }

        for (int j = 0; j < count; j++)
        {
            // Near copies of the query with few bits flipped, many at equal distances, among random ones.
            for (int i = 0; i < 4; i++)
            {
                // Two flips per word either differ or cancel, so a near copy lies at 0, 2, 4, 6 or
                // 8, which makes ties common. Random descriptors average about 126.
                train[(4 * j) + i] = j % 5 == 0 ? query[i] ^ (1UL << random.Next(64)) ^ (1UL << random.Next(64)) : (ulong)random.NextInt64();
            }
        }

        var expected = Enumerable.Range(0, count)
            .Select(j => (D: FeatureExtractor.Distance(query, train.AsSpan(4 * j, 4)), J: j))
            .Where(x => x.D < bound).OrderBy(x => x.D).ThenBy(x => x.J).Take(3).ToList();
        foreach (bool vectorised in new[] { true, false })
        {
            var (b0, b1, b2, i0, i1, i2) = HammingNearest.Find(query, train, count, bound, vectorised);
            var found = new[] { (b0, i0), (b1, i1), (b2, i2) }.Where(x => x.Item2 >= 0).ToList();
            Assert.Equal(expected, found.Select(x => (x.Item1, x.Item2)).ToList());
            // An empty slot has a negative index and must carry int.MaxValue as its distance.
            Assert.All(new[] { (b0, i0), (b1, i1), (b2, i2) }.Where(x => x.Item2 < 0), x => Assert.Equal(int.MaxValue, x.Item1));
        }
    }

    [Fact]
    public void LeavingOutDescriptorsFromTheRatioBoundChangesNoMatchOfARealView()
    {
        // A soft, tilted view of a trigger over a desk: every frame descriptor's ratio-tested
        // match is the same with the bound as with every trigger descriptor considered.
        var trigger = PatternGenerator.Trigger(23);
        var o = RecognitionOptions.Default;
        var target = TargetIndex.ExtractFeatures(trigger, o);
        var view = new SyntheticCamera().Render(trigger, new SyntheticPose(40, 30, 15, 0.5), new Perturbation(BlurSigma: 1.2, NoiseSigma: 6), seed: 3);
        using var query = FeatureExtractor.ExtractQuery(view.Frame, o);
        var train = MemoryMarshal.Cast<byte, ulong>(target.Descriptors);
        int bound = HammingNearest.RatioBound(o);
        // Without this, the bounded search could equal the full one and the comparison would prove
        // nothing.
        Assert.True(bound < 257);
        int matched = 0;
        for (int q = 0; q < query.Count; q++)
        {
            var all = HammingNearest.Find(query.Packed.AsSpan(4 * q, 4), train, target.Count, 257);
            var some = HammingNearest.Find(query.Packed.AsSpan(4 * q, 4), train, target.Count, bound);
            bool passes = all.B0 <= o.MaxMatchDistance && all.B0 <= o.RatioTest * all.B1;
            // A negative I1 means no second neighbour lay under the bound, which counts as passing
            // the ratio. For example, with a distance limit of 64 and a ratio of 0.8, a second
            // neighbour at 80 or beyond can't fail any accepted best.
            bool passesBounded = some.B0 <= o.MaxMatchDistance && (some.I1 < 0 || some.B0 <= o.RatioTest * some.B1);
            Assert.Equal(passes, passesBounded);
            if (passes)
            {
                // The index is compared only for passing matches, as a rejected best may itself
                // lie beyond the bound.
                Assert.Equal(all.I0, some.I0);
                matched++;
            }
        }

        Assert.True(matched >= 30, $"{matched} frame descriptors matched");
    }
}
