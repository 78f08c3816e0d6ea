using System.Collections.Concurrent;
using System.Numerics;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

public sealed class RecognitionTests(TriggerSetFixture set) : IClassFixture<TriggerSetFixture>
{
    // Tilt, then size in the frame.
    private static readonly (double Tilt, double Size)[] Poses =
    [
        (0, 0.3), (30, 0.3), (45, 0.3), (50, 0.35), (55, 0.35), (20, 0.6), (40, 0.8), (50, 0.6), (35, 1.0), (55, 1.0), (60, 0.3), (60, 0.45), (60, 0.6), (60, 0.75),
    ];

    // A scan sends a frame every 0.3 s while the phone is held, never perfectly still; a steep,
    // distant print that one frame misses is judged on the next ones, as the app would.
    private const int FramesPerScan = 3;

    [Fact]
    public void EveryTriggerIsRecognisedAtEveryPoseWithBlurAndNoise()
    {
        var camera = new SyntheticCamera();
        var failures = new ConcurrentBag<string>();
        var cornerErrors = new ConcurrentBag<double>();
        Parallel.For(0, TriggerSetFixture.Count * Poses.Length, job =>
        {
            int t = job / Poses.Length;
            int p = job % Poses.Length;
            var (tilt, size) = Poses[p];
            var pose = new SyntheticPose(tilt, TiltDirectionDegrees: (t * 47 + p * 29) % 360, RollDegrees: (t * 31 + p * 53) % 360 - 180, SizeFraction: size,
                CentreX: 0.5 + (((t + p) % 5) - 2) * 0.03, CentreY: 0.5 + (((t * p) % 5) - 2) * 0.03);
            var blur = new Perturbation(BlurSigma: 0.6 + (0.1 * (p % 3)), NoiseSigma: 3 + (p % 3), Gain: 0.85 + (0.05 * (t % 6)), LightGradient: 0.1);
            SyntheticView? view = null;
            RecognitionMatch? match = null;
            for (int k = 0; k < FramesPerScan && match?.TargetId != TriggerSetFixture.Id(t); k++)
            {
                var held = pose with { TiltDegrees = tilt - (0.7 * k), RollDegrees = pose.RollDegrees + (2 * k), SizeFraction = size * (1 + (0.015 * k)), CentreX = pose.CentreX + (0.01 * k) };
                view = camera.Render(set.Triggers[t], held, blur, seed: job + 7 + (100_000 * k));
                match = set.Index.Recognize(view.Frame);
            }

            if (match?.TargetId != TriggerSetFixture.Id(t))
            {
                failures.Add($"{TriggerSetFixture.Id(t)} at tilt {tilt}° size {size}: got {match?.TargetId ?? "nothing"} in {FramesPerScan} frames");
                return;
            }

            cornerErrors.Add(MeanCornerError(match.Corners, view!.Corners) / Diagonal(view.Corners));
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));

        // The homography must put the trigger where it really is, not merely name it.
        // Corners are extrapolated from the inliers, so steep views allow more error.
        Assert.True(cornerErrors.Average() < 0.02, $"mean corner error {cornerErrors.Average():P1} of the outline's diagonal");
        Assert.True(cornerErrors.Max() < 0.12, $"worst corner error {cornerErrors.Max():P1} of the outline's diagonal");
    }

    [Fact]
    public void PartlyHiddenTriggersAreStillRecognised()
    {
        var camera = new SyntheticCamera();
        var misses = new ConcurrentBag<int>();
        Parallel.For(0, TriggerSetFixture.Count, t =>
        {
            var view = camera.Render(set.Triggers[t], new SyntheticPose(25, t * 13, t * 7, 0.7), new Perturbation(BlurSigma: 0.8, NoiseSigma: 4, Occlusion: 0.3), seed: 900 + t);
            if (set.Index.Recognize(view.Frame)?.TargetId != TriggerSetFixture.Id(t))
            {
                misses.Add(t);
            }
        });

        Assert.Empty(misses);
    }

    [Fact]
    public void TwoHundredOtherScenesGiveNoResult()
    {
        var camera = new SyntheticCamera();
        var falseHits = new ConcurrentBag<string>();
        Parallel.For(0, 200, i =>
        {
            // Half bare scenes, half seen through the camera like a trigger would be; some scenes
            // are posters of the same style as the triggers, the hardest kind to tell apart.
            var scene = PatternGenerator.Scene(5000 + i);
            var frame = i % 2 == 0
                ? scene
                : camera.Render(PatternGenerator.Trigger(10_000 + i), new SyntheticPose(20, i, i * 3, 0.7), new Perturbation(1, 5), seed: i, background: scene).Frame;
            var match = set.Index.Recognize(frame);
            if (match is not null)
            {
                falseHits.Add($"scene {i} taken for {match.TargetId} ({match.Inliers} inliers)");
            }
        });

        Assert.True(falseHits.IsEmpty, string.Join("\n", falseHits));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemovedAndReplacedTriggersFollowTheIndexAtOnce(bool descriptionsInFile)
    {
        using var folder = new ScratchFolder();
        using var index = new TargetIndex(null, descriptionsInFile ? folder.File("descriptions.bin") : null);
        index.AddRange(Enumerable.Range(0, 5).Select(i => KeyValuePair.Create(TriggerSetFixture.Id(i), set.Features[i])));
        var camera = new SyntheticCamera();
        var first = camera.Render(set.Triggers[0], new SyntheticPose(20, 10, 5, 0.7), new Perturbation(1, 4), 1).Frame;
        var other = camera.Render(set.Triggers[7], new SyntheticPose(20, 10, 5, 0.7), new Perturbation(1, 4), 2).Frame;

        Assert.Equal(TriggerSetFixture.Id(0), index.Recognize(first)?.TargetId);
        Assert.Null(index.Recognize(other));

        Assert.True(index.Remove(TriggerSetFixture.Id(0)));
        Assert.Null(index.Recognize(first));
        Assert.False(index.Remove(TriggerSetFixture.Id(0)));

        // Same id, new picture: the old picture is forgotten, the new one found under that id.
        Assert.True(index.AddOrReplace(TriggerSetFixture.Id(1), set.Features[7]).Success);
        Assert.Equal(TriggerSetFixture.Id(1), index.Recognize(other)?.TargetId);
        var oldPicture = camera.Render(set.Triggers[1], new SyntheticPose(20, 10, 5, 0.7), new Perturbation(1, 4), 3).Frame;
        Assert.Null(index.Recognize(oldPicture));
        Assert.Equal(4, index.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIndexGivesBackEachDescriptionAsFiledAfterRemovalsAndReplacements(bool descriptionsInFile)
    {
        // Enough removals that the words drop the removed triggers' entries; with the file, enough
        // that it is copied afresh (a small floor here, hundreds of megabytes in use).
        using var folder = new ScratchFolder();
        using var index = new TargetIndex(null, descriptionsInFile ? folder.File("descriptions.bin") : null) { DescriptionCompactionFloor = 1 << 20 };
        string key = index.Options.DescriptionKey;
        index.AddRange(Enumerable.Range(0, TriggerSetFixture.Count).Select(i => KeyValuePair.Create(TriggerSetFixture.Id(i), set.Features[i])));
        for (int i = 0; i < 40; i++)
        {
            Assert.True(index.Remove(TriggerSetFixture.Id(i)));
        }

        Assert.True(index.AddOrReplace(TriggerSetFixture.Id(45), set.Features[3]).Success);
        Assert.Null(index.GetFeatures(TriggerSetFixture.Id(3)));
        for (int i = 40; i < TriggerSetFixture.Count; i++)
        {
            var expected = set.Features[i == 45 ? 3 : i];
            Assert.Equal(expected.Serialize(key), index.GetFeatures(TriggerSetFixture.Id(i))!.Serialize(key));
        }

        var camera = new SyntheticCamera();
        var frame = camera.Render(set.Triggers[3], new SyntheticPose(25, 40, 10, 0.6), new Perturbation(0.8, 4), 5).Frame;
        Assert.Equal(TriggerSetFixture.Id(45), index.Recognize(frame)?.TargetId);
        Assert.Equal(descriptionsInFile ? 1 : 0, index.DescriptionCompactions);

        // The file has no name on disk: a process that dies leaves nothing behind.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void StoredWordsAreReadBackOnlyUnderTheSameVocabulary()
    {
        string key = RecognitionOptions.Default.DescriptionKey;
        var features = set.Features[4];
        byte[] stored = features.Serialize(key);
        var back = TargetFeatures.Deserialize(stored, key)!;
        Assert.Equal(features.WordsIn(StandardVocabulary.Instance), back.Words);

        // Another vocabulary's words (its fingerprint lies just before them, the thumbnail after) are dropped and looked up again.
        var other = (byte[])stored.Clone();
        other[stored.Length - AppearanceCheck.ThumbnailBytes - (2 * features.Count) - 1] ^= 0x5A;
        var relooked = TargetFeatures.Deserialize(other, key)!;
        Assert.Null(relooked.Words);
        Assert.Equal(back.Words, relooked.WordsIn(StandardVocabulary.Instance));

        // Filed from stored words or from looked-up ones, the index answers alike.
        using var fromStored = new TargetIndex();
        using var fromLookedUp = new TargetIndex();
        fromStored.AddRange([KeyValuePair.Create("t", back)]);
        fromLookedUp.AddRange([KeyValuePair.Create("t", relooked)]);
        var frame = new SyntheticCamera().Render(set.Triggers[4], new SyntheticPose(30, 20, 10, 0.5), new Perturbation(1, 4), 3).Frame;
        Assert.Equal(fromLookedUp.Recognize(frame)!.Inliers, fromStored.Recognize(frame)!.Inliers);
    }

    [Fact]
    public void ABatchPreparedBeforeTheDescriptionFileIsCompactedIsFiledWhole()
    {
        // Preparing writes the descriptions to the file; a compaction before the batch is filed
        // leaves that file behind, and the batch must not point into it.
        using var folder = new ScratchFolder();
        using var index = new TargetIndex(null, folder.File("descriptions.bin")) { DescriptionCompactionFloor = 1 << 20 };
        string key = index.Options.DescriptionKey;
        var prepared = index.Prepare(Enumerable.Range(30, 5).Select(i => KeyValuePair.Create(TriggerSetFixture.Id(i), set.Features[i])));
        index.AddRange(Enumerable.Range(0, 30).Select(i => KeyValuePair.Create(TriggerSetFixture.Id(i), set.Features[i])));
        for (int i = 0; i < 30; i++)
        {
            index.Remove(TriggerSetFixture.Id(i));
        }

        Assert.Equal(1, index.DescriptionCompactions);
        index.AddRange(prepared, compact: true);
        for (int i = 30; i < 35; i++)
        {
            Assert.Equal(set.Features[i].Serialize(key), index.GetFeatures(TriggerSetFixture.Id(i))!.Serialize(key));
        }

        var frame = new SyntheticCamera().Render(set.Triggers[33], new SyntheticPose(25, 40, 10, 0.6), new Perturbation(0.8, 4), 9).Frame;
        Assert.Equal(TriggerSetFixture.Id(33), index.Recognize(frame)?.TargetId);
    }

    [Fact]
    public void TriggersFiledAfterTheFirst65536AreFoundAndRemovedLikeTheOthers()
    {
        // Each word keeps two bytes of a trigger's slot; the slots beyond 65,535 lie in a part of
        // their own. 70,000 featureless fillers (random descriptors, no geometry to agree with)
        // then two real triggers, one of them removed again after the fillers are purged.
        using var index = new TargetIndex();
        var random = new Random(5);
        const int Fillers = 70_000, PerFiller = 30;
        foreach (var chunk in Enumerable.Range(0, Fillers).Chunk(10_000))
        {
            index.AddRange(chunk.Select(i =>
            {
                var descriptors = new byte[PerFiller * FeatureExtractor.DescriptorBytes];
                random.NextBytes(descriptors);
                var points = Enumerable.Range(0, PerFiller * 2).Select(k => (float)random.Next(480)).ToArray();
                return KeyValuePair.Create($"filler-{i}", new TargetFeatures(480, 480, descriptors, points));
            }).ToList(), compact: false);
        }

        index.AddRange([KeyValuePair.Create("late-a", set.Features[2]), KeyValuePair.Create("late-b", set.Features[9])]);
        var camera = new SyntheticCamera();
        var a = camera.Render(set.Triggers[2], new SyntheticPose(25, 40, 10, 0.6), new Perturbation(0.8, 4), 11).Frame;
        var b = camera.Render(set.Triggers[9], new SyntheticPose(25, 40, 10, 0.6), new Perturbation(0.8, 4), 12).Frame;
        Assert.Equal("late-a", index.Recognize(a)?.TargetId);
        Assert.Equal("late-b", index.Recognize(b)?.TargetId);

        // Removing most fillers purges the words, which moves every later entry.
        for (int i = 0; i < 60_000; i++)
        {
            index.Remove($"filler-{i}");
        }

        Assert.True(index.Remove("late-a"));
        Assert.Null(index.Recognize(a));
        Assert.Equal("late-b", index.Recognize(b)?.TargetId);
        Assert.Equal(10_001, index.Count);
    }

    [Fact]
    public void AnIndexFilledBatchByBatchAnswersAsOneFilledAtOnce()
    {
        // The batched one as the service fills it, its descriptions in a file.
        using var folder = new ScratchFolder();
        using var whole = new TargetIndex();
        using var batched = new TargetIndex(null, folder.File("descriptions.bin"));
        string key = whole.Options.DescriptionKey;
        var all = Enumerable.Range(0, 20).Select(i => KeyValuePair.Create(TriggerSetFixture.Id(i), set.Features[i])).ToList();
        whole.AddRange(all);
        foreach (var chunk in all.Chunk(7))
        {
            batched.AddRange(chunk, compact: false);
        }

        batched.Compact();
        foreach (var (id, features) in all)
        {
            Assert.Equal(features.Serialize(key), batched.GetFeatures(id)!.Serialize(key));
        }

        var camera = new SyntheticCamera();
        for (int i = 0; i < 20; i += 4)
        {
            var frame = camera.Render(set.Triggers[i], new SyntheticPose(30, 20, 10, 0.5), new Perturbation(1, 4), i).Frame;
            var a = whole.Recognize(frame);
            var b = batched.Recognize(frame);
            Assert.Equal(TriggerSetFixture.Id(i), b?.TargetId);
            Assert.Equal(a!.Inliers, b!.Inliers);
        }
    }

    [Fact]
    public void ADescriptionWithMoreFeaturesThanTheIndexNamesIsRefused()
    {
        // A stored description is read as it was written; the index names a trigger's features in two bytes.
        const int n = 65_537;
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0x31465450);
            w.Write(RecognitionOptions.Default.DescriptionKey);
            w.Write(640);
            w.Write(480);
            w.Write(n);
            w.Write(new byte[n * 40]);
        }

        var features = TargetFeatures.Deserialize(stream.ToArray(), RecognitionOptions.Default.DescriptionKey)!;
        using var index = new TargetIndex();
        var one = index.AddOrReplace("huge", features);
        var many = index.AddRange([KeyValuePair.Create("huge", features)]);
        Assert.False(one.Success);
        Assert.Contains("65536", one.Error);
        Assert.False(many["huge"].Success);
        Assert.Equal(0, index.Count);
    }

    [Fact]
    public void APlainImageIsRefusedWithAReason()
    {
        using var index = new TargetIndex();
        var plain = new Imaging.ImageFrame(400, 300, Imaging.PixelFormat.Gray8, Enumerable.Repeat((byte)128, 400 * 300).ToArray());
        var result = index.AddOrReplace("plain", plain);
        Assert.False(result.Success);
        Assert.Contains("features", result.Error);
        Assert.Equal(0, index.Count);
    }

    private static double MeanCornerError(Vector2[] a, Vector2[] b) => a.Zip(b, Vector2.Distance).Average();

    private static double Diagonal(Vector2[] q) => Math.Max(Vector2.Distance(q[0], q[2]), Vector2.Distance(q[1], q[3]));
}
