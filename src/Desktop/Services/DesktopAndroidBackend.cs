using Pellam.Engine;
using Pellam.Platform.Android;
using Pellam.Platform.Recording;

namespace Pellam.Desktop.Services;

/// <summary>
/// Desktop equivalents of the maker's Android plug-ins: a contact card is written as a vCard to
/// the user's contacts folder and opened; a video plays in the local full-screen player window
/// (or, without one, goes to the desktop's player); the muxing plug-in is handed its own calls; a
/// shared file is shown in the file manager with its path on the clipboard, and the gallery is the
/// folder the photos are filed in.
/// </summary>
public sealed class DesktopAndroidBackend(IUrlOpener opener, string contactsFolder, LocalVideoWindow? videoWindow = null) : IAndroidBackend
{
    public MuxingPlugin? Muxing { get; set; }

    /// <summary>Puts a text on the desktop's clipboard (the window's).</summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>The folder the gallery opens on.</summary>
    public string? GalleryFolder { get; set; }

    /// <summary>Tells the user something (text, success).</summary>
    public Action<string, bool>? Notify { get; set; }

    public void Handle(AndroidCall call)
    {
        if (Muxing?.Handle(call) == true) return;
        if (call.ClassName == AndroidIntent.ClassName && call.Arguments.Count > 0 && call.Arguments[0] is AndroidIntent intent)
        {
            StartIntent(intent);
            return;
        }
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
                if (videoWindow is not null) videoWindow.Play(Arg(1));
                else if (Arg(1).Length > 0) opener.Open(Arg(1));
                break;
            default:
                Log.Info($"Android call {call.ClassName}.{call.Method} has no desktop equivalent");
                break;
        }
    }

    private void StartIntent(AndroidIntent intent)
    {
        if (intent.Action == AndroidIntent.ACTION_VIEW)
        {
            var folder = GalleryFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            Directory.CreateDirectory(folder);
            Log.Info("Gallery: opening " + folder);
            opener.Open(new Uri(Path.GetFullPath(folder) + "/").AbsoluteUri);
            return;
        }
        if (intent.Action != AndroidIntent.ACTION_SEND) return;
        var path = intent.Stream ?? "";
        if (path.StartsWith("file://", StringComparison.Ordinal)) path = path[7..];
        if (path.Length == 0 || !Path.IsPathRooted(path) || !File.Exists(path))
        {
            Log.Warning($"Share: there is no file to share at '{path}'");
            Notify?.Invoke("There is nothing to share yet", false);
            return;
        }
        var full = Path.GetFullPath(path);
        Clipboard?.Invoke(full);
        Log.Info($"Share: {full} shown in the file manager, its path on the clipboard");
        opener.Open(new Uri(Path.GetDirectoryName(full)! + "/").AbsoluteUri);
        Notify?.Invoke($"Shared: the file's path is on the clipboard ({Path.GetFileName(full)})", true);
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
    internal static string SafeFileName(string name) => MuxingPlugin.SafeName(name, "");
}
