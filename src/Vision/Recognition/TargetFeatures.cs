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

    /// <summary>
    /// The vocabulary word of each descriptor, where known: stored with the description and read
    /// back when the vocabulary is the same, so that a restart files stored descriptions without
    /// looking up their words again.
    /// </summary>
    internal ushort[]? Words { get; init; }

    private const int Magic = 0x31465450; // "PTF1": descriptors and points
    private const int MagicWithWords = 0x32465450; // "PTF2": then the vocabulary's fingerprint and each descriptor's word

    /// <summary>
    /// The stored form, ready to load without describing the image again. It carries the
    /// <paramref name="descriptionKey"/> (<see cref="RecognitionOptions.DescriptionKey"/>) it was
    /// made under, so that a description made with other settings is never mistaken for a current
    /// one, and each descriptor's word in the standard vocabulary.
    /// </summary>
    public byte[] Serialize(string descriptionKey)
    {
        ArgumentNullException.ThrowIfNull(descriptionKey);
        var vocabulary = StandardVocabulary.Instance;
        var words = WordsIn(vocabulary);
        using var stream = new MemoryStream(Descriptors.Length + (Points.Length * 4) + (words.Length * 2) + 80);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MagicWithWords);
            w.Write(descriptionKey);
            w.Write(ImageWidth);
            w.Write(ImageHeight);
            w.Write(Count);
            w.Write(Descriptors);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Points.AsSpan()));
            w.Write(vocabulary.Fingerprint);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(words.AsSpan()));
        }

        return stream.ToArray();
    }

    /// <summary>The words of the descriptors in <paramref name="vocabulary"/>: the known ones, or looked up.</summary>
    internal ushort[] WordsIn(VocabularyTree vocabulary)
    {
        if (Words is { } known && known.Length == Count)
        {
            return known;
        }

        var packed = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(Descriptors);
        var words = new ushort[Count];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = (ushort)vocabulary.Quantize(packed.Slice(i * 4, 4));
        }

        return words;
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
            int magic = r.ReadInt32();
            if ((magic != Magic && magic != MagicWithWords) || r.ReadString() != descriptionKey)
            {
                return null;
            }

            int w = r.ReadInt32(), h = r.ReadInt32(), n = r.ReadInt32();
            long rest = r.BaseStream.Length - r.BaseStream.Position;
            long expected = (long)n * (FeatureExtractor.DescriptorBytes + 8) + (magic == MagicWithWords ? 8 + (2L * n) : 0);
            if (w <= 0 || h <= 0 || n < 0 || rest != expected)
            {
                return null;
            }

            var descriptors = r.ReadBytes(n * FeatureExtractor.DescriptorBytes);
            var points = new float[n * 2];
            r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(points.AsSpan()));
            ushort[]? words = null;
            if (magic == MagicWithWords && r.ReadUInt64() == StandardVocabulary.Instance.Fingerprint)
            {
                words = new ushort[n];
                r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(words.AsSpan()));
            }

            return new TargetFeatures(w, h, descriptors, points) { Words = words };
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
