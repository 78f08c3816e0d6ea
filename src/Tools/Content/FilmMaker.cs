using System.Globalization;
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// Makes an app film: SkiaSharp paints the title card, the scene and a puff of steam; ffmpeg fades
/// from the card to the scene, sends puffs up from the spout, writes the caption, timecode, frame
/// number and a progress bar, and mixes a chime under the title and a whistle that builds over the
/// scene. Pinned like the sample clips (one encoder thread, bit-exact muxing, no metadata), so two
/// runs give the same bytes.
/// </summary>
public sealed class FilmMaker
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Fonts fonts;
    private readonly string ffmpeg;

    public FilmMaker(Fonts fonts, string ffmpegProgram = "ffmpeg")
    {
        this.fonts = fonts;
        ffmpeg = ffmpegProgram;
    }

    /// <summary>Makes <paramref name="film"/> into <paramref name="target"/>; returns an error text, or null on success.</summary>
    public async Task<string?> MakeAsync(AppFilm film, string target, string workFolder, CancellationToken cancel)
    {
        Directory.CreateDirectory(workFolder);
        var name = Path.GetFileNameWithoutExtension(film.File);
        string title = Path.Combine(workFolder, name + "-title.png"), scene = Path.Combine(workFolder, name + "-scene.png");
        string puff = Path.Combine(workFolder, name + "-puff.png"), caption = Path.Combine(workFolder, name + "-caption.txt");
        var painter = new FilmPainter(fonts);
        try
        {
            using (var img = painter.PaintTitle(film)) await WritePngAsync(img, title, cancel);
            using (var img = painter.PaintScene(film)) await WritePngAsync(img, scene, cancel);
            using (var img = FilmPainter.PaintPuff(PuffSize(film))) await WritePngAsync(img, puff, cancel);
            await File.WriteAllTextAsync(caption, film.Caption, cancel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{film.File}: cannot write its pictures: {e.Message}";
        }

        var r = await ProcessRunner.RunAsync(ffmpeg, Arguments(film, title, scene, puff, caption, fonts.MonoFile, target), cancel);
        return r.Ok ? null : $"ffmpeg failed on {film.File} (exit {r.ExitCode}): {r.ErrorTail}";
    }

    private static int PuffSize(AppFilm f) => f.Height / 6;

    private static async Task WritePngAsync(SKImage image, string path, CancellationToken cancel)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        await File.WriteAllBytesAsync(path, data.ToArray(), cancel);
    }

    private static string N(double v) => v.ToString("0.###", Inv);

    public static IReadOnlyList<string> Arguments(AppFilm f, string title, string scene, string puff, string caption, string font, string target)
    {
        string d = N(f.Seconds), fade = N(f.TitleSeconds), steam = N(f.TitleSeconds + 0.5);
        var origin = FilmPainter.SteamOrigin(f);
        int half = PuffSize(f) / 2;
        int rise = f.Height / 2;

        // Three puffs a third of a rise apart, drifting sideways as they climb from the spout.
        string Puff(int i, string input, string output)
        {
            string phase = N(i / 3.0);
            string x = $"{N(origin.X - half)}+{N(half * 0.5)}*sin(2*PI*(t*0.6+{phase}))+{N(half * 0.6)}*mod(t*0.8+{phase}\\,1)";
            string y = $"{N(origin.Y - half)}-{rise}*mod(t*0.8+{phase}\\,1)";
            return $"[{input}][p{i}]overlay=x='{x}':y='{y}':enable='gte(t\\,{steam})'[{output}];";
        }

        var graph =
            $"[1:v]format=rgba,fade=t=in:st={fade}:d=0.5:alpha=1[scene];" +
            "[0:v][scene]overlay=shortest=1[s0];" +
            "[2:v]format=rgba,split=3[p0][p1][p2];" +
            Puff(0, "s0", "s1") + Puff(1, "s1", "s2") + Puff(2, "s2", "s3") +
            $"color=c=#f4a261:s={f.Width}x12:r=30[prog];" +
            $"[s3][prog]overlay=x='-w+W*t/{d}':y=H-12:shortest=1," +
            $"drawbox=x=0:y=0:w=iw:h=88:color=black@0.5:t=fill:enable='gte(t\\,{fade})'," +
            $"drawtext=fontfile='{font}':textfile='{caption}':fontsize=44:fontcolor=white:x=36:y=22:enable='gte(t\\,{fade})'," +
            $"drawtext=fontfile='{font}':text='%{{pts\\:hms}}':fontsize=60:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=12:x=w-tw-40:y=h-th-48," +
            $"drawtext=fontfile='{font}':text='frame %{{frame_num}}':fontsize=30:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=8:x=40:y=h-60," +
            "format=yuv420p[v]";

        // A two-note chime under the card; then a low simmer and a whistle that climbs and swells.
        string start = N(f.TitleSeconds + 0.5);
        string chime = "0.22*sin(2*PI*659.25*t)*exp(-2.2*t)+0.22*gte(t\\,0.7)*sin(2*PI*523.25*t)*exp(-2.2*(t-0.7))";
        string simmer = $"gte(t\\,{start})*0.06*sin(2*PI*110*t)*(0.6+0.4*sin(2*PI*3*t))";
        string whistle = $"gte(t\\,{start})*0.14*min(1\\,(t-{start})/3)*sin(2*PI*(1150*t+45*t*t)+3*sin(2*PI*5*t))";
        string audio = $"aevalsrc='{chime}+{simmer}+{whistle}|{chime}+{simmer}+{whistle}':s=44100";

        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-loop", "1", "-framerate", "30", "-t", d, "-i", title,
            "-loop", "1", "-framerate", "30", "-t", d, "-i", scene,
            "-loop", "1", "-framerate", "30", "-t", d, "-i", puff,
            "-f", "lavfi", "-t", d, "-i", audio,
            "-filter_complex", graph, "-map", "[v]", "-map", "3:a",
            "-t", d, "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-threads", "1", "-g", "30",
            "-profile:v", "main", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "96k", "-ar", "44100", "-ac", "2",
        };
        args.AddRange(MediaMaker.BitExact);
        args.AddRange(new[] { "-movflags", "+faststart", target });
        return args;
    }
}
