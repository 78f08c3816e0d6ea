/*
 * Tests where the encryption key is kept: in the desktop's Secret Service when one answers on the
 * bus, otherwise in a file. `PrivateKeyring` is the class fixture; it starts a D-Bus daemon, then
 * a keyring on that bus, and the tests share its `Address`. The order matters, since the keyring
 * process needs the bus address in its environment. Each test adds a temporary folder of its own
 * for preferences and key files.
 */
using System.Diagnostics;
using Pellam.Engine;
using Pellam.Platform.Secrets;

namespace Pellam.Platform.Tests.Secrets;

/// <summary>
/// A session bus of the test's own with an unlocked GNOME Keyring on it (both from Debian, as
/// the set-up script installs them), so the Secret Service path runs for real and leaves the
/// user's keyring alone.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateKeyring : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("pellam-keyring-").FullName;
    private readonly int busPid;

    public PrivateKeyring()
    {
        // With `--fork` the started process exits and the daemon lives on under another process
        // id. That is why the id is read from the output, after the address, and why `WaitForExit`
        // returns.
        var bus = Start("dbus-daemon", ["--session", "--fork", "--print-address=1", "--print-pid=1"], null);
        Address = bus.StandardOutput.ReadLine()!.Trim();
        busPid = int.Parse(bus.StandardOutput.ReadLine()!.Trim());
        bus.WaitForExit();
        var runtime = Directory.CreateDirectory(Path.Combine(home, "run"));
        // The runtime directory is opened to its owner alone, as XDG_RUNTIME_DIR requires.
        File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // With `--unlock` the password is read from standard input.
        var keyring = Start("gnome-keyring-daemon", ["--unlock", "--components=secrets"], "keyring-test-password");
        if (!keyring.WaitForExit(20_000)) throw new TimeoutException("the keyring did not start");
    }

    /// <summary>
    /// Still null while the bus itself is being started; `Start` relies on that to tell the first
    /// launch from the later one.
    /// </summary>
    public string Address { get; }

    private Process Start(string program, string[] args, string? input)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Home, runtime and data folders all point into the temporary directory, which keeps the
        // user's own keyring files out of reach.
        start.Environment["HOME"] = home;
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, "run");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        if (Address is not null) start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        var p = Process.Start(start)!;
        if (input is not null) p.StandardInput.Write(input);
        // Closing the input marks its end, so a program that reads until then doesn't wait for
        // more.
        p.StandardInput.Close();
        return p;
    }

    public void Dispose()
    {
        // The keyring leaves with its bus.
        try
        {
            // Throws `ArgumentException` when the daemon has already gone, which is fine here: the
            // folder still gets deleted.
            Process.GetProcessById(busPid).Kill();
        }
        catch (ArgumentException)
        {
        }
        Directory.Delete(home, recursive: true);
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretServiceTests(PrivateKeyring keyring) : IClassFixture<PrivateKeyring>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pellam-secret-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void WithASecretServiceOnTheBusTheKeyLivesThereAndNoKeyFileIsWritten()
    {
        // Eight random hex digits make the application name new to the keyring, so no key from an
        // earlier test is found.
        var app = "com.pellam.test" + Guid.NewGuid().ToString("N")[..8];
        var store = KeyStores.ForSession(app, folder, keyring.Address);
        Assert.IsType<SecretServiceKeyStore>(store);
        var prefs = new Preferences(Path.Combine(folder, "preferences.json"));
        Assert.True(new SealedPreference("TOKEN", store).Set(prefs, "kept-in-the-keyring"));
        // A second store and freshly loaded preferences share nothing in memory with the first
        // pair, so the key has to come from the keyring.
        Assert.Equal("kept-in-the-keyring", new SealedPreference("TOKEN", new SecretServiceKeyStore(app, keyring.Address)).Get(new Preferences(prefs.FilePath)));
        Assert.False(Directory.Exists(Path.Combine(folder, "keys")));
    }

    [Fact]
    public void WithoutAServiceOnTheBusTheKeyGoesToAPrivateFile()
    {
        // The address names a socket that doesn't exist, so connecting fails and `ForSession`
        // falls back to the file store.
        var store = KeyStores.ForSession("com.pellam.test", folder, "unix:path=" + Path.Combine(folder, "no-bus"));
        var file = Assert.IsType<KeyFileStore>(store);
        Assert.NotNull(file.GetOrCreateKey(SealedPreference.KeyName));
        Assert.True(File.Exists(file.PathOf(SealedPreference.KeyName)));
    }
}
