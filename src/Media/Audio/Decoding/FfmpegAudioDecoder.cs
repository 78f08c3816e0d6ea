/*
 * Decodes by running two external programs in turn over one temporary file. Decode stages the
 * bytes, asks ffprobe for sample rate and channel count, then has ffmpeg emit PCM in that same
 * layout, so the raw output can be cut into frames without a header. Run starts each tool and
 * hands back its output, or null with a reason that Decode turns into a failed result. Text on
 * ffmpeg's error stream beside usable output marks the clip as truncated.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pellam.Media.Audio.Decoding;

/// <summary>
/// AAC, M4A and anything else our in-process decoders do not read, through the ffmpeg program:
/// the bytes go to a temporary file (MP4 needs a seekable input), ffprobe tells the layout and
/// ffmpeg writes raw float samples to its standard output. Errors in the tail are ignored so a
/// partial file decodes up to where it is cut.
/// </summary>
internal static class FfmpegAudioDecoder
{
    /// <summary>
    /// Applied separately to draining the output and to the exit that follows, for each tool run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static AudioDecodeResult Decode(ReadOnlyMemory<byte> data, string name, AudioContainer container)
    {
        // A fresh GUID per call keeps simultaneous decodes from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"pellam-audio-{Guid.NewGuid():N}.bin");
        try
        {
            // The inner block closes the file before a tool opens it; File.Create holds it
            // unshared until then.
            using (var f = File.Create(path))
            {
                f.Write(data.Span);
            }

            var probe = Run("ffprobe", ["-v", "error", "-select_streams", "a:0", "-show_entries", "stream=sample_rate,channels", "-of", "default=noprint_wrappers=1", path], out string probeErr);
            if (probe == null)
            {
                return AudioDecodeResult.Fail(container, probeErr);
            }

            // Both stay 0 when ffprobe prints no such line or the value does not parse, and the
            // range check below then rejects the input.
            int rate = 0, channels = 0;
            foreach (var line in System.Text.Encoding.ASCII.GetString(probe).Split('\n', StringSplitOptions.TrimEntries))
            {
                if (line.StartsWith("sample_rate=", StringComparison.Ordinal))
                {
                    int.TryParse(line.AsSpan(12), NumberStyles.Integer, CultureInfo.InvariantCulture, out rate);
                }
                else if (line.StartsWith("channels=", StringComparison.Ordinal))
                {
                    int.TryParse(line.AsSpan(9), NumberStyles.Integer, CultureInfo.InvariantCulture, out channels);
                }
            }

            if (rate < 1000 || channels < 1 || channels > 8)
            {
                return AudioDecodeResult.Fail(container, $"no audio stream found in {data.Length} bytes{(probeErr.Length > 0 ? ": " + probeErr : string.Empty)}");
            }

            var pcm = Run("ffmpeg", ["-v", "error", "-nostdin", "-err_detect", "ignore_err", "-i", path, "-map", "0:a:0", "-f", "f32le", "-acodec", "pcm_f32le", "-ac", channels.ToString(CultureInfo.InvariantCulture), "-ar", rate.ToString(CultureInfo.InvariantCulture), "pipe:1"], out string err);
            // One frame takes 4 bytes per channel, so stereo output under 8 bytes holds nothing to
            // keep.
            if (pcm == null || pcm.Length < 4 * channels)
            {
                return AudioDecodeResult.Fail(container, pcm == null ? err : $"no whole audio frame in {data.Length} bytes{(err.Length > 0 ? ": " + err : string.Empty)}");
            }

            // Integer division drops a partial last frame: 1003 stereo bytes give 250 floats, then
            // 125 frames, and only the first 1000 bytes are copied.
            int frames = pcm.Length / 4 / channels;
            var samples = new float[frames * channels];
            // Reinterprets the bytes in host order, which agrees with f32le on a little-endian
            // machine.
            MemoryMarshal.Cast<byte, float>(pcm.AsSpan(0, samples.Length * 4)).CopyTo(samples);
            return AudioDecodeResult.Ok(container, new AudioClip(name, samples, frames, channels, rate), truncated: err.Length > 0);
        }
        catch (IOException e)
        {
            return AudioDecodeResult.Fail(container, $"could not stage the bytes for ffmpeg: {e.Message}");
        }
        finally
        {
            // Runs on every way out, including the early failure returns, so the staged file is
            // removed whatever the tools did.
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
                // A leftover temp file is harmless; the next start of the OS cleans it.
            }
        }
    }

    /// <summary>Runs a tool and returns its standard output, or null with a reason.</summary>
    private static byte[]? Run(string tool, string[] args, out string error)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a temp path with spaces needs no
        // quoting.
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        Process? p;
        try
        {
            // A missing executable surfaces as Win32Exception, which becomes an ordinary failure
            // reason.
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = $"{tool} is not available ({e.Message}); install ffmpeg to decode AAC/M4A";
            return null;
        }

        if (p == null)
        {
            error = $"{tool} did not start";
            return null;
        }

        using (p)
        {
            // Both pipes are drained at once: a tool that fills an unread error pipe would block
            // and never finish its output.
            var stderr = p.StandardError.ReadToEndAsync();
            using var output = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
            // The copy completes when the tool closes its output; the exit wait must follow
            // because ExitCode is only readable after the process ends.
            if (!copy.Wait(Timeout) || !p.WaitForExit(Timeout))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }

                error = $"{tool} took longer than {Timeout.TotalSeconds} s";
                return null;
            }

            // Decode reads an empty string here as a clean run, so this text is a signal as well
            // as a message.
            error = stderr.Result.Trim();
            if (error.Length > 300)
            {
                error = error[..300];
            }

            // A non-zero exit alone is not failure: output produced before the error is still
            // returned, which is how a cut file keeps its beginning.
            if (p.ExitCode != 0 && output.Length == 0)
            {
                error = $"{tool} failed (exit {p.ExitCode}){(error.Length > 0 ? ": " + error : string.Empty)}";
                return null;
            }

            return output.ToArray();
        }
    }
}
