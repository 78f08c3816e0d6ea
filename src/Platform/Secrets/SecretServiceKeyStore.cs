using System.Diagnostics;
using System.Security.Cryptography;
using Pellam.Engine;

namespace Pellam.Platform.Secrets;

/// <summary>
/// Keys in the desktop's Secret Service (GNOME Keyring, KWallet) through libsecret's
/// <c>secret-tool</c>, stored under the attributes "application" and "key". The key travels on
/// the tool's standard input and output only, never on its command line.
/// </summary>
public sealed class SecretServiceKeyStore : ISecretKeyStore
{
    private readonly string application;
    private readonly string? busAddress;

    /// <param name="application">Kept as the "application" attribute of every key.</param>
    /// <param name="busAddress">The session bus to reach the service on; the session's own when null.</param>
    public SecretServiceKeyStore(string application, string? busAddress = null)
    {
        this.application = application;
        this.busAddress = busAddress;
    }

    public string Description => "the desktop's Secret Service";

    /// <summary>True when a session bus is there (<paramref name="busAddress"/> or the session's) and libsecret's tool is installed.</summary>
    public static bool IsOffered(string? busAddress = null) =>
        !string.IsNullOrEmpty(busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")) && FindTool() is not null;

    public byte[]? GetOrCreateKey(string name)
    {
        if (Run(["lookup", "application", application, "key", name], null) is { Length: > 0 } found)
        {
            try
            {
                var key = Convert.FromBase64String(found.Trim());
                if (key.Length == 32) return key;
            }
            catch (FormatException)
            {
            }
            Log.Error($"The Secret Service holds a damaged key '{name}'; a new key is made");
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        if (Run(["store", "--label", $"PellamAR {application} {name}", "application", application, "key", name], Convert.ToBase64String(fresh)) is null)
            return null;
        // Read back: a store without a keyring daemon can "succeed" without keeping anything.
        return Run(["lookup", "application", application, "key", name], null)?.Trim() == Convert.ToBase64String(fresh) ? fresh : null;
    }

    private static string? FindTool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "secret-tool")).FirstOrDefault(File.Exists);

    /// <summary>The tool's output, or null when it failed or took longer than a few seconds.</summary>
    private string? Run(IReadOnlyList<string> args, string? input)
    {
        if (FindTool() is not { } tool) return null;
        var start = new ProcessStartInfo(tool) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        if (busAddress is not null) start.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            if (input is not null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
