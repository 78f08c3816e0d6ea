/*
 * Starts a content service for each test and asks a chain of two resolvers for a video's streams.
 * InitializeAsync must finish first, because the service's address goes into both the chain and
 * the script that plays yt-dlp. That script appends its arguments to a file, so the file's absence
 * shows that yt-dlp was not called and its text shows how it was. DisposeAsync stops the service
 * before the shared temporary folder is deleted.
 */
using Pellam.ContentServer.Hosting;
using Pellam.Desktop.YouTube;
using Pellam.Platform.YouTube;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The host's YouTube resolvers against the real content service on loopback and a stand-in
/// yt-dlp (a script on a temporary PATH that notes its arguments): the service's own streams
/// first, yt-dlp only for what the service does not have, and one clear reason when neither can.
/// </summary>
public sealed class YoutubeResolverTests : IAsyncLifetime
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pellam-yt-" + Guid.NewGuid().ToString("N"));
    private ContentService service = null!;

    private string Bin => Path.Combine(work, "bin");
    /// <summary>
    /// Created by the script's first call, so a missing file means no call was made.
    /// </summary>
    private string Marks => Path.Combine(work, "yt-dlp-calls.txt");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Bin);
        // Serves as a search path without yt-dlp in it.
        Directory.CreateDirectory(Path.Combine(work, "empty"));
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        // Port 0 lets the system pick a free port, so the address has to be read from BaseAddress
        // afterwards.
        service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = Path.Combine(work, "data"), Port = 0, SampleContentDirectory = content });
        var stream = new Uri(service.BaseAddress, "youtube/PlmPeaks001");
        var script = Path.Combine(Bin, "yt-dlp");
        // With two dollar signs only double braces are filled in, which leaves the JSON's single
        // braces alone. The four formats are sound only, 360p, 720p and an HLS stream, listed with
        // the lower quality first so that sorting can be seen. Carriage returns are removed
        // because a Unix shell would take them as part of the commands.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            printf '%s\n' "$*" >> '{{Marks}}'
            cat <<'JSON'
            {"id":"x","formats":[
              {"format_id":"140","url":"{{stream}}?a","vcodec":"none","acodec":"mp4a","protocol":"https"},
              {"format_id":"18","url":"{{stream}}?360","height":360,"vcodec":"avc1","acodec":"mp4a","protocol":"https"},
              {"format_id":"22","url":"{{stream}}?720","height":720,"vcodec":"avc1","acodec":"mp4a","protocol":"https"},
              {"format_id":"hls","url":"{{stream}}?hls","height":1080,"vcodec":"avc1","acodec":"mp4a","protocol":"m3u8_native"}
            ]}
            JSON
            """.Replace("\r", ""));
        // Without the execute permission a Unix system would refuse to start the script.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// The array's order is the order of asking. The path parameter stands in for PATH, so a test
    /// chooses whether yt-dlp can be found without changing the process's environment.
    /// </summary>
    private YoutubeResolverChain Chain(string path) => new(new IYoutubeResolver[]
    {
        new ServiceYoutubeResolver(service.BaseAddress.ToString()),
        new YtDlpYoutubeResolver(path),
    });

    [Fact]
    public async Task TheServicesOwnStreamComesFirstAndYtDlpIsNotAsked()
    {
        var answer = await Chain(Bin).ResolveAsync("PlmPeaks001", "https://www.youtube.com/watch?v=PlmPeaks001", CancellationToken.None);
        Assert.True(answer.Found, answer.Problem);
        Assert.Equal("content service", answer.Source);
        Assert.Equal(new Uri(service.BaseAddress, "youtube/PlmPeaks001").ToString(), answer.Streams[0].Url);
        // The script would have answered too, so only the missing file proves that the chain
        // stopped at the service.
        Assert.False(File.Exists(Marks));
        // The stream is the service's real clip.
        using var http = new HttpClient();
        using var clip = await http.GetAsync(answer.Streams[0].Url);
        Assert.Equal("video/mp4", clip.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task AVideoTheServiceDoesNotHaveGoesToYtDlpWithOnlyItsId()
    {
        var answer = await Chain(Bin).ResolveAsync("Unknown0001", "youtu.be/Unknown0001", CancellationToken.None);
        Assert.True(answer.Found, answer.Problem);
        Assert.Equal("yt-dlp", answer.Source);
        // Picture and sound in one HTTP stream only, best first.
        Assert.Equal(new[] { "720p", "360p" }, answer.Streams.Select(s => s.Quality));
        // The short link passed in does not reach yt-dlp; the full address is built from the id.
        // As the script appends a line per call, equality with the whole file also proves there
        // was just one call.
        Assert.Equal("-J --no-playlist --no-warnings -- https://www.youtube.com/watch?v=Unknown0001", File.ReadAllText(Marks).Trim());
    }

    [Fact]
    public async Task WithoutYtDlpOnThePathTheAnswerSaysWhyForEach()
    {
        var answer = await Chain(Path.Combine(work, "empty")).ResolveAsync("Unknown0001", "Unknown0001", CancellationToken.None);
        Assert.False(answer.Found);
        // Each resolver's reason follows its name, in the order they were asked.
        Assert.Equal("content service: has no stream for it; yt-dlp: is not on PATH", answer.Problem);
        Assert.False(File.Exists(Marks));
    }

    private static string Repository()
    {
        // Climbs from the test binaries' folder until one holds the solution file, so the output
        // folder's depth does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PellamAR.sln"))) return d.FullName;
        throw new InvalidOperationException("repository not found");
    }

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        // Pooled SQLite connections keep their database files open after use, which can make
        // deleting the folder fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(work, recursive: true);
    }
}
