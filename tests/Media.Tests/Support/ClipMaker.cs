using System.Diagnostics;
using System.Globalization;

namespace Pellam.Media.Tests.Support;

/// <summary>
/// Makes real media files with the ffmpeg program: lavfi test pictures and sine tones, encoded
/// H.264/AAC (and MP3, Vorbis, WAV for the audio decoders). The top band of every picture carries
/// the frame number in eight black/white blocks, so a check can read which frame it is looking at.
/// </summary>
public static class ClipMaker
{
    public const int CodeBits = 8;

    public static string Video(string folder, string name, int width, int height, double rate, double seconds, double toneHz = 1000, bool frameCode = true)
    {
        string path = Path.Combine(folder, name);
        string r = rate.ToString(CultureInfo.InvariantCulture);
        string d = seconds.ToString(CultureInfo.InvariantCulture);
        int band = Math.Max(16, height / 6) & ~1;
        int block = width / CodeBits;
        string code = frameCode
            ? $",format=yuv420p,geq=lum='if(lt(Y,{band}),if(bitand(N,pow(2,floor(X/{block}))),235,16),lum(X,Y))':cb='if(lt(Y,{band / 2}),128,cb(X,Y))':cr='if(lt(Y,{band / 2}),128,cr(X,Y))'"
            : string.Empty;
        Run(
            "-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate={r}:duration={d}{code}",
            "-f", "lavfi", "-i", $"sine=frequency={toneHz.ToString(CultureInfo.InvariantCulture)}:sample_rate=48000:duration={d}",
            "-c:v", "libx264", "-preset", "ultrafast", "-tune", "zerolatency", "-g", ((int)rate).ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "96k", "-shortest", "-movflags", "+faststart", path);
        return path;
    }

    /// <summary>
    /// A noisy 24 Mb/s clip (about 3 MB a second, 43 MB for 16 s): larger than LibVLC's 16 MB
    /// read-ahead, so a seek near its end has to fetch a new range.
    /// </summary>
    public static string Large(string folder, string name, double seconds = 16)
    {
        string path = Path.Combine(folder, name);
        Run("-f", "lavfi", "-i", $"testsrc2=size=640x360:rate=30:duration={seconds.ToString(CultureInfo.InvariantCulture)},noise=alls=30:allf=t", "-c:v", "libx264", "-preset", "ultrafast", "-b:v", "24M", "-maxrate", "24M", "-bufsize", "4M", "-g", "30", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path);
        return path;
    }

    /// <summary>A short clip of one flat colour (ffmpeg colour name or 0xRRGGBB), without sound.</summary>
    public static string SolidColour(string folder, string name, string colour)
    {
        string path = Path.Combine(folder, name);
        Run("-f", "lavfi", "-i", $"color=c={colour}:size=160x120:rate=30:duration=0.5", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", path);
        return path;
    }

    /// <summary>
    /// A sine tone with a little noise (so encoders spend real bits on it) as MP3, Ogg Vorbis, WAV
    /// or M4A, chosen by the extension.
    /// </summary>
    public static string Tone(string folder, string name, double hz, double seconds, int sampleRate = 44100, int channels = 2)
    {
        string path = Path.Combine(folder, name);
        string codec = Path.GetExtension(name) switch
        {
            ".mp3" => "libmp3lame",
            ".ogg" => "libvorbis",
            ".wav" => "pcm_s16le",
            ".m4a" => "aac",
            _ => throw new ArgumentException($"no codec for {name}"),
        };
        var args = new List<string>
        {
            "-f", "lavfi", "-i", $"aevalsrc=0.5*sin(2*PI*{hz.ToString(CultureInfo.InvariantCulture)}*t)+0.1*(random(0)-0.5):s={sampleRate}:d={seconds.ToString(CultureInfo.InvariantCulture)}",
            "-ac", channels.ToString(CultureInfo.InvariantCulture), "-c:a", codec,
        };
        if (codec == "aac")
        {
            args.AddRange(["-movflags", "+faststart"]);
        }

        args.Add(path);
        Run([.. args]);
        return path;
    }

    /// <summary>Reads the frame number from the code band of an RGBA picture.</summary>
    public static int ReadFrameCode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int band = Math.Max(16, height / 6) & ~1;
        int block = width / CodeBits;
        int y = band / 2;
        int n = 0;
        for (int bit = 0; bit < CodeBits; bit++)
        {
            int x = (bit * block) + (block / 2);
            int i = ((y * width) + x) * 4;
            int luma = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
            if (luma > 128)
            {
                n |= 1 << bit;
            }
        }

        return n;
    }

    private static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err}");
        }
    }
}
