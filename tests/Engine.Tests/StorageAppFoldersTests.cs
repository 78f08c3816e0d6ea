/*
 * Checks where AppFolders puts an application's data and cache folders, and that file operations
 * stay inside them. Most tests root the folders in a StorageTestFolder, which Dispose removes
 * after each test; only the XDG test computes paths from a made-up environment and touches no
 * disk. Paths are relative to the folder and use forward slashes, also in listings.
 */
namespace Pellam.Engine.Tests;

public class StorageAppFoldersTests : IDisposable
{
    private readonly StorageTestFolder folder = new();
    private readonly List<string> log = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each variable is judged separately: null, empty or relative values fall back to the folder
    /// under HOME, so a bad data path leaves a good cache path in force.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/x/cache", "/x/data/com.pellam.qel", "/x/cache/com.pellam.qel")]
    [InlineData(null, null, "/home/u/.local/share/com.pellam.qel", "/home/u/.cache/com.pellam.qel")]
    [InlineData("", "", "/home/u/.local/share/com.pellam.qel", "/home/u/.cache/com.pellam.qel")]
    [InlineData("relative/data", "/x/cache", "/home/u/.local/share/com.pellam.qel", "/x/cache/com.pellam.qel")]
    public void User_folders_follow_the_xdg_variables(string? dataHome, string? cacheHome, string data, string cache)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = dataHome, ["XDG_CACHE_HOME"] = cacheHome };
        var folders = AppFolders.ForCurrentUser("com.pellam.qel", name => env.GetValueOrDefault(name));

        Assert.Equal(data, folders.Data.FullPath);
        Assert.Equal(cache, folders.Cache.FullPath);
    }

    [Fact]
    public void Folders_are_per_application_and_created_when_first_asked_for()
    {
        var qel = AppFolders.UnderRoot("com.pellam.qel", folder.FullPath);
        var zub = AppFolders.UnderRoot("com.pellam.zubvista", folder.FullPath);

        // The order matters: FullPath only computes the path, while the next two properties create
        // their folders when read.
        Assert.False(Directory.Exists(qel.Data.FullPath));
        Assert.True(Directory.Exists(qel.PersistentDataPath));
        Assert.True(Directory.Exists(qel.TemporaryCachePath));
        Assert.NotEqual(qel.PersistentDataPath, qel.TemporaryCachePath);
        Assert.NotEqual(qel.PersistentDataPath, zub.PersistentDataPath);
        // Only zub's data path was read above, so its cache folder must still be missing.
        Assert.False(Directory.Exists(zub.Cache.FullPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("../escape")]
    public void An_identifier_that_is_not_a_folder_name_is_refused(string id) =>
        Assert.ThrowsAny<ArgumentException>(() => AppFolders.UnderRoot(id, folder.FullPath));

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("photos/../../outside.txt")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("photos/\0.png")]
    public void Paths_that_leave_the_folder_are_refused(string relative)
    {
        var data = AppFolders.UnderRoot("com.pellam.qel", folder.FullPath).Data;

        Assert.Throws<ArgumentException>(() => data.Resolve(relative));
        Assert.Throws<ArgumentException>(() => data.WriteAllText(relative, "x"));
        Assert.Throws<ArgumentException>(() => data.Delete(relative));
        // Searching the whole root, not just the data folder, also catches a file written one
        // level too high.
        Assert.Empty(Directory.GetFiles(folder.FullPath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Files_are_written_listed_read_and_deleted()
    {
        var data = AppFolders.UnderRoot("com.pellam.qel", folder.FullPath, log.Add).Data;

        Assert.True(data.WriteAllBytes("photos/2026/a.png", [1, 2, 3]));
        Assert.True(data.WriteAllText("photos/b.png", "b"));
        // Dots inside a path are allowed as long as the result stays within: this one resolves to
        // readme.txt.
        Assert.True(data.WriteAllText("notes/../readme.txt", "inside after all"));

        Assert.Equal(["photos/b.png"], data.ListFiles("photos"));
        Assert.Equal(["photos/2026/a.png", "photos/b.png"], data.ListFiles("photos", "*.png", recursive: true));
        Assert.Equal(["readme.txt"], data.ListFiles());
        Assert.Empty(data.ListFiles("no-such-folder"));
        Assert.Equal(new byte[] { 1, 2, 3 }, data.ReadAllBytes("photos/2026/a.png"));
        Assert.Equal("inside after all", data.ReadAllText("readme.txt"));
        // A missing file reads as null and, as the empty log at the end shows, is not reported as
        // a problem.
        Assert.Null(data.ReadAllBytes("missing.png"));

        Assert.True(data.Delete("photos/2026"));
        // The result tells whether something was there to remove, so repeating the call gives
        // false.
        Assert.False(data.Delete("photos/2026"));
        Assert.Equal(["photos/b.png", "readme.txt"], data.ListFiles(recursive: true));
        // An empty path means the folder itself: its content goes but the folder stays.
        Assert.True(data.Delete(""));
        Assert.True(Directory.Exists(data.FullPath));
        Assert.Empty(data.ListFiles(recursive: true));
        Assert.Empty(log);
    }
}
