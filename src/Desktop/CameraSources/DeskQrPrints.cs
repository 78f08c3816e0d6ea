using Pellam.Engine;
using Pellam.Vision.Imaging;

namespace Pellam.Desktop.CameraSources;

/// <summary>Lays the sample content's printed QR codes on the simulated desk, after the triggers.</summary>
public static class DeskQrPrints
{
    /// <summary>Where the content generator puts them.</summary>
    public const string Folder = "qr";

    /// <summary>The desk list's type of a QR print.</summary>
    public const string Type = "qr code";

    public static void Lay(DeskSimulator simulator, string contentFolder)
    {
        var dir = Path.Combine(contentFolder, Folder);
        if (!Directory.Exists(dir)) return;
        var laid = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*.png").Order(StringComparer.Ordinal))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"QR print {file} cannot be read: {ex.Message}");
                continue;
            }
            if (ImageCodec.Decode(bytes).Frame is null)
            {
                Log.Warning($"QR print {file} is not a picture");
                continue;
            }
            simulator.AddTrigger(Path.GetFileNameWithoutExtension(file), () => ImageCodec.Decode(bytes).Frame!, Type);
            laid++;
        }
        Log.Info($"Simulator desk: {laid} QR prints");
    }
}
