/*
 * Turns a MediaItem into a finished file by building a command line and running it through
 * ProcessRunner. MakeAsync chooses the method by the item's type. Speech tracks and narrated clips
 * first have SpeakAsync write a WAV into the work folder, then give it to ffmpeg as an input; if
 * speaking fails, ffmpeg is not started. A program's failure comes back as text, not as an
 * exception. Intermediate files are named after the item's file and stay in the work folder, so
 * items made at the same time in one folder need different base names.
 */
using System.Globalization;

namespace Pellam.Tools.Content;

/// <summary>
/// Makes the clips and sound tracks with ffmpeg and espeak-ng. Every encoder setting that could
/// vary between runs is pinned (one encoder thread, fixed preset, bit-exact muxing, no metadata,
/// seeded synthetic sources) so that two runs give the same bytes.
/// </summary>
public sealed class MediaMaker
{
    /// <summary>
    /// Numbers on the command line need a decimal point; a comma from the machine's culture, as in
    /// "0,5", would be read as a separator in a filter graph.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Muxing and encoding flags that keep the bytes the same from run to run.</summary>
    internal static readonly string[] BitExact =
    {
        "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
    };

    /// <summary>
    /// The defaults are bare program names, and nothing is checked at construction.
    /// </summary>
    private readonly string ffmpeg;
    private readonly string espeak;
    private readonly string monoFont;

    public MediaMaker(string monoFontFile, string ffmpegProgram = "ffmpeg", string espeakProgram = "espeak-ng")
    {
        monoFont = monoFontFile;
        ffmpeg = ffmpegProgram;
        espeak = espeakProgram;
    }

    /// <summary>Makes one media item into <paramref name="target"/>; returns an error text, or null on success.</summary>
    public async Task<string?> MakeAsync(MediaItem item, string target, string workFolder, CancellationToken cancel)
    {
        // Does nothing when the folder exists. Only the work folder is created here, not the
        // target's.
        Directory.CreateDirectory(workFolder);
        return item switch
        {
            VideoClip v => await VideoAsync(v, target, workFolder, cancel),
            SpeechTrack s => await SpeechAsync(s, target, workFolder, cancel),
            SoundEffect e => await EffectAsync(e, target, cancel),
            _ => $"{item.File}: not a clip or a sound track",
        };
    }

    private async Task<string?> EffectAsync(SoundEffect e, string target, CancellationToken cancel)
    {
        // The expression appears twice because aevalsrc takes one per channel, separated by a bar,
        // so left and right are identical. The d option ends a source that would otherwise run
        // forever.
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi",
            "-i", $"aevalsrc='{e.Expression}|{e.Expression}':s=44100:d={e.Seconds.ToString(Inv)}",
            "-c:a", "pcm_s16le",
        };
        // ffmpeg applies output options to the next file named, so these must come before the
        // target.
        args.AddRange(BitExact);
        args.Add(target);
        var r = await ProcessRunner.RunAsync(ffmpeg, args, cancel);
        return r.Ok ? null : $"ffmpeg failed on {e.File} (exit {r.ExitCode}): {r.ErrorTail}";
    }

    /// <summary>
    /// Writes the speech to the given WAV path, and callers must check for null before reading that
    /// file. Pitch and speed are passed in espeak-ng's own units.
    /// </summary>
    private async Task<string?> SpeakAsync(Narration n, string wav, CancellationToken cancel)
    {
        var r = await ProcessRunner.RunAsync(espeak, new[]
        {
            "-v", n.Voice, "-p", n.Pitch.ToString(Inv), "-s", n.WordsPerMinute.ToString(Inv), "-w", wav, n.Text,
        }, cancel);
        return r.Ok ? null : $"espeak-ng failed (exit {r.ExitCode}): {r.ErrorTail}";
    }

    private async Task<string?> SpeechAsync(SpeechTrack s, string target, string work, CancellationToken cancel)
    {
        var wav = Path.Combine(work, Path.GetFileNameWithoutExtension(s.File) + ".wav");
        if (await SpeakAsync(s.Speech, wav, cancel) is { } err) return err;
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-i", wav };
        // The chord source is endless, so amix stops with its first input, the padded voice: 3
        // seconds of speech give a 4-second track. The swell factor moves between 0.2 and 1 every
        // 4 seconds, keeping the chord at or below 0.12, and normalize=0 stops amix from lowering
        // the voice.
        if (s.Chord)
        {
            // A quiet major chord under the voice, one second longer than the speech.
            args.AddRange(new[]
            {
                "-f", "lavfi", "-i",
                "aevalsrc='0.04*(sin(2*PI*220*t)+sin(2*PI*277.18*t)+sin(2*PI*329.63*t))*(0.6+0.4*sin(2*PI*0.25*t))':s=44100",
                "-filter_complex", "[0:a]aresample=44100,apad=pad_dur=1[v];[v][1:a]amix=inputs=2:duration=first:normalize=0,aformat=channel_layouts=stereo[a]",
                "-map", "[a]",
            });
        }
        else
        {
            // With a single input a plain audio filter is enough. It adds half a second of
            // silence, so 3 seconds of speech last 3.5.
            args.AddRange(new[] { "-af", "aresample=44100,apad=pad_dur=0.5,aformat=channel_layouts=stereo" });
        }
        // The last two options leave out both kinds of ID3 tag.
        args.AddRange(new[] { "-c:a", "libmp3lame", "-b:a", "96k", "-id3v2_version", "0", "-write_id3v1", "0" });
        args.AddRange(BitExact);
        args.Add(target);
        var r = await ProcessRunner.RunAsync(ffmpeg, args, cancel);
        return r.Ok ? null : $"ffmpeg failed on {s.File} (exit {r.ExitCode}): {r.ErrorTail}";
    }

    /// <summary>
    /// Returns the filter for input 0. Only Cells and Life use the seed. Tiles falls through to the
    /// plain colour, and VideoAsync draws its grid on top; a new pattern without a case here would
    /// also come out plain.
    /// </summary>
    private static string Source(VideoClip v, int seed) => v.Pattern switch
    {
        VideoPattern.TestCard => $"testsrc2=size={v.Width}x{v.Height}:rate=30",
        VideoPattern.Bars => $"smptehdbars=size={v.Width}x{v.Height}:rate=30",
        VideoPattern.RgbBars => $"rgbtestsrc=size={v.Width}x{v.Height}:rate=30",
        // A quarter-resolution automaton scaled up: full-size cells are noise that no encoder can squeeze.
        VideoPattern.Cells => $"cellauto=size={v.Width / 4}x{v.Height / 4}:rate=30:rule=110:seed={seed},scale={v.Width}:{v.Height}:flags=neighbor",
        // Life on a coarse grid, scaled up with hard pixel edges: moving, seeded, cheap to encode.
        VideoPattern.Life => $"life=size={v.Width / 8}x{v.Height / 8}:rate=30:mold=25:ratio=0.15:seed={seed}:death_color=#1d3557:life_color=#e63946:mold_color=#457b9d,scale={v.Width}:{v.Height}:flags=neighbor",
        _ => $"color=c=#202840:size={v.Width}x{v.Height}:rate=30",
    };

    private async Task<string?> VideoAsync(VideoClip v, string target, string work, CancellationToken cancel)
    {
        var name = Path.GetFileNameWithoutExtension(v.File);
        var captionFile = Path.Combine(work, name + "-caption.txt");
        // Reading the caption from a file spares it the filter graph's escaping, so quotes, colons
        // and commas can be used as they are.
        await File.WriteAllTextAsync(captionFile, v.Caption, cancel);
        // The remainder keeps the seed between 0 and 99999. It depends on the caption, so
        // rewording that also changes a Cells or Life picture.
        int seed = (int)(DeterministicRandom.FromText(v.Caption).NextULong() % 100000);
        string d = v.Seconds.ToString(Inv);
        string font = monoFont;
        int bannerFont = v.Height >= 720 ? 52 : 40;

        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-t", d, "-i", Source(v, seed) };
        string? wav = null;
        if (v.WithAudio)
        {
            string tone = v.ToneHz.ToString(Inv);
            // The steady tone plays at 0.12, and lt(...) is 1 for the first tenth of each second,
            // adding the beep: on at t = 2.05, off at 2.5. The white square's enable condition
            // uses the same test, so change both together or the sync check is lost.
            string ch = $"0.12*sin(2*PI*{tone}*t)+0.5*lt(mod(t\\,1)\\,0.1)*sin(2*PI*1000*t)";
            args.AddRange(new[] { "-f", "lavfi", "-t", d, "-i", $"aevalsrc='{ch}|{ch}':s=44100" });
            if (v.Narration is not null)
            {
                // Inputs are numbered in the order added: 0 picture, 1 tone, 2 narration. The
                // graph and the mapping rely on those numbers.
                wav = Path.Combine(work, name + "-narration.wav");
                if (await SpeakAsync(v.Narration, wav, cancel) is { } err) return err;
                args.AddRange(new[] { "-i", wav });
            }
        }

        // Both branches end in the label [base], which the rest of the graph starts from.
        var pre = v.Pattern == VideoPattern.Tiles
            ? "[0:v]drawgrid=w=80:h=80:t=2:c=white@0.25[base];"
            : "[0:v]null[base];";
        // Later filters paint over earlier ones. The sweep and progress sources are endless, hence
        // shortest=1. The progress bar slides in from the left: in a 10-second clip 1280 wide it
        // is at x -1280 at the start and -640 halfway, covering half the width.
        var graph = pre +
            $"color=c=white@0.5:s=12x{v.Height}:r=30,format=rgba[sweep];" +
            $"color=c=#ffca3a:s={v.Width}x14:r=30[prog];" +
            "[base][sweep]overlay=x='mod(t*200,W)':y=0:shortest=1[s1];" +
            $"[s1][prog]overlay=x='-w+W*t/{d}':y=H-14:shortest=1," +
            "drawbox=x=0:y=0:w=iw:h=100:color=black@0.55:t=fill," +
            $"drawtext=fontfile='{font}':textfile='{captionFile}':fontsize={bannerFont}:fontcolor=white:x=40:y=24," +
            "drawbox=x=iw-196:y=124:w=162:h=162:color=black@0.6:t=fill," +
            "drawbox=x=iw-190:y=130:w=150:h=150:color=white:t=fill:enable='lt(mod(t,1),0.1)'," +
            "drawbox=x=iw-190:y=130:w=150:h=150:color=white:t=4," +
            $"drawtext=fontfile='{font}':text='SYNC':fontsize=30:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=6:x=w-115-tw/2:y=296," +
            $"drawtext=fontfile='{font}':text='%{{pts\\:hms}}':fontsize=84:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=14:x=(w-tw)/2:y=h-th-70," +
            $"drawtext=fontfile='{font}':text='frame %{{frame_num}}':fontsize=34:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=8:x=40:y=h-68," +
            "format=yuv420p[v]";
        // The narration starts after one second, and the mix ends with the tone, so a 10-second
        // clip has room for 9 seconds of speech and the rest is cut.
        if (v.WithAudio && wav is not null)
            graph += ";[2:a]aresample=44100,adelay=1000|1000,aformat=channel_layouts=stereo[n];[1:a][n]amix=inputs=2:duration=first:normalize=0[a]";
        args.AddRange(new[] { "-filter_complex", graph, "-map", "[v]" });
        // A mixed track is mapped by its graph label in brackets; without narration the tone is
        // taken straight from input 1.
        if (v.WithAudio) args.AddRange(new[] { "-map", wav is not null ? "[a]" : "1:a" });
        // A keyframe interval of 30 is one second at this frame rate, which keeps seeking precise.
        // More encoder threads could change the output bytes.
        args.AddRange(new[]
        {
            "-t", d, "-c:v", "libx264", "-preset", "veryfast", "-crf", "28", "-threads", "1", "-g", "30",
            "-profile:v", "main", "-pix_fmt", "yuv420p",
        });
        if (v.WithAudio) args.AddRange(new[] { "-c:a", "aac", "-b:a", "96k", "-ar", "44100", "-ac", "2" });
        else args.Add("-an");
        args.AddRange(BitExact);
        // Moves the MP4 index to the front so playback can begin before the whole file has
        // arrived.
        args.AddRange(new[] { "-movflags", "+faststart", target });
        var r = await ProcessRunner.RunAsync(ffmpeg, args, cancel);
        return r.Ok ? null : $"ffmpeg failed on {v.File} (exit {r.ExitCode}): {r.ErrorTail}";
    }
}
