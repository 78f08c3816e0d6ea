/*
 * Measures recognition on photographic material and prints the results as table rows with details
 * below them. The photo prints are added to an index of generated triggers; then each family's
 * frames are rendered and recognised in parallel, and each outcome is counted as found, wrong or
 * missed, with misses examined further. Frames without an indexed trigger follow, where any result
 * is false. A sample of all these frames is kept and timed one by one at the end, when no parallel
 * work competes. Cases are seeded from their number, so thread scheduling does not change which
 * frames are drawn.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Pellam.Vision.Imaging;
using Pellam.Vision.Quality;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// Recognition of prints cut from real photographs, seen over other real photographs that fill
/// the frame, family by family (clutter, the phone-like shot, harsher degradations, occlusion by
/// other photo content, steep and small views), and real-photo frames without a trigger. The
/// photo prints are indexed among the generated triggers, so the index has its full size.
/// </summary>
internal static class PhotoBench
{
    /// <summary>One family of frames: its name, what it varies, and how a case of it is drawn.</summary>
    private sealed record Family(string Name, string Ranges, Func<Random, PhotoLibrary, int, (SyntheticPose Pose, Perturbation P)> Draw);

    /// <summary>Every miss is listed, not only the first few (the environment variable PELLAM_ALL_MISSES=1).</summary>
    private static readonly bool AllMisses = Environment.GetEnvironmentVariable("PELLAM_ALL_MISSES") == "1";

    /// <summary>
    /// A family's position here enters its seeds, so reordering or inserting families changes the
    /// frames drawn. The same holds for the order of the random draws inside a lambda, since named
    /// arguments are evaluated as written. Occluders use seed + 17 because the background is cut
    /// with the seed itself.
    /// </summary>
    private static readonly Family[] Families =
    [
        new("clutter", "tilt 0–35°, size 0.5–0.9, blur σ 0.5–1.0, noise σ 2–5, gain 0.85–1.15, every other frame JPEG q80–90",
            (r, _, _) => (Pose(r, 0, 35, 0.5, 0.9), new Perturbation(BlurSigma: U(r, 0.5, 1.0), NoiseSigma: U(r, 2, 5), Gain: U(r, 0.85, 1.15), LightGradient: U(r, -0.1, 0.1), JpegQuality: r.Next(2) == 0 ? 80 + r.Next(11) : 0))),
        new("phone", "tilt 40°, size 0.45, blur σ 1.2, noise σ 6, gain 0.8, JPEG q70",
            (r, _, _) => (Pose(r, 40, 40, 0.45, 0.45), new Perturbation(BlurSigma: 1.2, NoiseSigma: 6, Gain: 0.8, JpegQuality: 70))),
        new("phone-harsh", "tilt 30–50°, size 0.35–0.6, blur σ 1.2–1.5, noise σ 6–8, gain 0.7–1.3, JPEG q60, motion blur 0–6 px",
            (r, _, _) => (Pose(r, 30, 50, 0.35, 0.6), new Perturbation(BlurSigma: U(r, 1.2, 1.5), NoiseSigma: U(r, 6, 8), Gain: U(r, 0.7, 1.3), LightGradient: U(r, -0.15, 0.15), JpegQuality: 60, MotionBlurLength: U(r, 0, 6), MotionBlurAngleDegrees: U(r, 0, 180)))),
        new("occluded 20–40 %", "tilt 0–30°, size 0.5–0.8, 20–40 % of the print under another photograph, blur σ 0.8, noise σ 4",
            (r, lib, s) => (Pose(r, 0, 30, 0.5, 0.8), new Perturbation(BlurSigma: 0.8, NoiseSigma: 4, Occlusion: U(r, 0.2, 0.4), Occluder: lib.Scene(s + 17)))),
        new("occluded 40 %", "as above with 40 % hidden",
            (r, lib, s) => (Pose(r, 0, 30, 0.5, 0.8), new Perturbation(BlurSigma: 0.8, NoiseSigma: 4, Occlusion: 0.4, Occluder: lib.Scene(s + 17)))),
        new("steep", "tilt 55–70°, size 0.4–0.8, blur σ 0.6–1.0, noise σ 3–5",
            (r, _, _) => (Pose(r, 55, 70, 0.4, 0.8), new Perturbation(BlurSigma: U(r, 0.6, 1.0), NoiseSigma: U(r, 3, 5)))),
        new("small", "tilt 0–45°, size 0.2–0.3, blur σ 0.6–1.0, noise σ 3–5",
            (r, _, _) => (Pose(r, 0, 45, 0.2, 0.3), new Perturbation(BlurSigma: U(r, 0.6, 1.0), NoiseSigma: U(r, 3, 5)))),
    ];

    public static void Run(TargetSet targets, int generated, int perPhoto, int repeats, int negatives, RecognitionOptions options)
    {
        var library = PhotoLibrary.Load();
        // Load has already written the reason to the error stream, so the run ends without a
        // table.
        if (library is null)
        {
            return;
        }

        var prints = library.Triggers(perPhoto);
        generated = Math.Min(generated, targets.Count);
        Console.WriteLine();
        Console.WriteLine($"## Real photographs: {prints.Count} prints cut from {library.TriggerPhotos.Count} photographs, {library.Scenes.Count} others as scenes; index of {generated} generated + {prints.Count} photo triggers");
        var build = Stopwatch.StartNew();
        using var index = targets.Index(generated, options);
        // AsOrdered keeps described[i] in step with prints[i] and with the id made from i; the
        // loops below look up all three by the same number.
        var described = prints.AsParallel().AsOrdered().Select((p, i) => KeyValuePair.Create(PhotoId(i), TargetIndex.ExtractFeatures(p.Image, options))).ToList();
        var added = index.AddRange(described);

        // A print the service refuses is never shown to it; the rater's verdict splits the rest.
        var shown = Enumerable.Range(0, prints.Count).Where(i => added[PhotoId(i)].Success).ToArray();
        // Refused prints are rated too, which keeps this array aligned with prints; the filter
        // over shown then leaves them out of the good set.
        var rated = prints.Select(p => TriggerQualityRater.Rate(p.Image).Rating).ToArray();
        var good = shown.Where(i => rated[i] >= 3).ToHashSet();
        Console.WriteLine($"index filled in {build.Elapsed.TotalSeconds:F1} s; {prints.Count - shown.Length} photo prints refused as featureless, {good.Count} of the {shown.Length} others rated 3 or better");
        Console.WriteLine("| family | recall | recall, prints rated ≥ 3 | wrong | frames |");
        Console.WriteLine("|---|---|---|---|---|");

        // Shared by the parallel loops below, so Render has to tolerate concurrent calls.
        var camera = new SyntheticCamera();
        // Bags fill in whatever order the threads finish, so each frame carries a key to sort by
        // before timing.
        var latency = new ConcurrentBag<(int Order, ImageFrame Frame)>();
        var coverages = new ConcurrentBag<double>();
        var shares = new ConcurrentBag<double>();
        foreach (var family in Families)
        {
            // Each shown print appears exactly repeats times, because n runs over whole rounds of
            // the array. The counters are captured by the parallel body and must be changed
            // through Interlocked.
            int found = 0, foundGood = 0, wrongs = 0, lost = 0, total = shown.Length * repeats;
            var misses = new ConcurrentBag<string>();
            var wrong = new ConcurrentBag<string>();
            var anatomy = new CheckAnatomy();
            var looks = new AppearanceScores();
            Parallel.For(0, total, n =>
            {
                int t = shown[n % shown.Length];
                // Gives each family its own stretch of seeds: for the second family and n = 5 it
                // is 1,000,003 × 2 + 5 = 2,000,011. The seed printed with a miss thus identifies
                // its case.
                int seed = 1_000_003 * (Array.IndexOf(Families, family) + 1) + n;
                var rng = new Random(seed);
                var (pose, p) = family.Draw(rng, library, seed);
                var view = camera.Render(prints[t].Image, pose, p, seed, library.Scene(seed));
                if (n % 10 == 0)
                {
                    latency.Add((seed, view.Frame));
                }

                var match = index.Recognize(view.Frame);
                // A null match compares unequal to the id and falls through to the last branch,
                // the misses.
                if (match?.TargetId == PhotoId(t))
                {
                    Interlocked.Increment(ref found);
                    if (good.Contains(t))
                    {
                        Interlocked.Increment(ref foundGood);
                    }

                    looks.AddRight(AppearanceScores.Of(view.Frame, match, prints[t].Image));
                    coverages.Add(Coverage.Of(view.Frame, described[t].Value, options, index, match.TargetId));
                    // The lower bound of 1 avoids a division by zero if a match reports no
                    // matches.
                    shares.Add((double)match.Inliers / Math.Max(1, match.Matches));
                }
                else if (match is not null)
                {
                    Interlocked.Increment(ref wrongs);
                    AppearanceScores.Dump($"wrong-{seed}", view.Frame, AppearanceScores.Print(match.TargetId, prints));
                    wrong.Add(FormattableString.Invariant($"{prints[t].Name} seed {seed} taken for {Name(match.TargetId, prints)} ({match.Inliers} inliers of {match.Matches} matches, outline {string.Join(' ', match.Corners.Select(c => $"{c.X:F0},{c.Y:F0}"))}, {AppearanceScores.Text(AppearanceScores.Of(view.Frame, match, AppearanceScores.Print(match.TargetId, prints)))})"));
                }
                else
                {
                    // Did the shortlist lose it, or would not even the full check accept it?
                    using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
                    string rank = "";
                    // Checks the frame against the right print alone, bypassing the index's
                    // selection. A result here means the geometry was good enough and the print
                    // was dropped earlier, so its place in the shortlist is looked up.
                    if (GeometricVerifier.Verify(q, described[t].Value, options, options.MinInliers) is not null)
                    {
                        Interlocked.Increment(ref lost);
                        var shortlist = index.Shortlist(q);
                        int at = shortlist.FindIndex(c => c.Id == PhotoId(t));
                        // FindIndex gives -1 when the print is absent; otherwise the zero-based
                        // position is shown counting from 1, beside the votes of the leading
                        // candidate for comparison.
                        rank = at < 0 ? " LOST: not among the best-voted" : FormattableString.Invariant($" LOST: voted {at + 1}. ({shortlist[at].Votes:F1} votes, cheap check {shortlist[at].Precheck}; first {shortlist[0].Votes:F1}, {shortlist[0].Precheck})");
                    }

                    // Both analyses use the true view, which knows where the print really lies in
                    // the frame.
                    misses.Add(FormattableString.Invariant($"{prints[t].Name} tilt {pose.TiltDegrees:F0}° size {pose.SizeFraction:F2} seed {seed}: {MissAnatomy.Of(view, described[t].Value, options)}{rank}; {anatomy.Of(view, described[t].Value, options)}"));
                }
            });

            // The second recall is over good prints only, so its divisor is their number times the
            // repeats. With no good prints the floating-point division yields NaN and does not
            // throw.
            Console.WriteLine(FormattableString.Invariant($"| {family.Name} | {100.0 * found / total:F1} % ({found} of {total}) | {100.0 * foundGood / (good.Count * repeats):F1} % | {wrongs} | {family.Ranges} |"));
            Console.WriteLine($"    {total - found - wrongs} missed, {lost} of them pass the full check against the right print alone (lost before it)");
            Console.WriteLine($"    {anatomy.Summary()}");
            Console.WriteLine($"    right results' {looks.Summary()}");
            // Sorted by text because the bag's order depends on the threads; two runs can then be
            // compared line by line.
            foreach (string w in wrong.Order(StringComparer.Ordinal))
            {
                Console.WriteLine($"    WRONG: {w}");
            }

            // Misses marked LOST come first and in full, as they point at the selection before the
            // full check. After them come the first four of the whole sorted list, or all of it
            // when AllMisses is set.
            foreach (string m in misses.Order(StringComparer.Ordinal).Where(m => m.Contains("LOST", StringComparison.Ordinal)).Concat(misses.Order(StringComparer.Ordinal).Take(AllMisses ? int.MaxValue : 4)))
            {
                Console.WriteLine($"    missed: {m}");
            }
        }

        // These two bags are filled across all families, so the lines describe the right results
        // as a whole.
        Console.WriteLine($"confirmed inliers' hull over the print's area, right results: {Coverage.Summary(coverages)}");
        Console.WriteLine($"confirmed inliers per ratio-tested match, right results: {Coverage.Summary(shares)}");
        int falseHits = 0;
        var falses = new ConcurrentBag<string>();
        Parallel.For(0, negatives, i =>
        {
            var frame = Negative(i, library, camera);
            if (i % 10 == 0)
            {
                // Negative keys cannot collide with the families' positive seeds: frame 0 gets -1
                // and frame 10 gets -11. They also sort these frames ahead of the families' in the
                // timing run.
                latency.Add((-i - 1, frame));
            }

            // None of these frames shows an indexed trigger, so any match at all is a false one.
            if (index.Recognize(frame) is { } m)
            {
                Interlocked.Increment(ref falseHits);
                AppearanceScores.Dump($"negative-{i}", frame, AppearanceScores.Print(m.TargetId, prints));
                falses.Add(FormattableString.Invariant($"frame {i} taken for {Name(m.TargetId, prints)} ({m.Inliers} inliers of {m.Matches} matches, outline {string.Join(' ', m.Corners.Select(c => $"{c.X:F0},{c.Y:F0}"))}, {AppearanceScores.Text(AppearanceScores.Of(frame, m, AppearanceScores.Print(m.TargetId, prints)))})"));
            }
        });
        Console.WriteLine($"| real-photo frames without a trigger | {falseHits} results of {negatives} | | | scene photographs, half with an un-indexed photo print over them |");
        foreach (string f in falses.Order(StringComparer.Ordinal))
        {
            Console.WriteLine($"    FALSE: {f}");
        }

        // Latency one query at a time, as the service answers a phone.
        var timing = new Timing();
        // Runs after the parallel loops have finished, on one thread, so that the times hold no
        // contention from other queries.
        foreach (var (_, frame) in latency.OrderBy(l => l.Order))
        {
            timing.Start();
            index.Recognize(frame);
            timing.Stop();
        }

        Console.WriteLine(FormattableString.Invariant($"latency over {timing.Count} of these frames, one at a time: {timing.Summary()}"));
    }

    /// <summary>A real-photo frame with no indexed trigger: a scene alone, or an un-indexed photo print over another scene.</summary>
    private static ImageFrame Negative(int i, PhotoLibrary library, SyntheticCamera camera)
    {
        var rng = new Random(7_000_000 + i);
        var p = new Perturbation(BlurSigma: U(rng, 0.5, 1.5), NoiseSigma: U(rng, 2, 8), Gain: U(rng, 0.7, 1.3), JpegQuality: rng.Next(2) == 0 ? 60 + rng.Next(31) : 0);
        // Even numbers pass a scene through the camera in the print's place, untilted and at size
        // 1.0, so it receives the same kinds of degradation as the odd ones.
        if (i % 2 == 0)
        {
            return camera.Render(library.Scene(8_000_000 + i), new SyntheticPose(0, 0, 0, 1.0), p, i, library.Scene(9_000_000 + i)).Frame;
        }

        // The print is a 480 × 640 upright cut. Its pose is drawn after the perturbation from the
        // same generator, so another draw added above would move it.
        return camera.Render(library.Scene(8_000_000 + i, 480, 640), Pose(rng, 0, 50, 0.4, 0.9), p, i, library.Scene(9_000_000 + i)).Frame;
    }

    /// <summary>
    /// Takes six draws in a fixed order, even where minimum and maximum are equal, as for the phone
    /// family's tilt. The centre stays between 0.44 and 0.56 of the frame.
    /// </summary>
    private static SyntheticPose Pose(Random r, double minTilt, double maxTilt, double minSize, double maxSize) =>
        new(U(r, minTilt, maxTilt), r.NextDouble() * 360, (r.NextDouble() * 360) - 180, U(r, minSize, maxSize), 0.5 + U(r, -0.06, 0.06), 0.5 + U(r, -0.06, 0.06));

    /// <summary>
    /// Uses one draw; lo can be returned, and equal bounds give that value.
    /// </summary>
    private static double U(Random r, double lo, double hi) => lo + (r.NextDouble() * (hi - lo));

    private static string PhotoId(int i) => $"photo-{i:D4}";

    /// <summary>
    /// Reverses PhotoId: "photo-0012" is parsed to 12 and gives the name of prints[12], while other
    /// ids are returned unchanged. The prefix of six characters must stay the same in both.
    /// </summary>
    private static string Name(string id, List<(string Name, ImageFrame Image)> prints) =>
        id.StartsWith("photo-", StringComparison.Ordinal) ? prints[int.Parse(id[6..], System.Globalization.CultureInfo.InvariantCulture)].Name : id;
}

/// <summary>Why a frame was missed: how many of its features lie on the print, and how many of those have a true twin among the print's stored ones.</summary>
internal static class MissAnatomy
{
    /// <summary>
    /// Projects each frame feature back onto the print with the known true transform, then compares
    /// its descriptor with all stored ones. The counts narrow step by step, which shows where the
    /// features were lost: off the print, without a stored neighbour, or with too different a
    /// descriptor.
    /// </summary>
    public static string Of(SyntheticView view, TargetFeatures target, RecognitionOptions options)
    {
        using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
        var inverse = view.TriggerToFrame.Inverse();
        int onPrint = 0, twin = 0, close = 0, nearest = 0;
        // Viewed as 64-bit words, four to a descriptor (256 bits), so stored feature j occupies
        // words 4j to 4j + 3.
        var desc = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(target.Descriptors);
        for (int i = 0; i < q.Count; i++)
        {
            var p = q.Points[i];
            // Dividing by the query's scale brings the point back to frame pixels, which the
            // inverse transform expects.
            var t = inverse.Transform(new System.Numerics.Vector2((float)(p.X / q.Scale), (float)(p.Y / q.Scale)));
            if (t.X < 0 || t.Y < 0 || t.X >= target.ImageWidth || t.Y >= target.ImageHeight)
            {
                continue;
            }

            onPrint++;
            // best is the smallest distance to any stored feature, bestTrue the smallest among
            // those at the right place; comparing them shows whether a wrong feature looks more
            // alike.
            int best = int.MaxValue, bestTrue = int.MaxValue;
            for (int j = 0; j < target.Count; j++)
            {
                int d = 0;
                for (int w = 0; w < 4; w++)
                {
                    // XOR leaves a 1 for each differing bit, so the sum is the Hamming distance,
                    // from 0 to 256.
                    d += System.Numerics.BitOperations.PopCount(desc[(4 * j) + w] ^ q.Packed[(4 * i) + w]);
                }

                best = Math.Min(best, d);
                float dx = target.Points[2 * j] - t.X, dy = target.Points[(2 * j) + 1] - t.Y;
                // Squared form of a distance below 6 pixels: an offset of (3, 5) gives 34 and
                // passes, (0, 6) gives 36 and does not.
                if ((dx * dx) + (dy * dy) < 36)
                {
                    bestTrue = Math.Min(bestTrue, d);
                }
            }

            // Still at MaxValue when no stored feature lay close enough, so the point counts only
            // as on the print.
            if (bestTrue < int.MaxValue)
            {
                twin++;
                if (bestTrue <= 64)
                {
                    close++;
                }

                // A tie with a feature elsewhere on the print still counts as nearest.
                if (bestTrue == best)
                {
                    nearest++;
                }
            }
        }

        return $"{q.Count} features, {onPrint} on the print, {twin} with a stored feature within 6 px, {close} of them within 64 bits, {nearest} nearest";
    }
}
