/*
 * Checks that searching a serialized and restored description gives the same target, inliers and
 * corners as searching the frame directly. The first test plays both ends: one side describes and
 * serializes, the other restores and searches, and if that finds nothing but names a closer cut,
 * the describing side sends a description of the cut-out. The second test damages valid bytes or
 * changes the key, and expects null with an error text. Both use the fixture's index and triggers.
 */
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>A frame described once and searched elsewhere from its serialized description gives the frame's own answer.</summary>
public sealed class FrameDescriptionTests(TriggerSetFixture set) : IClassFixture<TriggerSetFixture>
{
    private static string Key => RecognitionOptions.Default.DescriptionKey;

    [Fact]
    public void A_description_sent_elsewhere_finds_what_the_frame_finds_including_by_a_second_look_at_a_cut_out()
    {
        var camera = new SyntheticCamera();
        int viaCutOut = 0;
        // Near and head-on, then ever smaller and steeper: the small ones need the second look.
        (double Tilt, double Size)[] poses = [(10, 0.6), (40, 0.4), (50, 0.2), (55, 0.15), (60, 0.12), (45, 0.1)];
        for (int t = 0; t < 8; t++)
        {
            foreach (var (tilt, size) in poses)
            {
                var frame = camera.Render(set.Triggers[t], new SyntheticPose(tilt, (t * 47) % 360, (t * 31) % 90, size, 0.4 + (0.03 * t), 0.55), new Perturbation(0.8, 4), seed: t).Frame;
                var local = set.Index.Recognize(frame);

                using var described = set.Index.Describe(frame);
                using var received = FrameDescription.Deserialize(described.Serialize(Key), Key, out string? error);
                Assert.NotNull(received);
                Assert.Null(error);
                var remote = set.Index.Recognize(received!, out var closer);
                if (remote is null && closer is { } cut)
                {
                    // The cut comes from the receiving side's search, but the cut-out is described
                    // from the sender's own description, not the restored one.
                    using var close = set.Index.DescribeCutOut(described, cut);
                    Assert.NotNull(close);
                    using var closeReceived = FrameDescription.Deserialize(close!.Serialize(Key), Key, out _);
                    remote = set.Index.Recognize(closeReceived!, out var again);
                    // One second look is the limit: searching the cut-out must not ask for
                    // another.
                    Assert.Null(again);
                    // Counts only second looks that found something, so the final assertion proves
                    // this path produced matches.
                    viaCutOut += remote is null ? 0 : 1;
                }

                // Two nulls also count as agreement: a view the frame itself misses must be missed
                // remotely too.
                Assert.Equal(local?.TargetId, remote?.TargetId);
                Assert.Equal(local?.Inliers, remote?.Inliers);
                for (int c = 0; c < 4 && local is not null; c++)
                {
                    Assert.Equal(local.Corners[c].X, remote!.Corners[c].X, 2);
                    Assert.Equal(local.Corners[c].Y, remote.Corners[c].Y, 2);
                }
            }
        }

        Assert.True(viaCutOut > 0, "no view needed the second look");
    }

    [Fact]
    public void A_damaged_short_or_foreign_description_is_refused_with_a_reason()
    {
        var frame = new SyntheticCamera().Render(set.Triggers[0], new SyntheticPose(20, 30, 5, 0.6), new Perturbation(0.8, 4), seed: 1).Frame;
        using var described = set.Index.Describe(frame);
        byte[] good = described.Serialize(Key);
        byte[] countRaised = (byte[])good.Clone();
        // The feature count sits just before the descriptors (the frame's small picture, with its size, after the points): claim more than are there.
        var look = described.Query.Look!;
        // Counts back from the end: picture bytes, 8 for its size, 40 per feature, 4 for the count
        // itself. With a 64 by 48 picture and 100 features that is 3072 + 8 + 4000 + 4 = 7084
        // bytes before the end.
        int countAt = good.Length - (look.Width * look.Height) - 8 - (described.Count * 40) - 4;
        BitConverter.GetBytes(described.Count + 1).CopyTo(countRaised, countAt);
        byte[] hugeCount = (byte[])good.Clone();
        // At 40 bytes a feature, this count exceeds 32-bit arithmetic, so a length computed in int
        // would wrap.
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeCount, countAt);
        var cases = new (string Name, byte[] Data, string Key)[]
        {
            ("empty", [], Key),
            ("cut short", good[..(good.Length / 2)], Key),
            ("a JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46, 0, 1, 1, 0, 0, 1, 0, 1, 0, 0], Key),
            ("count raised", countRaised, Key),
            ("huge count", hugeCount, Key),
            ("picture cut short", good[..^1], Key),
            ("other settings", good, Key + "-other"),
        };
        foreach (var (name, data, key) in cases)
        {
            var d = FrameDescription.Deserialize(data, key, out string? error);
            Assert.True(d is null, name);
            Assert.False(string.IsNullOrEmpty(error), name);
        }
    }
}
