/*
 * Checks that the identifier chosen from the command line names the data folder, the cache folder
 * and the log's place. Options are parsed first, AppIdentity.Decide then gives an identity or an
 * error, and only with an identity is a DesktopHost built, which creates the folders under the
 * temporary root.
 */
namespace Pellam.Desktop.Tests;

/// <summary>The build's identifier decides every folder of the run, the log's included.</summary>
public sealed class AppIdentityTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pellam-identity-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not turn a passed test into
        // a failed one.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// No build gives the default identifier, the short name "qel" becomes com.pellam.qel, and a
    /// full identifier is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "com.pellam.ar")]
    [InlineData("qel", "com.pellam.qel")]
    [InlineData("com.pellam.velmorinear", "com.pellam.velmorinear")]
    public void TheLogPreferencesFolderAndCacheFollowTheBuildsIdentifier(string? build, string identifier)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--data", root };
        if (build is not null) args.AddRange(new[] { "--build", build });
        var (options, _) = HostOptions.Parse(args);
        var (identity, error) = AppIdentity.Decide(options!);
        Assert.Null(error);

        using var host = new DesktopHost(options!, identity!);
        var app = host.World.Application;
        Assert.Equal(identifier, app.Identifier);
        Assert.Equal(Path.Combine(root, "data", identifier), app.PersistentDataPath);
        Assert.Equal(Path.Combine(root, "cache", identifier), app.TemporaryCachePath);
        Assert.Equal(Path.Combine(root, "data", identifier, "logs", AppIdentity.LogFileName), host.LogPath);
        Assert.True(File.Exists(host.LogPath));
        // Nothing was placed under an identifier decided before the build's.
        Assert.Equal(new[] { identifier }, Directory.GetDirectories(Path.Combine(root, "data")).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUnknownBuildIsAnErrorBeforeAnyFolderIsMade()
    {
        var (options, _) = HostOptions.Parse(new[] { "--headless", "--frames", "1", "--data", root, "--build", "nowhere" });
        var (identity, error) = AppIdentity.Decide(options!);
        Assert.Null(identity);
        Assert.Contains("no build named 'nowhere'", error);
        // No host is built here, so this shows that deciding the identity leaves the disk alone.
        Assert.False(Directory.Exists(Path.Combine(root, "data")));
    }
}
