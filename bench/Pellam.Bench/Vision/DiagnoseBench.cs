/*
 * Prints where recognition of synthetic views succeeds or fails, stage by stage, using the
 * camera's known geometry as the truth. Four independent static classes each have a Run that
 * renders views, extracts query features and compares the shortlist, the geometric check and the
 * full search on them. DiagnoseBench counts surviving feature matches, CloseLookDiagnosis follows
 * the second look, CoverageDiagnosis compares the area inliers span, and CaseDiagnosis walks
 * through one given case. They share no state and report only to the console.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>Temporary: are hard views lost for want of right matches, or do the right matches drown?</summary>
internal static class DiagnoseBench
{
    /// <summary>
    /// Matches descriptors by brute force against the shown trigger alone, without an index, so the
    /// counts tell missing matches apart from right ones that the ratio test drops.
    /// </summary>
    public static void Run(RecognitionOptions options, double tilt, double size, int triggers)
    {
        var camera = new SyntheticCamera();
        double sumIn = 0, sumAny = 0, sumRatio = 0, sumAll = 0, found = 0;
        for (int t = 0; t < triggers; t++)
        {
            var image = PatternGenerator.Trigger(t);
            var features = TargetIndex.ExtractFeatures(image, options);
            // The last argument depends only on t, so a run repeats exactly: t = 0 gives 162 and t
            // = 1 gives 3169. CloseLookDiagnosis uses the same expression and so looks at the same
            // views.
            var c = PerturbationSet.Case(t, tilt, size, (((t * 97) + 5) * 31) + 7);
            var view = camera.Render(image, c.Pose, c.Perturbation, c.Seed);
            using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
            var inv = view.TriggerToFrame.Inverse();
            // Each descriptor is read as four 64-bit words, so the distance below is a count of
            // differing bits from 0 to 256.
            var train = MemoryMarshal.Cast<byte, ulong>(features.Descriptors);
            int inside = 0, any = 0, ratio = 0;
            for (int i = 0; i < q.Count; i++)
            {
                // Query points lie in the scaled picture: dividing by the scale gives frame
                // pixels, and the inverse homography then gives the spot on the trigger image.
                // Points outside that image are background and are not counted.
                var p = inv.Transform(new Vector2(q.Points[i].X / (float)q.Scale, q.Points[i].Y / (float)q.Scale));
                if (p.X < 0 || p.Y < 0 || p.X > image.Width || p.Y > image.Height)
                {
                    continue;
                }

                inside++;
                // b0 and i0 hold the closest descriptor so far, and b1 the runner-up used by the
                // ratio test. Trigger points within 4 pixels of the best do not become runner-up,
                // since they describe nearly the same spot.
                int b0 = int.MaxValue, b1 = int.MaxValue, i0 = -1;
                for (int j = 0; j < features.Count; j++)
                {
                    int d = 0;
                    for (int w = 0; w < 4; w++)
                    {
                        d += System.Numerics.BitOperations.PopCount(train[(4 * j) + w] ^ q.Packed[(4 * i) + w]);
                    }

                    float dx = features.Points[2 * j] - p.X, dy = features.Points[(2 * j) + 1] - p.Y;
                    bool near = (dx * dx) + (dy * dy) < 36;
                    if (d < b0)
                    {
                        if (i0 >= 0)
                        {
                            float ex = features.Points[2 * i0] - features.Points[2 * j], ey = features.Points[(2 * i0) + 1] - features.Points[(2 * j) + 1];
                            // The old best steps down only if it lies more than 4 pixels from the
                            // new one. With 40 bits, then 30 bits ten pixels away, b1 becomes 40;
                            // at three pixels away b1 keeps its earlier value.
                            if ((ex * ex) + (ey * ey) > 16)
                            {
                                b1 = b0;
                            }
                        }

                        b0 = d;
                        i0 = j;
                    }
                    else if (d < b1)
                    {
                        float ex = features.Points[2 * i0] - features.Points[2 * j], ey = features.Points[(2 * i0) + 1] - features.Points[(2 * j) + 1];
                        if ((ex * ex) + (ey * ey) > 16)
                        {
                            b1 = d;
                        }
                    }

                    _ = near;
                }

                float fx = features.Points[2 * i0] - p.X, fy = features.Points[(2 * i0) + 1] - p.Y;
                // Right means that the closest descriptor sits within 6 trigger pixels of the true
                // spot and is within the permitted bit distance.
                if ((fx * fx) + (fy * fy) < 36 && b0 <= options.MaxMatchDistance)
                {
                    any++;
                    // Without a runner-up there is no rival, so the match passes. With a ratio of
                    // 0.8, for example, 30 against 40 passes (30 ≤ 32) and 35 against 40 fails.
                    if (b1 == int.MaxValue || b0 <= options.RatioTest * b1)
                    {
                        ratio++;
                    }
                }
            }

            // The real check does its own matching from the same features, so its verdict can be
            // set against the counts above.
            var v = GeometricVerifier.Verify(q, features, options, options.MinInliers);
            found += v is null ? 0 : 1;
            sumIn += inside;
            sumAny += any;
            sumRatio += ratio;
            sumAll += q.Count;
            Console.WriteLine($"  trigger {t}: {q.Count} frame features, {inside} on the print, {any} best-matched right, {ratio} of them pass the ratio test; verified {(v is null ? "no" : v.Inliers.ToString())}");
        }

        Console.WriteLine($"tilt {tilt} size {size}: mean on print {sumIn / triggers:F1}, right {sumAny / triggers:F1}, right+ratio {sumRatio / triggers:F1}, found {found}/{triggers}");
    }
}

/// <summary>Temporary: what the second look sees.</summary>
internal static class CloseLookDiagnosis
{
    /// <summary>
    /// Follows each view through the first shortlist, the close look and the final answer, so that
    /// a lost trigger can be placed at the stage that dropped it.
    /// </summary>
    public static void Run(TargetSet targets, RecognitionOptions options, double tilt, double size, int triggers)
    {
        using var index = targets.Index(50, options);
        var camera = new SyntheticCamera();
        for (int t = 0; t < triggers; t++)
        {
            var image = PatternGenerator.Trigger(t);
            var c = PerturbationSet.Case(t, tilt, size, (((t * 97) + 5) * 31) + 7);
            var view = camera.Render(image, c.Pose, c.Perturbation, c.Seed);
            using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
            var list = index.Shortlist(q);
            // Null when the shown trigger did not reach the shortlist; its fields then print as
            // blanks in the line below.
            var mine = list.FirstOrDefault(x => x.Id == TargetSet.Id(t));
            var top = list.Where(x => x.Hits.Count >= options.CloseLookMinHits).Take(3).ToList();
            var box = top.Count > 0 ? index.FocusBox(q, top[0].Hits) : null;
            // The print's true bounding box in frame pixels, printed beside the region chosen for
            // the close look to show whether that region covers it.
            float minX = view.Corners.Min(p => p.X), maxX = view.Corners.Max(p => p.X), minY = view.Corners.Min(p => p.Y), maxY = view.Corners.Max(p => p.Y);
            var match = index.Recognize(view.Frame);
            if (mine is not null)
            {
                int right = 0;
                var distances = new List<string>();
                foreach (var h in mine.Hits)
                {
                    var tpnt = new Vector2(targets.Features[t].Points[2 * h.Item], targets.Features[t].Points[(2 * h.Item) + 1]);
                    var f = view.TriggerToFrame.Transform(tpnt);
                    var qp = q.Points[h.Query];
                    // Here the trigger point is projected forward, so the tolerance of 6 is in
                    // frame pixels, whereas DiagnoseBench measures on the trigger image.
                    bool ok = Vector2.Distance(f, new Vector2(qp.X / (float)q.Scale, qp.Y / (float)q.Scale)) < 6;
                    right += ok ? 1 : 0;
                    // An asterisk marks a hit at the true spot, so "31* 54" is a right hit at
                    // distance 31 and a wrong one at 54.
                    distances.Add($"{h.Distance}{(ok ? "*" : "")}");
                }

                var direct0 = GeometricVerifier.Verify(q, targets.Features[t], options, options.MinInliers);
                Console.WriteLine($"    first-pass hits right {right} of {mine.Hits.Count} [{string.Join(" ", distances)}]; direct {direct0?.Inliers}");
            }

            using var gray = MatConvert.ToGray(view.Frame);
            // Null means that no second look was made. The features come from the region alone, so
            // they are shortlisted and verified afresh below.
            using var close = index.CloseLookFeatures(q, gray, list, out var region, out double zoom);
            string closeInfo = "no close look";
            if (close is not null)
            {
                var cl = index.Shortlist(close);
                var m2 = cl.FirstOrDefault(x => x.Id == TargetSet.Id(t));
                var direct = GeometricVerifier.Verify(close, targets.Features[t], options, options.MinInliers);
                // The guided check needs the correspondences of the shortlist entry, so it is
                // skipped when the trigger is not listed; the direct check runs either way and
                // separates a voting failure from a geometric one.
                var guided = m2 is null ? null : GeometricVerifier.Verify(close, targets.Features[t], options, options.MinInliers, m2.Guide);
                // DefaultIfEmpty lets Max return 0 when there is no other candidate, where an
                // empty sequence would throw.
                closeInfo = $"close {close.Count} features in {region.Width}x{region.Height}: rank {m2?.Rank} hits {m2?.Hits.Count} pre {m2?.Precheck} (best other pre {cl.Where(x => x != m2).Select(x => x.Precheck).DefaultIfEmpty(0).Max()}); direct {direct?.Inliers} guided {guided?.Inliers}";
            }

            Console.WriteLine($"  trigger {t}: first rank {mine?.Rank} hits {mine?.Hits.Count} pre {mine?.Precheck}; region {region.X},{region.Y} {region.Width}x{region.Height} print [{minX:F0}..{maxX:F0}]x[{minY:F0}..{maxY:F0}]; {closeInfo} -> {match?.TargetId ?? "none"}");
        }
    }
}

/// <summary>Temporary: how much of the print the inliers cover, for right and wrong results.</summary>
internal static class CoverageDiagnosis
{
    /// <summary>
    /// Right results are checked directly against the shown trigger, whatever the index would say;
    /// wrong ones are whatever the index names on frames without a trigger.
    /// </summary>
    public static void Run(TargetSet targets, RecognitionOptions options, int size)
    {
        using var index = targets.Index(size, options);
        var camera = new SyntheticCamera();
        var right = new System.Collections.Concurrent.ConcurrentBag<double>();
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Adds 50 views with occlusion 0.3 to the regular grid, because hidden parts shrink the
        // area that inliers can span. Angles and seeds follow from t, so t = 10 uses 130, 70 and
        // seed 910.
        var cases = PerturbationSet.Triggers(50).Concat(Enumerable.Range(0, 50).Select(t => new QueryCase(t, new SyntheticPose(25, t * 13, t * 7, 0.7), new Perturbation(BlurSigma: 0.8, NoiseSigma: 4, Occlusion: 0.3), 900 + t))).ToList();
        Parallel.ForEach(cases, c =>
        {
            var view = camera.Render(PatternGenerator.Trigger(c.Trigger), c.Pose, c.Perturbation, c.Seed);
            using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
            var v = GeometricVerifier.Verify(q, targets.Features[c.Trigger], options, options.MinInliers);
            if (v is not null)
            {
                right.Add(v.Coverage);
                // Printed straight from the worker threads, so the order of these lines changes
                // between runs.
                if (v.Coverage < 0.12)
                {
                    Console.WriteLine($"  low coverage {v.Coverage:F3}: trigger {c.Trigger} tilt {c.Pose.TiltDegrees} size {c.Pose.SizeFraction} occlusion {c.Perturbation.Occlusion}");
                }
            }
        });
        Parallel.For(0, 400, i =>
        {
            var frame = PerturbationSet.NonTrigger(i, camera);
            var m = index.Recognize(frame);
            if (m is not null)
            {
                // The id must end in a five-digit trigger number, which also serves as the
                // position in targets.Features.
                int t = int.Parse(m.TargetId[^5..], System.Globalization.CultureInfo.InvariantCulture);
                using var q = FeatureExtractor.ExtractQuery(frame, options);
                var v = GeometricVerifier.Verify(q, targets.Features[t], options, options.MinInliers);
                // The check is repeated on the whole frame's features without a guide, so it may
                // refuse what the search accepted; coverage and inliers then print as blanks.
                wrong.Add($"frame {i} -> {m.TargetId} inliers {m.Inliers}; full-frame verify coverage {v?.Coverage:F3} inliers {v?.Inliers}");
            }
        });
        var p = new Percentiles(right);
        Console.WriteLine($"coverage of right results: p0.1 {p[0.1]:F3} p1 {p[1]:F3} p5 {p[5]:F3} p50 {p[50]:F3}, n {p.Count}");
        foreach (var w in wrong)
        {
            Console.WriteLine("  " + w);
        }
    }
}

/// <summary>Temporary: one case of the tests, step by step.</summary>
internal static class CaseDiagnosis
{
    /// <summary>
    /// The caller supplies pose, perturbation and seed, so a single failing view can be rebuilt and
    /// followed through both passes.
    /// </summary>
    public static void Run(TargetSet targets, RecognitionOptions options, int t, SyntheticPose pose, Perturbation perturbation, int seed)
    {
        using var index = targets.Index(50, options);
        var camera = new SyntheticCamera();
        var view = camera.Render(PatternGenerator.Trigger(t), pose, perturbation, seed);
        using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
        var list = index.Shortlist(q);
        foreach (var c in list.Take(8))
        {
            // Each candidate is verified twice, with free matching and then with the vote's own
            // correspondences; a gap between the two counts shows what the guide contributes.
            var v = GeometricVerifier.Verify(q, c.Features, options, options.MinInliers);
            var g = GeometricVerifier.Verify(q, c.Features, options, options.MinInliers, c.Guide);
            Console.WriteLine($"  rank {c.Rank} {c.Id} votes {c.Votes:F1} hits {c.Hits.Count} pre {c.Precheck}; full {v?.Inliers} guided {g?.Inliers}");
        }

        var mine = list.FirstOrDefault(c => c.Id == TargetSet.Id(t));
        var direct = GeometricVerifier.Verify(q, targets.Features[t], options, options.MinInliers);
        using (var g0 = MatConvert.ToGray(view.Frame))
        {
            // Without the grey picture the search has only the extracted features; passing it
            // allows the second look, so comparing the two results shows what that look changed.
            var m1 = index.Recognize(q);
            var m2 = index.Recognize(q, g0);
            // Mean distance between found and true corners, paired by position, so both lists must
            // start at the same corner and run the same way. Offsets of 1, 2, 3 and 2 pixels give
            // 2.0; no match gives NaN.
            double Err(RecognitionMatch? m) => m is null ? double.NaN : m.Corners.Zip(view.Corners, Vector2.Distance).Average();
            Console.WriteLine($"  first pass -> {m1?.TargetId} ({m1?.Inliers}, corner error {Err(m1):F1} px); with second look -> {m2?.TargetId} ({m2?.Inliers}, corner error {Err(m2):F1} px); direct corner error {(direct is null ? double.NaN : direct.Homography.MapCorners(targets.Features[t].ImageWidth, targets.Features[t].ImageHeight).Zip(view.Corners, Vector2.Distance).Average()):F1} px");
            Console.WriteLine($"  truth {string.Join(" ", view.Corners)}; got {string.Join(" ", m2?.Corners ?? [])}");
        }

        Console.WriteLine($"  shown trigger: {(mine is null ? "not among candidates" : $"rank {mine.Rank}")}; direct full check {direct?.Inliers} (coverage {direct?.Coverage:F3}); features {q.Count}; Recognize -> {index.Recognize(view.Frame)?.TargetId}");
        float minX = view.Corners.Min(p => p.X), maxX = view.Corners.Max(p => p.X), minY = view.Corners.Min(p => p.Y), maxY = view.Corners.Max(p => p.Y);
        Console.WriteLine($"  print [{minX:F0}..{maxX:F0}]x[{minY:F0}..{maxY:F0}]");
        using var gray = MatConvert.ToGray(view.Frame);
        using var close = index.CloseLookFeatures(q, gray, list, out var region, out double zoom);
        if (close is not null)
        {
            var cl = index.Shortlist(close);
            foreach (var c in cl.Take(5))
            {
                var v = GeometricVerifier.Verify(close, c.Features, options, options.MinInliers);
                Console.WriteLine($"  close look rank {c.Rank} {c.Id} votes {c.Votes:F1} hits {c.Hits.Count} pre {c.Precheck}; full {v?.Inliers} cov {v?.Coverage:F3}");
            }

            // Asks for only 4 inliers, the fewest point pairs that fix a homography, in place of
            // options.MinInliers, so that a weak fit can still show its count.
            var d2 = GeometricVerifier.Verify(close, targets.Features[t], options, 4);
            Console.WriteLine($"  close look region {region} zoom {zoom:F2}, {close.Count} features; shown trigger there: {d2?.Inliers} inliers cov {d2?.Coverage:F3}");
        }
        else
        {
            Console.WriteLine("  no close look");
        }
    }
}
