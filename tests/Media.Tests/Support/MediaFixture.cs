namespace Pellam.Media.Tests.Support;

/// <summary>
/// Real clips for the whole test run, made once into a temporary folder and served over loopback
/// HTTP with range requests.
/// </summary>
public sealed class MediaFixture : IAsyncLifetime
{
    public const double ClipSeconds = 3;
    public const double ClipRate = 30;
    public const double ClipToneHz = 1000;
    public const double ToneSeconds = 3;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), $"pellam-media-tests-{Guid.NewGuid():N}");

    public LoopbackMediaServer Server { get; private set; } = null!;

    /// <summary>320 × 240, 30 fps, 3 s, H.264 with a frame code, AAC 1 kHz tone.</summary>
    public string ClipPath { get; private set; } = null!;

    public string ClipUrl => Server.UrlOf(Path.GetFileName(ClipPath));

    public string TonePath(string extension) => Path.Combine(Folder, "tone" + extension);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        var jobs = new List<Task>
        {
            Task.Run(() => ClipPath = ClipMaker.Video(Folder, "clip.mp4", 320, 240, ClipRate, ClipSeconds, ClipToneHz)),
        };
        foreach (var ext in new[] { ".mp3", ".ogg", ".wav", ".m4a" })
        {
            jobs.Add(Task.Run(() => ClipMaker.Tone(Folder, "tone" + ext, 440, ToneSeconds)));
        }

        File.WriteAllText(Path.Combine(Folder, "notes.mp4"), "this is text, not a video\n");
        await Task.WhenAll(jobs);
        Server = await LoopbackMediaServer.StartAsync(Folder);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Temp space; the OS cleans it.
        }
    }
}

[CollectionDefinition(Name)]
public sealed class MediaCollection : ICollectionFixture<MediaFixture>
{
    public const string Name = "media clips";
}
