using System.Globalization;
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// The app's tutorial clip, portrait 720 × 1280: three cards, one per step of a scan (point the
/// camera at a printed trigger, tap Scan, watch it come alive), each with its number, a drawn
/// picture and a caption, cross-faded by ffmpeg under a running progress bar, with a soft chime
/// at each card. Pinned like the other clips, so two runs give the same bytes.
/// </summary>
public sealed class TutorialFilm
{
    public const string Key = "tutorial";
    public const string File = "tutorial.mp4";
    public const int Width = 720, Height = 1280;
    public const double CardSeconds = 3.0, FadeSeconds = 0.5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly SKColor Ground = SKColor.Parse("1d2025"), Accent = SKColor.Parse("1e9bf0"), Muted = SKColor.Parse("a8adb5");

    private static readonly (string Title, string Caption)[] Steps =
    [
        ("Point", "Point the camera at a printed trigger"),
        ("Scan", "Tap Scan and hold the phone still"),
        ("Enjoy", "Watch the trigger come alive"),
    ];

    public static double Seconds => Steps.Length * CardSeconds - (Steps.Length - 1) * FadeSeconds;

    private readonly Fonts fonts;
    private readonly string ffmpeg;

    public TutorialFilm(Fonts fonts, string ffmpegProgram = "ffmpeg")
    {
        this.fonts = fonts;
        ffmpeg = ffmpegProgram;
    }

    /// <summary>Makes the clip into <paramref name="target"/>; returns an error text, or null on success.</summary>
    public async Task<string?> MakeAsync(string target, string workFolder, CancellationToken cancel)
    {
        Directory.CreateDirectory(workFolder);
        var cards = Enumerable.Range(0, Steps.Length).Select(i => Path.Combine(workFolder, $"tutorial-{i + 1}.png")).ToList();
        if (await PngFrames.WriteAsync(File, Steps.Length, i => cards[i], PaintCard, cancel) is { } error) return error;
        var r = await ProcessRunner.RunAsync(ffmpeg, Arguments(cards, target), cancel);
        return r.Ok ? null : $"ffmpeg failed on {File} (exit {r.ExitCode}): {r.ErrorTail}";
    }

    public SKImage PaintCard(int index)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(Ground);
        float w = Width, h = Height;
        using var paint = new SKPaint { IsAntialias = true };

        // The step's number in an accent disc.
        paint.Color = Accent;
        c.DrawCircle(w / 2, h * 0.16f, 70, paint);
        using (var numberFont = new SKFont(fonts.Heavy, 84))
        {
            paint.Color = SKColors.White;
            c.DrawText((index + 1).ToString(Inv), w / 2, h * 0.16f + 30, SKTextAlign.Center, numberFont, paint);
        }

        DrawPicture(c, index, w / 2, h * 0.46f);

        var (title, caption) = Steps[index];
        using (var titleFont = new SKFont(fonts.Heavy, 88))
        {
            paint.Color = SKColors.White;
            c.DrawText(title, w / 2, h * 0.74f, SKTextAlign.Center, titleFont, paint);
        }
        var (size, lines) = TextLayout.Fit(caption, fonts.Regular, 46, w - 120, 2);
        using (var captionFont = new SKFont(fonts.Regular, size))
        {
            paint.Color = Muted;
            for (var i = 0; i < lines.Count; i++)
                c.DrawText(lines[i], w / 2, h * 0.81f + i * size * 1.3f, SKTextAlign.Center, captionFont, paint);
        }
        return surface.Snapshot();
    }

    /// <summary>A phone over a trigger card; in the second step its scan button lit, in the third a figure rising from the card.</summary>
    private static void DrawPicture(SKCanvas c, int step, float cx, float cy)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The printed trigger, seen at a slant.
        using (var card = new SKPathBuilder())
        {
            card.MoveTo(cx - 230, cy + 190);
            card.LineTo(cx + 230, cy + 190);
            card.LineTo(cx + 170, cy + 60);
            card.LineTo(cx - 170, cy + 60);
            card.Close();
            using var shape = card.Snapshot();
            p.Color = SKColor.Parse("f4efe4");
            c.DrawPath(shape, p);
        }
        p.Color = SKColor.Parse("d62f4b");
        c.DrawOval(cx, cy + 125, 70, 32, p);
        if (step == 2)
        {
            // What the trigger shows: a star rising over it.
            p.Color = SKColor.Parse("ffd26a");
            using var star = Star(cx, cy - 40, 120, 50);
            c.DrawPath(star, p);
            return;
        }
        // The phone held above the card.
        var phone = new SKRoundRect(new SKRect(cx - 110, cy - 270, cx + 110, cy + 110), 28);
        p.Color = SKColor.Parse("0c0d10");
        c.DrawRoundRect(phone, p);
        p.Color = SKColor.Parse("2e3440");
        c.DrawRoundRect(new SKRoundRect(new SKRect(cx - 96, cy - 250, cx + 96, cy + 90), 18), p);
        p.Color = step == 1 ? Accent : SKColor.Parse("4a4f57");
        c.DrawCircle(cx, cy + 40, 30, p);
        p.Color = Accent.WithAlpha(step == 1 ? (byte)255 : (byte)120);
        p.Style = SKPaintStyle.Stroke;
        p.StrokeWidth = 6;
        c.DrawRect(cx - 70, cy - 200, 140, 160, p);
    }

    private static SKPath Star(float cx, float cy, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -Math.PI / 2 + i * Math.PI / 5;
            var x = cx + (float)(r * Math.Cos(a));
            var y = cy + (float)(r * Math.Sin(a));
            if (i == 0) path.MoveTo(x, y);
            else path.LineTo(x, y);
        }
        path.Close();
        return path.Snapshot();
    }

    private static string N(double v) => v.ToString("0.###", Inv);

    public static IReadOnlyList<string> Arguments(IReadOnlyList<string> cards, string target)
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y" };
        foreach (var card in cards) args.AddRange(["-loop", "1", "-framerate", "30", "-t", N(CardSeconds), "-i", card]);
        string d = N(Seconds);
        // Three chimes, one as each card comes up.
        var chimes = string.Join("+", Enumerable.Range(0, cards.Count).Select(i =>
        {
            var at = N(i * (CardSeconds - FadeSeconds));
            return $"gte(t\\,{at})*0.2*sin(2*PI*{N(523.25 * Math.Pow(1.25, i))}*t)*exp(-3*(t-{at}))";
        }));
        args.AddRange(["-f", "lavfi", "-t", d, "-i", $"aevalsrc='{chimes}|{chimes}':s=44100"]);
        var graph = "[0:v][1:v]xfade=transition=fade:duration=" + N(FadeSeconds) + ":offset=" + N(CardSeconds - FadeSeconds) + "[a];" +
                    "[a][2:v]xfade=transition=fade:duration=" + N(FadeSeconds) + ":offset=" + N(2 * (CardSeconds - FadeSeconds)) + "[b];" +
                    $"color=c=#1e9bf0:s={Width}x14:r=30[prog];" +
                    $"[b][prog]overlay=x='-w+W*t/{d}':y=H-14:shortest=1,format=yuv420p[v]";
        args.AddRange(["-filter_complex", graph, "-map", "[v]", "-map", $"{cards.Count}:a",
            "-t", d, "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-threads", "1", "-g", "30",
            "-profile:v", "main", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "96k", "-ar", "44100", "-ac", "2"]);
        args.AddRange(MediaMaker.BitExact);
        args.AddRange(["-movflags", "+faststart", target]);
        return args;
    }
}
