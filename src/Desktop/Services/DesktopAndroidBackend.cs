using Pellam.Engine;
using Pellam.Platform.Android;

namespace Pellam.Desktop.Services;

/// <summary>
/// Desktop equivalents of the maker's Android plug-ins: a contact card is written as a vCard to
/// the user's contacts folder and opened; a video goes to the desktop's player.
/// </summary>
public sealed class DesktopAndroidBackend(IUrlOpener opener, string contactsFolder) : IAndroidBackend
{
    public void Handle(AndroidCall call)
    {
        var a = call.Arguments;
        string Arg(int i) => i < a.Count ? a[i]?.ToString() ?? "" : "";
        switch (call.Method)
        {
            case "openContactsActivity":
                var card = VCard.Build(Arg(1), Arg(2), Arg(3), Arg(4), Arg(5), Arg(6), Arg(7), Arg(8));
                Directory.CreateDirectory(contactsFolder);
                var name = SafeFileName($"{Arg(6)} {Arg(7)}".Trim());
                var bytes = System.Text.Encoding.UTF8.GetBytes(card);
                var path = FreePath(contactsFolder, name.Length > 0 ? name : "contact", bytes);
                AtomicFile.Write(path, bytes);
                Log.Info("Contact card written to " + path);
                opener.Open(new Uri(path).AbsoluteUri);
                break;
            case "launchVideoPlayerActivity":
                if (Arg(1).Length > 0) opener.Open(Arg(1));
                break;
            default:
                Log.Info($"Android call {call.ClassName}.{call.Method} has no desktop equivalent");
                break;
        }
    }

    /// <summary>
    /// "Name.vcf", or "Name (2).vcf" and on when a different file already has the name: the folder
    /// is the user's own, so nothing in it is overwritten (the same card saved again is the same file).
    /// </summary>
    internal static string FreePath(string folder, string name, byte[] content)
    {
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, (n == 1 ? name : $"{name} ({n})") + ".vcf");
            if (!File.Exists(path) || File.ReadAllBytes(path).AsSpan().SequenceEqual(content)) return path;
        }
    }

    /// <summary>A file name that cannot leave the folder or name a device.</summary>
    internal static string SafeFileName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => invalid.Contains(c) || c is '/' or '\\' || char.IsControl(c) ? '_' : c).ToArray();
        var s = new string(chars).Trim('.', ' ');
        return s.Length > 64 ? s[..64] : s;
    }
}
