using System.Collections.Concurrent;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>How the frame, seen through a result's homography, compares with the named print: for right results as a distribution, for wrong ones each.</summary>
internal sealed class AppearanceScores
{
    private readonly ConcurrentBag<AppearanceCheck.Score> right = [];

    public static AppearanceCheck.Score Of(ImageFrame frame, RecognitionMatch match, ImageFrame print)
    {
        // As the search compares: on the frame's small grey copy.
        using var gray = MatConvert.ToGray(frame);
        var look = AppearanceCheck.LookOf(gray);
        using var printGray = MatConvert.ToGray(print);
        var toLook = Pellam.Vision.Geometry.Homography.Scale((double)look.Width / gray.Width, (double)look.Height / gray.Height).After(match.Homography);
        return AppearanceCheck.Compare(look, toLook, print.Width, print.Height, AppearanceCheck.Thumbnail(printGray));
    }

    /// <summary>The image of a generated trigger or a photo print, by id.</summary>
    public static ImageFrame Print(string id, IReadOnlyList<(string Name, ImageFrame Image)>? prints = null) =>
        id.StartsWith("photo-", StringComparison.Ordinal) && prints is not null
            ? prints[int.Parse(id[6..], System.Globalization.CultureInfo.InvariantCulture)].Image
            : PatternGenerator.Trigger(int.Parse(id[7..], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>With PELLAM_DUMP_DIR set, the frame and the print named for it are written there as PNG, for looking at a wrong result.</summary>
    public static void Dump(string name, ImageFrame frame, ImageFrame print)
    {
        if (Environment.GetEnvironmentVariable("PELLAM_DUMP_DIR") is not { Length: > 0 } dir)
        {
            return;
        }

        Directory.CreateDirectory(dir);
        using var f = MatConvert.ToGray(frame);
        using var p = MatConvert.ToGray(print);
        OpenCvSharp.Cv2.ImWrite(Path.Combine(dir, name + "-frame.png"), f);
        OpenCvSharp.Cv2.ImWrite(Path.Combine(dir, name + "-print.png"), p);
    }

    public static string Text(AppearanceCheck.Score s) =>
        FormattableString.Invariant($"appearance {s.Agreeing} of {s.Textured} cells ({100 * s.Share:F0} %), median correlation {s.Median:F2}, {s.InView} of {AppearanceCheck.GridCells} cells in view");

    public void AddRight(AppearanceCheck.Score s) => right.Add(s);

    public string Summary()
    {
        if (right.IsEmpty)
        {
            return "none";
        }

        var share = new Percentiles(right.Where(s => s.Textured > 0).Select(s => 100 * s.Share));
        var median = new Percentiles(right.Where(s => s.Textured > 0).Select(s => 100 * s.Median));
        var cells = new Percentiles(right.Select(s => (double)s.Textured));
        var inView = new Percentiles(right.Select(s => (double)s.InView));
        return FormattableString.Invariant(
            $"agreeing cells lowest {share[0]:F0} %, 1st percentile {share[1]:F0} %, 5th {share[5]:F0} %, median {share[50]:F0} %; median correlation lowest {median[0] / 100:F2}, 1st {median[1] / 100:F2}, 5th {median[5] / 100:F2}; textured cells lowest {cells[0]:F0}, 5th {cells[5]:F0}, median {cells[50]:F0}; cells in view lowest {inView[0]:F0}, 1st percentile {inView[1]:F0}, 5th {inView[5]:F0} (n {right.Count}, {right.Count(s => s.Textured == 0)} without texture)");
    }
}
