using OpenCvSharp;

namespace Pellam.Vision.Recognition;

/// <summary>Features of one camera frame, in the (possibly shrunk) analysed frame's pixels.</summary>
internal sealed class QueryFeatures : IDisposable
{
    public QueryFeatures(Mat descriptors, Point2f[] points, double scale, int width, int height, int? voting = null, AppearanceCheck.Picture? look = null)
    {
        Look = look;
        Voting = Math.Clamp(voting ?? points.Length, 0, points.Length);
        Descriptors = descriptors;
        Points = points;
        Scale = scale;
        Width = width;
        Height = height;
        Packed = FeatureExtractor.Pack(descriptors);
    }

    /// <summary>n × 32 bytes, CV_8UC1.</summary>
    public Mat Descriptors { get; }

    public Point2f[] Points { get; }

    /// <summary>Analysed-frame pixels per original-frame pixel.</summary>
    public double Scale { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The descriptors as four 64-bit words each, for the vocabulary.</summary>
    public ulong[] Packed { get; }

    public int Count => Points.Length;

    /// <summary>How many of the features, from the first, take part in the vote; the rest only in the check.</summary>
    public int Voting { get; }

    /// <summary>
    /// The analysed frame, grey and shrunk for the appearance check (<see cref="AppearanceCheck.LookOf"/>);
    /// null for features received without it.
    /// </summary>
    public AppearanceCheck.Picture? Look { get; }

    public void Dispose() => Descriptors.Dispose();
}
