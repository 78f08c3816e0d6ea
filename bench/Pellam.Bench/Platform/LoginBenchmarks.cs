using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pellam.ContentServer.Accounts;
using Pellam.Engine;
using Pellam.Platform.Secrets;

namespace Pellam.Bench.Platform;

/// <summary>
/// What signing in costs: the service's password check at today's iteration count (the price a
/// guesser pays per try, too), and the app's read and write of the sealed token.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8)]
public class LoginBenchmarks
{
    private readonly PasswordHasher hasher = new();
    private PasswordHash stored = null!;
    private string folder = null!;
    private Preferences prefs = null!;
    private SealedPreference token = null!;

    [GlobalSetup]
    public void Setup()
    {
        stored = hasher.Hash("a password of usual length");
        folder = Directory.CreateTempSubdirectory("pellam-bench-login-").FullName;
        prefs = new Preferences(Path.Combine(folder, "preferences.json"));
        token = new SealedPreference("TOKEN", new KeyFileStore(Path.Combine(folder, "keys")));
        token.Set(prefs, "Xq3v6Yb0nH3tq9sUuQ0m9Lz4s1oQ1tW2cB8dE5fG7hI");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public bool PasswordCheck() => PasswordHasher.Verify("a password of usual length", stored);

    [Benchmark]
    public string OpenSealedToken() => token.Get(prefs);

    [Benchmark]
    public bool SealAndSaveToken() => token.Set(prefs, "Xq3v6Yb0nH3tq9sUuQ0m9Lz4s1oQ1tW2cB8dE5fG7hI");
}
