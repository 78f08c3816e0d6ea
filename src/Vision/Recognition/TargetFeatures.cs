using Pellam.Vision.Imaging;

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

    /// <summary>
    /// A small grey picture of the print (<see cref="AppearanceCheck.Side"/>² bytes) for telling
    /// the print from a look-alike that the descriptors alone agree with; null where the
    /// description was stored before it was kept (<see cref="WithAppearanceOf"/> makes it).
    /// </summary>
    internal byte[]? Thumbnail { get; init; }

    /// <summary>Whether the description holds the print's own small picture, for the appearance check.</summary>
    public bool HasAppearance => Thumbnail is not null;

    private const int Magic = 0x31465450; // "PTF1": descriptors and points
    private const int MagicWithWords = 0x32465450; // "PTF2": then the vocabulary's fingerprint and each descriptor's word
    private const int MagicWithThumbnail = 0x33465450; // "PTF3": then the print's thumbnail

    /// <summary>
    /// This description with the small picture of the print made from <paramref name="image"/>
    /// (the image it describes): cheap, for descriptions stored before the picture was kept.
    /// </summary>
    public TargetFeatures WithAppearanceOf(ImageFrame image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var gray = Imaging.MatConvert.ToGray(image);
        return WithThumbnail(AppearanceCheck.Thumbnail(gray));
    }

    internal TargetFeatures WithThumbnail(byte[]? thumbnail) =>
        new(ImageWidth, ImageHeight, Descriptors, Points) { Words = Words, Thumbnail = thumbnail };

    internal TargetFeatures WithWords(ushort[]? words) =>
        new(ImageWidth, ImageHeight, Descriptors, Points) { Words = words, Thumbnail = Thumbnail };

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
            w.Write(Thumbnail is null ? MagicWithWords : MagicWithThumbnail);
            w.Write(descriptionKey);
            w.Write(ImageWidth);
            w.Write(ImageHeight);
            w.Write(Count);
            w.Write(Descriptors);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Points.AsSpan()));
            w.Write(vocabulary.Fingerprint);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(words.AsSpan()));
            if (Thumbnail is not null)
            {
                w.Write(Thumbnail);
            }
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
            if ((magic != Magic && magic != MagicWithWords && magic != MagicWithThumbnail) || r.ReadString() != descriptionKey)
            {
                return null;
            }

            int w = r.ReadInt32(), h = r.ReadInt32(), n = r.ReadInt32();
            long rest = r.BaseStream.Length - r.BaseStream.Position;
            bool withWords = magic != Magic, withThumbnail = magic == MagicWithThumbnail;
            long expected = ((long)n * (FeatureExtractor.DescriptorBytes + 8)) + (withWords ? 8 + (2L * n) : 0) + (withThumbnail ? AppearanceCheck.ThumbnailBytes : 0);
            if (w <= 0 || h <= 0 || n < 0 || rest != expected)
            {
                return null;
            }

            var descriptors = r.ReadBytes(n * FeatureExtractor.DescriptorBytes);
            var points = new float[n * 2];
            r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(points.AsSpan()));
            ushort[]? words = null;
            if (withWords)
            {
                bool sameVocabulary = r.ReadUInt64() == StandardVocabulary.Instance.Fingerprint;
                var stored = new ushort[n];
                r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(stored.AsSpan()));
                words = sameVocabulary ? stored : null;
            }

            byte[]? thumbnail = withThumbnail ? r.ReadBytes(AppearanceCheck.ThumbnailBytes) : null;
            return new TargetFeatures(w, h, descriptors, points) { Words = words, Thumbnail = thumbnail };
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }
}
