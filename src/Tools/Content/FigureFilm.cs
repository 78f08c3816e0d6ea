using System.Globalization;
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// The guide's film: a drawn character who stands, raises a hand and waves, then lowers it again.
/// An ordinary H.264 clip cannot carry transparency, so each picture holds the character twice:
/// in colour on the left and its matte (white where it stands, black around it) on the right; the
/// app's material reads the colour from one half and the opacity from the other. The first and
/// last frames are the same standing pose, so the film can rest on its first frame. Silent,
/// 24 frames a second, pinned like the other clips so two runs give the same bytes.
/// </summary>
public sealed class FigureFilm
{
    public const string Key = "figure";
    public const string File = "figure.mp4";

    /// <summary>Size of one half: the character's own picture.</summary>
    public const int HalfWidth = 320, Height = 640;

    public const int FramesPerSecond = 24;
    public const double Seconds = 4.0;

    /// <summary>Raised whenever the drawing changes, so the content is made again.</summary>
    public const int Revision = 2;

    /// <summary>The colour half's ground: the character's own outline colour, so filtering at the edge adds no halo.</summary>
    private static readonly SKColor Ink = SKColor.Parse("1c2430");
    private static readonly SKColor Coat = SKColor.Parse("1e9bf0"), Skin = SKColor.Parse("f2c7a0"), Hair = SKColor.Parse("5a3a22"),
        Trousers = SKColor.Parse("2e3a4c"), Scarf = SKColor.Parse("f5a623"), Cheek = SKColor.Parse("e8967a");

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly string ffmpeg;

    public FigureFilm(string ffmpegProgram = "ffmpeg") => ffmpeg = ffmpegProgram;

    public static int FrameCount => (int)(Seconds * FramesPerSecond);

    /// <summary>Makes the clip into <paramref name="target"/>; returns an error text, or null on success.</summary>
    public async Task<string?> MakeAsync(string target, string workFolder, CancellationToken cancel)
    {
        var frames = Path.Combine(workFolder, "figure");
        Directory.CreateDirectory(frames);
        if (await PngFrames.WriteAsync(File, FrameCount, i => Path.Combine(frames, $"f{i:000}.png"), PaintFrame, cancel) is { } error) return error;
        var r = await ProcessRunner.RunAsync(ffmpeg, Arguments(Path.Combine(frames, "f%03d.png"), target), cancel);
        return r.Ok ? null : $"ffmpeg failed on {File} (exit {r.ExitCode}): {r.ErrorTail}";
    }

    public static IReadOnlyList<string> Arguments(string framePattern, string target)
    {
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y", "-framerate", FramesPerSecond.ToString(Inv), "-i", framePattern,
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "18", "-threads", "1", "-g", FramesPerSecond.ToString(Inv),
            "-profile:v", "main", "-pix_fmt", "yuv420p", "-an",
        };
        args.AddRange(MediaMaker.BitExact);
        args.AddRange(["-movflags", "+faststart", target]);
        return args;
    }

    /// <summary>How far the hand is raised at frame <paramref name="frame"/>: 0 down, 1 up, eased in and out.</summary>
    public static float Raise(int frame)
    {
        var t = frame / (double)FramesPerSecond;
        double r = t < 0.5 ? 0 : t < 1.0 ? (t - 0.5) / 0.5 : t < 3.0 ? 1 : t < 3.5 ? 1 - (t - 3.0) / 0.5 : 0;
        return (float)(0.5 - 0.5 * Math.Cos(Math.PI * r));
    }

    /// <summary>The picture of one frame: the character in colour on the left, its matte on the right.</summary>
    public static SKImage PaintFrame(int frame)
    {
        var info = new SKImageInfo(HalfWidth * 2, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Black);
        using (var ground = new SKPaint { Color = Ink })
            c.DrawRect(0, 0, HalfWidth, Height, ground);
        var t = frame / (float)FramesPerSecond;
        var raise = Raise(frame);
        // The wave swings the forearm while the hand is up; a small breath moves the body all along.
        var swing = raise * 24f * MathF.Sin(2 * MathF.PI * 1.6f * (t - 1f));
        var breath = 3f * MathF.Sin(2 * MathF.PI * t / (float)Seconds);
        c.Save();
        DrawCharacter(c, raise, swing, breath, matte: false);
        c.Restore();
        c.Save();
        c.Translate(HalfWidth, 0);
        DrawCharacter(c, raise, swing, breath, matte: true);
        c.Restore();
        return surface.Snapshot();
    }

    private static void DrawCharacter(SKCanvas c, float raise, float swing, float breath, bool matte)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = matte ? SKColors.White : Ink };
        SKColor Col(SKColor colour) => matte ? SKColors.White : colour;

        void Shape(SKPathBuilder builder, SKColor colour)
        {
            using var path = builder.Snapshot();
            fill.Color = Col(colour);
            c.DrawPath(path, fill);
            c.DrawPath(path, line);
        }

        void Limb(SKPoint from, SKPoint to, float width, SKColor colour)
        {
            using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width + 12, StrokeCap = SKStrokeCap.Round, Color = matte ? SKColors.White : Ink };
            using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, Color = Col(colour) };
            c.DrawLine(from, to, outline);
            c.DrawLine(from, to, inner);
        }

        // A little left of the middle: the waving hand needs the room on the right.
        const float cx = HalfWidth / 2f - 14;
        var top = breath;

        // Legs and shoes.
        Limb(new(cx - 32, 430), new(cx - 38, 590), 40, Trousers);
        Limb(new(cx + 32, 430), new(cx + 38, 590), 40, Trousers);
        using (var shoe = new SKPathBuilder())
        {
            shoe.AddOval(new SKRect(cx - 78, 580, cx - 18, 612));
            shoe.AddOval(new SKRect(cx + 18, 580, cx + 78, 612));
            Shape(shoe, Ink);
        }

        // The left arm hangs by the side.
        Limb(new(cx - 70, 272 + top), new(cx - 92, 420), 30, Coat);
        DrawHand(c, new SKPoint(cx - 94, 432), fill, line, Col(Skin));

        // The coat: a rounded trapezoid from the shoulders to the hips.
        using (var coat = new SKPathBuilder())
        {
            coat.MoveTo(cx - 72, 262 + top);
            coat.QuadTo(cx, 244 + top, cx + 72, 262 + top);
            coat.LineTo(cx + 92, 452);
            coat.QuadTo(cx, 470, cx - 92, 452);
            coat.Close();
            Shape(coat, Coat);
        }
        // Buttons down the front.
        for (var i = 0; i < 3; i++)
        {
            fill.Color = Col(Ink);
            c.DrawCircle(cx, 320 + top + i * 42, 6, fill);
        }
        // The scarf.
        using (var scarf = new SKPathBuilder())
        {
            scarf.AddRoundRect(new SKRoundRect(new SKRect(cx - 60, 238 + top, cx + 60, 272 + top), 16));
            scarf.AddRoundRect(new SKRoundRect(new SKRect(cx + 14, 256 + top, cx + 42, 330 + top), 10));
            Shape(scarf, Scarf);
        }

        // The right arm: the upper arm lifts from the side to shoulder height; the forearm then points up and waves.
        var shoulder = new SKPoint(cx + 70, 272 + top);
        var upper = Lerp(-80f, 20f, raise) * MathF.PI / 180f;
        var elbow = new SKPoint(shoulder.X + 78 * MathF.Cos(upper) * 0.45f + 10, shoulder.Y - 78 * MathF.Sin(upper));
        var fore = (Lerp(-85f, 90f, raise) - swing) * MathF.PI / 180f;
        var hand = new SKPoint(elbow.X + 66 * MathF.Cos(fore), elbow.Y - 66 * MathF.Sin(fore));
        Limb(shoulder, elbow, 30, Coat);
        Limb(elbow, hand, 28, Coat);
        DrawHand(c, hand, fill, line, Col(Skin));

        // The head: face, hair, eyes, cheeks and a smile.
        var head = new SKPoint(cx, 170 + top);
        fill.Color = Col(Skin);
        c.DrawCircle(head, 74, fill);
        c.DrawCircle(head, 74, line);
        using (var hair = new SKPathBuilder())
        {
            hair.MoveTo(head.X - 76, head.Y - 6);
            hair.CubicTo(head.X - 80, head.Y - 100, head.X + 80, head.Y - 100, head.X + 76, head.Y - 6);
            hair.QuadTo(head.X + 30, head.Y - 52, head.X - 76, head.Y - 6);
            hair.Close();
            Shape(hair, Hair);
        }
        if (matte) return;
        fill.Color = Ink;
        c.DrawCircle(head.X - 26, head.Y + 6, 8, fill);
        c.DrawCircle(head.X + 26, head.Y + 6, 8, fill);
        fill.Color = Cheek;
        c.DrawCircle(head.X - 44, head.Y + 30, 11, fill);
        c.DrawCircle(head.X + 44, head.Y + 30, 11, fill);
        using var smile = new SKPathBuilder();
        smile.MoveTo(head.X - 24, head.Y + 34);
        smile.QuadTo(head.X, head.Y + 34 + 12 + 10 * raise, head.X + 24, head.Y + 34);
        line.StrokeWidth = 5;
        using var smilePath = smile.Snapshot();
        c.DrawPath(smilePath, line);
    }

    private static void DrawHand(SKCanvas c, SKPoint at, SKPaint fill, SKPaint line, SKColor skin)
    {
        fill.Color = skin;
        c.DrawCircle(at, 19, fill);
        c.DrawCircle(at, 19, line);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
