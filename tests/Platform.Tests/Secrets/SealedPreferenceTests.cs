/*
 * Checks that preferences are stored encrypted and that the key file stays private. Each test
 * works in its own temporary folder, which holds both the preferences file and the key files. New
 * `Preferences` and `KeyFileStore` objects play the part of a later run, as they know only what is
 * on disk.
 */
using Pellam.Engine;
using Pellam.Platform.Secrets;

namespace Pellam.Platform.Tests.Secrets;

public sealed class SealedPreferenceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pellam-sealed-").FullName;

    private string PrefsPath => Path.Combine(folder, "preferences.json");

    /// <summary>
    /// Builds a new store on each access, so a key that reads back must have come from the folder
    /// and not from memory.
    /// </summary>
    private KeyFileStore Keys => new(Path.Combine(folder, "keys"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AValueIsKeptEncryptedAndReadBackByTheNextRun()
    {
        var prefs = new Preferences(PrefsPath);
        Assert.True(new SealedPreference("TOKEN", Keys).Set(prefs, "tok-123 ünï"));
        var onDisk = File.ReadAllText(PrefsPath);
        Assert.DoesNotContain("tok-123", onDisk);
        Assert.Contains(SealedPreference.Prefix, onDisk);
        Assert.Equal("tok-123 ünï", new SealedPreference("TOKEN", Keys).Get(new Preferences(PrefsPath)));
    }

    [Fact]
    public void AValueMovedToAnotherKeyOrAlteredOrUnderAnotherKeyFileCountsAsEmpty()
    {
        var prefs = new Preferences(PrefsPath);
        new SealedPreference("TOKEN", Keys).Set(prefs, "secret");
        var sealedText = prefs.GetString("TOKEN");
        // The sealed text is copied unchanged under another name. Reading it gives an empty
        // string, so a value is bound to the preference it was sealed for.
        prefs.SetString("OTHER", sealedText);
        Assert.Equal("", new SealedPreference("OTHER", Keys).Get(prefs));

        // Swaps the fourth character from the end for a different one and keeps the length: an 'A'
        // becomes 'B', anything else becomes 'A'.
        var altered = sealedText[..^4] + (sealedText[^4] == 'A' ? "B" : "A") + sealedText[^3..];
        prefs.SetString("TOKEN", altered);
        Assert.Equal("", new SealedPreference("TOKEN", Keys).Get(prefs));

        // The intact text is put back first, so the other key folder is the sole reason for the
        // empty result.
        prefs.SetString("TOKEN", sealedText);
        Assert.Equal("", new SealedPreference("TOKEN", new KeyFileStore(Path.Combine(folder, "other-keys"))).Get(prefs));
    }

    [Fact]
    public void APlainValueIsStillReadAndStoredAgainEncrypted()
    {
        var prefs = new Preferences(PrefsPath);
        prefs.SetString("TOKEN", "plain-token");
        // Saved as plain text first, so the later check of the file shows that `Get` itself
        // replaced it with the encrypted form.
        prefs.Save();
        Assert.Equal("plain-token", new SealedPreference("TOKEN", Keys).Get(prefs));
        Assert.DoesNotContain("plain-token", File.ReadAllText(PrefsPath));
        Assert.Equal("plain-token", new SealedPreference("TOKEN", Keys).Get(new Preferences(PrefsPath)));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheKeyFileIsTheUsersAloneEvenWhenLoosenedSince()
    {
        var keys = Keys;
        var first = keys.GetOrCreateKey("preferences")!;
        var path = keys.PathOf("preferences");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys.Folder));

        // Opens the file to group and others. The next `GetOrCreateKey` must return the same key
        // and narrow the mode again, not make a new key.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(first, Keys.GetOrCreateKey("preferences"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
