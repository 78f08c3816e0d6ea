/*
 * Takes the trigger store and the account store through the same calls on each backend and expects
 * the same results. Backends.Both supplies the backend names, and Backends.Fresh turns a name into
 * the database that the stores are built on. Each test is one long sequence whose later asserts
 * rest on earlier writes, so the order of its steps matters. Token expiry is driven by ManualClock
 * instead of by waiting.
 */
using System.Globalization;
using Pellam.ContentServer.Accounts;
using Pellam.ContentServer.Triggers;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>The trigger and account stores behave the same on SQLite and on PostgreSQL.</summary>
public sealed class StoreSuiteTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every backend run has its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the SQLite file open, and Windows does not delete open files, so
        // the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Swept with the temp folder.
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public void Triggers_their_images_and_features_round_trip_and_a_new_image_drops_stale_features(string backend)
    {
        var b = Backends.Fresh(backend, folder);
        var store = new TriggerStore(b);
        var at = new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);
        // The quote would end a string literal in concatenated SQL; the name has to come back
        // unchanged.
        const string hostile = "Robert'); DROP TABLE triggers; --";
        var first = new TriggerRecord("a1", hostile, "{\"type\":\"video\"}", true, 4, "image/png", 640, 480, at, at);
        var second = first with { Id = "b2", Name = "Card", Metadata = "", Active = false, CreatedAt = at.AddSeconds(1), UpdatedAt = at.AddSeconds(1) };
        store.Insert(first, [1, 2, 3]);
        store.Insert(second, [9]);
        // Assert.Throws wants the exact type, so a repeated id must surface as the provider's own
        // exception, not wrapped in another.
        Assert.Throws(Type.GetType(backend == "sqlite" ? "Microsoft.Data.Sqlite.SqliteException, Microsoft.Data.Sqlite" : "Npgsql.PostgresException, Npgsql")!,
            () => store.Insert(first, [1]));

        Assert.Equal([first, second], store.List());
        Assert.Equal(first, store.Get("a1"));
        Assert.Null(store.Get("nope"));
        Assert.Equal([1, 2, 3], store.GetImage("a1"));

        // Features are kept only for triggers that exist, and replaced in place.
        store.SaveFeatures([("a1", [7, 7]), ("ghost", [1])]);
        store.SaveFeatures([("a1", [8, 8, 8])]);
        Assert.Equal(new Dictionary<string, byte[]> { ["a1"] = [8, 8, 8] }, store.AllFeatures());
        Assert.Equal([8, 8, 8], store.GetFeatures("a1"));

        // A rewrite without an image keeps image and features; with one, the features are stale and go.
        var renamed = first with { Name = "Poster", UpdatedAt = at.AddMinutes(1) };
        Assert.True(store.Update(renamed, null));
        Assert.Equal([8, 8, 8], store.GetFeatures("a1"));
        Assert.True(store.Update(renamed, [4, 5]));
        Assert.Null(store.GetFeatures("a1"));
        Assert.Equal([4, 5], store.GetImage("a1"));
        Assert.False(store.Update(renamed with { Id = "nope" }, null));
        // Sorted here, so the test does not depend on the order Versions returns. The stamps are
        // round-trip text: a1 carries the 10:01:00 of its rename.
        Assert.Equal(
            [("a1", true, at.AddMinutes(1).ToString("O", CultureInfo.InvariantCulture)), ("b2", false, at.AddSeconds(1).ToString("O", CultureInfo.InvariantCulture))],
            store.Versions().OrderBy(v => v.Id, StringComparer.Ordinal));

        Assert.True(store.Delete("a1"));
        Assert.False(store.Delete("a1"));
        Assert.Equal([second], new TriggerStore(b).List()); // a second opening runs no migration twice
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public void Accounts_ignore_the_case_of_names_and_tokens_expire_and_are_revoked(string backend)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        var accounts = new AccountStore(Backends.Fresh(backend, folder), new PasswordHasher(1000), clock);
        Assert.True(accounts.Create("Maker", "pw-1"));
        // The same account in another case; names ignore case, while the password check below does
        // not.
        Assert.False(accounts.Create("MAKER", "other"));
        Assert.True(accounts.CheckPassword("maker", "pw-1"));
        Assert.False(accounts.CheckPassword("maker", "PW-1"));
        Assert.False(accounts.CheckPassword("nobody", "pw-1"));

        string token = accounts.IssueToken("maker", TimeSpan.FromMinutes(10));
        string other = accounts.IssueToken("MAKER", TimeSpan.FromHours(1));
        Assert.Equal("maker", accounts.CheckToken(token), ignoreCase: true);
        Assert.True(accounts.Revoke(token));
        Assert.False(accounts.Revoke(token));
        Assert.Null(accounts.CheckToken(token));
        // Revoking the first token must leave the account's second one valid.
        Assert.Equal("maker", accounts.CheckToken(other), ignoreCase: true);
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(accounts.CheckToken(other));
        // The expired token still counts as one to revoke, although CheckToken no longer accepts
        // it; the one revoked earlier does not count again.
        Assert.Equal(1, accounts.RevokeAll("maker"));
    }

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Inside the class this field hides the constructor parameter of the same name, so Advance
        /// moves what GetUtcNow returns.
        /// </summary>
        private DateTimeOffset now = now;

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
