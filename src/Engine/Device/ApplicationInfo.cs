namespace Pellam.Engine;

/// <summary>Opens an address with whatever the host has (a browser, a mail program, a log line).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Keeps every opened address; the default until a host plugs a real opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public void Open(string url)
    {
        opened.Add(url);
        Log.Info($"Open URL: {url}");
    }
}

/// <summary>Facts about the running app and the device, as the build and host set them.</summary>
public sealed class ApplicationInfo
{
    public string Identifier { get; set; } = "com.pellam.app";

    public string Version { get; set; } = "1.0.0";

    public string ProductName { get; set; } = "PellamAR";

    public string DeviceModel { get; set; } = "Desktop";

    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public string DeviceUniqueIdentifier { get; set; } = "";

    public string PersistentDataPath { get; set; } = "";

    public string TemporaryCachePath { get; set; } = "";

    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    public bool IsQuitting { get; internal set; }

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("OpenURL called without an address");
            return;
        }
        UrlOpener.Open(url);
    }
}
