using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pellam.App.Tests.Streaming;

/// <summary>Where a clip's packets lie in its file, as ffprobe reports them: which bytes carry which part of the clip.</summary>
public sealed class ClipLayout
{
    private readonly List<(bool Video, double Dts, long Pos, long Size)> packets;

    private ClipLayout(List<(bool, double, long, long)> packets) => this.packets = packets;

    public static ClipLayout Of(string path)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "packet=codec_type,dts_time,pos,size", "-of", "json", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffprobe did not start");
        var text = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffprobe failed on {path}: {err}");
        var list = new List<(bool, double, long, long)>();
        foreach (var e in JsonDocument.Parse(text).RootElement.GetProperty("packets").EnumerateArray())
        {
            list.Add((e.GetProperty("codec_type").GetString() == "video",
                double.Parse(e.GetProperty("dts_time").GetString()!, CultureInfo.InvariantCulture),
                long.Parse(e.GetProperty("pos").GetString()!, CultureInfo.InvariantCulture),
                long.Parse(e.GetProperty("size").GetString()!, CultureInfo.InvariantCulture)));
        }
        return new ClipLayout(list);
    }

    /// <summary>Offset of the first packet (of any track) that is due at or after <paramref name="seconds"/>: the bytes before it hold the clip up to then.</summary>
    public long OffsetAt(double seconds) => packets.Where(k => k.Dts >= seconds).Min(k => k.Pos);

    /// <summary>Video packets (pictures) lying wholly before <paramref name="offset"/>.</summary>
    public int PicturesBefore(long offset) => packets.Count(k => k.Video && k.Pos + k.Size <= offset);
}
