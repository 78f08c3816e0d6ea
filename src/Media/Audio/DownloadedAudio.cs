using Pellam.Engine;
using Pellam.Media.Audio.Decoding;

namespace Pellam.Media.Audio;

/// <summary>Clips from the engine's audio downloads.</summary>
public static class DownloadedAudio
{
    /// <summary>
    /// Decodes what the download holds (all of it once complete, else the bytes so far). Failures
    /// come back in the result, never as exceptions.
    /// </summary>
    public static AudioDecodeResult Decode(DownloadHandler download, string name)
    {
        ArgumentNullException.ThrowIfNull(download);
        byte[] bytes = download.Data ?? download.GetDataSoFar();
        return AudioDecoder.Decode(bytes, name);
    }

    /// <summary>The clip of a download, or null (with the reason logged) when it holds no playable audio.</summary>
    public static AudioClip? GetContent(DownloadHandler download, string name)
    {
        var result = Decode(download, name);
        if (!result.Succeeded)
        {
            Log.Warning($"Audio {name} could not be decoded: {result.Error}");
        }

        return result.Clip;
    }
}
