/*
 * Scores an image by how many corners it has, how evenly they lie and how unlike each other they
 * look. Rate shrinks or enlarges a gray copy to a common size, finds ORB keypoints, counts them
 * per grid cell and has Distinctiveness match the descriptors against themselves. The three
 * figures, each from 0 to 1, are combined into the rating, and Advice turns the weak ones into
 * tips.
 */
using OpenCvSharp;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Quality;

/// <summary>Rates trigger images by their corner features. Thread-safe.</summary>
public static class TriggerQualityRater
{
    private const int GridX = 8;
    private const int GridY = 6;

    /// <summary>Enough well-spread corners at this count make the feature score full.</summary>
    private const int FullFeatureCount = 500;

    public static TriggerQuality Rate(ImageFrame image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var gray = MatConvert.ToGray(image);
        // Brings the longer side to 480 pixels, so 1920x1080 becomes 480x270 and the pixel and
        // count limits below mean the same for every input size.
        double scale = 480.0 / Math.Max(image.Width, image.Height);
        using var work = new Mat();
        Cv2.Resize(gray, work, new Size(Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale))), 0, 0, InterpolationFlags.Area);

        // The usual FAST threshold here, not the recogniser's low one: real corners only.
        using var orb = ORB.Create(1000, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 20);
        using var descriptors = new Mat();
        orb.DetectAndCompute(work, null, out var keypoints, descriptors);
        int count = keypoints.Length;
        // Leaving early also keeps an empty descriptor set away from the matching, whose final
        // division needs at least one row.
        if (count < 10)
        {
            return new TriggerQuality(0, count, 0, 0, "The image has almost no corners or texture; it cannot be recognised. Use a picture with detail and contrast.");
        }

        var cells = new int[GridX * GridY];
        foreach (var k in keypoints)
        {
            int cx = Math.Clamp((int)(k.Pt.X * GridX / work.Width), 0, GridX - 1);
            int cy = Math.Clamp((int)(k.Pt.Y * GridY / work.Height), 0, GridY - 1);
            cells[(cy * GridX) + cx]++;
        }

        double spread = cells.Count(c => c >= 3) / (double)cells.Length;
        double distinct = Distinctiveness(keypoints, descriptors);
        double featureScore = Math.Min(1.0, count / (double)FullFeatureCount);
        // A weighted geometric mean: the exponents sum to 1, and a zero in any factor makes the
        // score zero. With all three at 0.6 the score is 0.6 and the rating 3.
        double score = Math.Pow(featureScore, 0.4) * Math.Pow(spread, 0.35) * Math.Pow(distinct, 0.25);
        int rating = Math.Clamp((int)Math.Round(score * 5), 0, 5);
        return new TriggerQuality(rating, count, Math.Round(spread, 3), Math.Round(distinct, 3), Advice(featureScore, spread, distinct, rating));
    }

    /// <summary>Share of descriptors whose nearest look-alike elsewhere in the image is clearly different.</summary>
    private static double Distinctiveness(KeyPoint[] keypoints, Mat descriptors)
    {
        // Each descriptor also finds itself at distance 0, so six candidates leave about five for
        // real look-alikes, nearest first.
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var knn = matcher.KnnMatch(descriptors, descriptors, 6);
        int distinct = 0;
        foreach (var m in knn)
        {
            var self = keypoints[m[0].QueryIdx].Pt;
            // ORB descriptors have 256 bits, so this is the largest possible distance; it stands
            // when no candidate lies far enough away, and the keypoint then counts as distinct.
            float nearest = 256;
            foreach (var candidate in m)
            {
                var p = keypoints[candidate.TrainIdx].Pt;
                double dx = p.X - self.X, dy = p.Y - self.Y;
                // Matches within 10 pixels are skipped, since ORB can find one corner at several
                // pyramid levels and that is no repetition.
                if ((dx * dx) + (dy * dy) > 100)
                {
                    nearest = candidate.Distance;
                    break;
                }
            }

            if (nearest >= 40)
            {
                distinct++;
            }
        }

        return distinct / (double)knn.Length;
    }

    private static string Advice(double features, double spread, double distinct, int rating)
    {
        // The rating decides first, so a weak figure can go unmentioned: a spread of 0.45 with the
        // others at 1 still rates 4.
        if (rating >= 4)
        {
            return "Good trigger: plenty of distinct detail across the whole image.";
        }

        var tips = new List<string>();
        if (features < 0.6)
        {
            tips.Add("add detail and contrast (few corners were found)");
        }

        if (spread < 0.5)
        {
            tips.Add("spread the detail over the whole image (large plain areas)");
        }

        if (distinct < 0.6)
        {
            tips.Add("avoid repeating patterns (many parts look alike)");
        }

        return tips.Count == 0 ? "Usable trigger." : "To improve: " + string.Join("; ", tips) + ".";
    }
}
