using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;

namespace Pellam.Bench.Vision;

/// <summary>The frame-feature step on its own, to split a query's time into its parts.</summary>
internal static class FeatureExtractorAccess
{
    public static IDisposable Query(ImageFrame frame, RecognitionOptions options) => FeatureExtractor.ExtractQuery(frame, options);
}
