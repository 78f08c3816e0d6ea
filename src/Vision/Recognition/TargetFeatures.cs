namespace Pellam.Vision.Recognition;

/// <summary>
/// The stored description of one trigger: binary ORB descriptors (32 bytes each) and where each
/// lies in the trigger image, in the image's own pixels. Computing these is the slow part of
/// indexing, and it is thread-safe, so callers may extract many in parallel.
/// </summary>
public sealed class TargetFeatures
{
    internal TargetFeatures(int imageWidth, int imageHeight, byte[] descriptors, float[] points)
    {
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        Descriptors = descriptors;
        Points = points;
    }

    public int ImageWidth { get; }

    public int ImageHeight { get; }

    public int Count => Points.Length / 2;

    internal byte[] Descriptors { get; }

    /// <summary>x, y pairs in trigger image pixels.</summary>
    internal float[] Points { get; }

    private const int Magic = 0x31465450; // "PTF1"

    /// <summary>
    /// The stored form, ready to load without describing the image again. It carries the
    /// <paramref name="descriptionKey"/> (<see cref="RecognitionOptions.DescriptionKey"/>) it was
    /// made under, so that a description made with other settings is never mistaken for a current one.
    /// </summary>
    public byte[] Serialize(string descriptionKey)
    {
        ArgumentNullException.ThrowIfNull(descriptionKey);
        using var stream = new MemoryStream(Descriptors.Length + (Points.Length * 4) + 64);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(descriptionKey);
            w.Write(ImageWidth);
            w.Write(ImageHeight);
            w.Write(Count);
            w.Write(Descriptors);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Points.AsSpan()));
        }

        return stream.ToArray();
    }

    /// <summary>The features from their stored form; null when the data is damaged or was made under another description key.</summary>
    public static TargetFeatures? Deserialize(byte[]? data, string descriptionKey)
    {
        if (data is null || data.Length < 16)
        {
            return null;
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), System.Text.Encoding.UTF8);
            if (r.ReadInt32() != Magic || r.ReadString() != descriptionKey)
            {
                return null;
            }

            int w = r.ReadInt32(), h = r.ReadInt32(), n = r.ReadInt32();
            long rest = r.BaseStream.Length - r.BaseStream.Position;
            if (w <= 0 || h <= 0 || n < 0 || rest != (long)n * (FeatureExtractor.DescriptorBytes + 8))
            {
                return null;
            }

            var descriptors = r.ReadBytes(n * FeatureExtractor.DescriptorBytes);
            var points = new float[n * 2];
            r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(points.AsSpan()));
            return new TargetFeatures(w, h, descriptors, points);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
