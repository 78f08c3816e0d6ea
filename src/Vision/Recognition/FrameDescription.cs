using OpenCvSharp;

namespace Pellam.Vision.Recognition;

/// <summary>
/// Where in a frame, and how much enlarged, a second look is wanted: the spot where the best-voted
/// triggers found their correspondences, in the frame's own pixels.
/// </summary>
public readonly record struct FrameCutOut(int X, int Y, int Width, int Height, double Zoom);

/// <summary>
/// A camera frame's features, described once, so that several indexes (the hash ranges of a
/// sharded index, on other machines) can be searched without each decoding and describing the
/// frame again. The instance that described the frame keeps the frame itself for a second look
/// at a cut-out; the serialized form carries the features, the small grey copy of the frame that
/// the appearance check reads (so that every range checks alike), and, for a cut-out's features,
/// which cut-out.
/// </summary>
public sealed class FrameDescription : IDisposable
{
    private const int Magic = 0x31444650; // "PFD1": the features
    private const int MagicWithLook = 0x32444650; // "PFD2": then the small grey frame the appearance check reads

    // A frame's features number in the hundreds; this bounds what a damaged or hostile message can make us allocate.
    private const int MaxFeatures = 20_000;
    private const int MaxSide = 1 << 15;

    internal FrameDescription(QueryFeatures query, int frameWidth, int frameHeight, Mat? gray, FrameCutOut? cutOut)
    {
        Query = query;
        FrameWidth = frameWidth;
        FrameHeight = frameHeight;
        Gray = gray;
        CutOut = cutOut;
    }

    public int FrameWidth { get; }

    public int FrameHeight { get; }

    /// <summary>Set when these are the features of an enlarged cut-out of the frame, not of the whole frame.</summary>
    public FrameCutOut? CutOut { get; }

    public int Count => Query.Count;

    internal QueryFeatures Query { get; }

    /// <summary>The frame in gray, where it was described; null for a description received from elsewhere.</summary>
    internal Mat? Gray { get; }

    /// <summary>The form sent to another index; it carries <paramref name="descriptionKey"/> so that a peer described under other settings refuses it.</summary>
    public byte[] Serialize(string descriptionKey)
    {
        ArgumentNullException.ThrowIfNull(descriptionKey);
        int n = Query.Count;
        var look = Query.Look;
        using var stream = new MemoryStream((n * (FeatureExtractor.DescriptorBytes + 8)) + 104 + (look is null ? 0 : look.Width * look.Height));
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(look is null ? Magic : MagicWithLook);
            w.Write(descriptionKey);
            w.Write(FrameWidth);
            w.Write(FrameHeight);
            w.Write(Query.Width);
            w.Write(Query.Height);
            w.Write(Query.Scale);
            w.Write(CutOut.HasValue);
            var c = CutOut.GetValueOrDefault();
            w.Write(c.X);
            w.Write(c.Y);
            w.Write(c.Width);
            w.Write(c.Height);
            w.Write(c.Zoom);
            w.Write(Query.Voting);
            w.Write(n);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Query.Packed.AsSpan()));
            foreach (var p in Query.Points)
            {
                w.Write(p.X);
                w.Write(p.Y);
            }

            if (look is not null)
            {
                w.Write(look.Width);
                w.Write(look.Height);
                w.Write(look.Pixels);
            }
        }

        return stream.ToArray();
    }

    /// <summary>A description from its serialized form; null (with the reason) when it is damaged, implausible or made under another description key.</summary>
    public static FrameDescription? Deserialize(byte[] data, string descriptionKey, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), System.Text.Encoding.UTF8);
            int magic = r.ReadInt32();
            if (magic != Magic && magic != MagicWithLook)
            {
                error = "not a frame description";
                return null;
            }

            if (r.ReadString() != descriptionKey)
            {
                error = "the frame was described under other settings";
                return null;
            }

            int frameWidth = r.ReadInt32(), frameHeight = r.ReadInt32(), width = r.ReadInt32(), height = r.ReadInt32();
            double scale = r.ReadDouble();
            bool isCutOut = r.ReadBoolean();
            var cut = new FrameCutOut(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadDouble());
            int voting = r.ReadInt32(), n = r.ReadInt32();
            long rest = r.BaseStream.Length - r.BaseStream.Position;
            bool sizes = frameWidth is > 0 and <= MaxSide && frameHeight is > 0 and <= MaxSide && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
            bool cutOk = !isCutOut || (cut.Width > 0 && cut.Height > 0 && cut.X >= 0 && cut.Y >= 0 && cut.X + cut.Width <= frameWidth && cut.Y + cut.Height <= frameHeight
                && double.IsFinite(cut.Zoom) && cut.Zoom is > 0 and <= 64);
            if (!sizes || !cutOk || !double.IsFinite(scale) || scale is <= 0 or > 64 || n is < 0 or > MaxFeatures || voting < 0 || voting > n
                || (magic == Magic ? rest != (long)n * (FeatureExtractor.DescriptorBytes + 8) : rest < ((long)n * (FeatureExtractor.DescriptorBytes + 8)) + 8))
            {
                error = "the frame description is damaged";
                return null;
            }

            byte[] descriptors = r.ReadBytes(n * FeatureExtractor.DescriptorBytes);
            var points = new Point2f[n];
            for (int i = 0; i < n; i++)
            {
                points[i] = new Point2f(r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(points[i].X) || !float.IsFinite(points[i].Y) || points[i].X < -1 || points[i].Y < -1 || points[i].X > width + 1 || points[i].Y > height + 1)
                {
                    error = "the frame description is damaged";
                    return null;
                }
            }

            AppearanceCheck.Picture? look = null;
            if (magic == MagicWithLook)
            {
                int lw = r.ReadInt32(), lh = r.ReadInt32();
                if (lw is <= 0 or > AppearanceCheck.LookSide || lh is <= 0 or > AppearanceCheck.LookSide || r.BaseStream.Length - r.BaseStream.Position != (long)lw * lh)
                {
                    error = "the frame description is damaged";
                    return null;
                }

                look = new AppearanceCheck.Picture(r.ReadBytes(lw * lh), lw, lh);
            }

            error = null;
            return new FrameDescription(new QueryFeatures(FeatureExtractor.ToMat(descriptors), points, scale, width, height, voting, look), frameWidth, frameHeight, null, isCutOut ? cut : null);
        }
        catch (EndOfStreamException)
        {
            error = "the frame description is cut short";
            return null;
        }
    }

    /// <summary>Frees the features, and the frame where it was described here.</summary>
    public void Dispose()
    {
        Query.Dispose();
        Gray?.Dispose();
    }
}
