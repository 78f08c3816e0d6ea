using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.Database;

namespace Pellam.ContentServer.Accounts;

/// <summary>
/// Accounts and their access tokens (one SQLite file, or the shared PostgreSQL database). Passwords are kept as salted PBKDF2
/// hashes, tokens only as their SHA-256, each with an expiry and a revocation mark. Every value
/// reaches SQL as a parameter.
/// </summary>
public sealed class AccountStore
{
    private static readonly Migration[] Migrations =
    [
        new(1, """
            CREATE TABLE IF NOT EXISTS accounts (
                username    TEXT PRIMARY KEY COLLATE NOCASE,
                salt        BLOB NOT NULL,
                hash        BLOB NOT NULL,
                iterations  INTEGER NOT NULL,
                created_at  INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash  BLOB PRIMARY KEY,
                username    TEXT NOT NULL COLLATE NOCASE,
                issued_at   INTEGER NOT NULL,
                expires_at  INTEGER NOT NULL,
                revoked_at  INTEGER
            );
            CREATE INDEX IF NOT EXISTS tokens_by_user ON tokens (username);
            """, """
            CREATE COLLATION IF NOT EXISTS nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false);
            CREATE TABLE IF NOT EXISTS accounts (
                username    TEXT COLLATE nocase PRIMARY KEY,
                salt        BYTEA NOT NULL,
                hash        BYTEA NOT NULL,
                iterations  INTEGER NOT NULL,
                created_at  BIGINT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash  BYTEA PRIMARY KEY,
                username    TEXT COLLATE nocase NOT NULL,
                issued_at   BIGINT NOT NULL,
                expires_at  BIGINT NOT NULL,
                revoked_at  BIGINT
            );
            CREATE INDEX IF NOT EXISTS tokens_by_user ON tokens (username);
            """),
    ];

    private readonly Database database;
    private readonly PasswordHasher hasher;
    private readonly TimeProvider time;

    public AccountStore(string databasePath, PasswordHasher hasher, TimeProvider? time = null)
        : this(StoreBackend.Sqlite(Path.GetDirectoryName(Path.GetFullPath(databasePath))!), hasher, time, Path.GetFullPath(databasePath))
    {
    }

    /// <param name="backend">SQLite ("accounts.db" in its folder) or the shared PostgreSQL database.</param>
    public AccountStore(StoreBackend backend, PasswordHasher hasher, TimeProvider? time = null)
        : this(backend, hasher, time, "accounts.db")
    {
    }

    private AccountStore(StoreBackend backend, PasswordHasher hasher, TimeProvider? time, string file)
    {
        database = backend.Open("accounts", file, Migrations);
        this.hasher = hasher;
        this.time = time ?? TimeProvider.System;
    }

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Creates the account, or gives an existing one this password; false when either text is empty.</summary>
    public bool SetPassword(string username, string password)
    {
        if (string.IsNullOrWhiteSpace(username) || string.IsNullOrEmpty(password)) return false;
        var h = hasher.Hash(password);
        database.Write(tx =>
        {
            using var c = Command(tx, """
                INSERT INTO accounts (username, salt, hash, iterations, created_at) VALUES (@u, @s, @h, @i, @now)
                ON CONFLICT (username) DO UPDATE SET salt = excluded.salt, hash = excluded.hash, iterations = excluded.iterations;
                """);
            Set(c, "@u", username.Trim());
            Set(c, "@s", h.Salt);
            Set(c, "@h", h.Hash);
            Set(c, "@i", h.Iterations);
            Set(c, "@now", Now);
            return c.ExecuteNonQuery();
        });
        return true;
    }

    /// <summary>Creates the account unless the name is taken; false when it is.</summary>
    public bool Create(string username, string password)
    {
        if (Exists(username)) return false;
        return SetPassword(username, password);
    }

    public bool Exists(string username) => Find(username) is not null;

    /// <summary>True when the password is the account's. A hash made with fewer iterations than today's is made again.</summary>
    public bool CheckPassword(string username, string password)
    {
        if (Find(username) is not { } stored)
        {
            hasher.Waste(password);
            return false;
        }
        if (!PasswordHasher.Verify(password, stored)) return false;
        if (stored.Iterations < hasher.Iterations) SetPassword(username, password);
        return true;
    }

    /// <summary>Issues a new token for the account, valid for <paramref name="lifetime"/>.</summary>
    public string IssueToken(string username, TimeSpan lifetime)
    {
        var token = TokenHash.NewToken();
        var now = Now;
        database.Write(tx =>
        {
            using var c = Command(tx, "INSERT INTO tokens (token_hash, username, issued_at, expires_at) VALUES (@t, @u, @now, @exp);");
            Set(c, "@t", TokenHash.Of(token));
            Set(c, "@u", username.Trim());
            Set(c, "@now", now);
            Set(c, "@exp", now + (long)lifetime.TotalSeconds);
            return c.ExecuteNonQuery();
        });
        return token;
    }

    /// <summary>The account a live token belongs to; null for an unknown, expired or revoked one.</summary>
    public string? CheckToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        return database.Snapshot(tx =>
        {
            using var c = Command(tx, "SELECT username FROM tokens WHERE token_hash = @t AND revoked_at IS NULL AND expires_at > @now;");
            Set(c, "@t", TokenHash.Of(token));
            Set(c, "@now", Now);
            return c.ExecuteScalar() as string;
        });
    }

    /// <summary>Revokes one token; false when it was not live.</summary>
    public bool Revoke(string token) => database.Write(tx =>
    {
        using var c = Command(tx, "UPDATE tokens SET revoked_at = @now WHERE token_hash = @t AND revoked_at IS NULL;");
        Set(c, "@t", TokenHash.Of(token));
        Set(c, "@now", Now);
        return c.ExecuteNonQuery() > 0;
    });

    /// <summary>Revokes every live token of the account (a password change signs out every device).</summary>
    public int RevokeAll(string username) => database.Write(tx =>
    {
        using var c = Command(tx, "UPDATE tokens SET revoked_at = @now WHERE username = @u AND revoked_at IS NULL;");
        Set(c, "@u", username.Trim());
        Set(c, "@now", Now);
        return c.ExecuteNonQuery();
    });

    private PasswordHash? Find(string username) => database.Snapshot(tx =>
    {
        using var c = Command(tx, "SELECT salt, hash, iterations FROM accounts WHERE username = @u;");
        Set(c, "@u", username.Trim());
        var rows = Rows(c, r => new PasswordHash((byte[])r["salt"], (byte[])r["hash"], r.GetInt32(2)));
        return rows.Count == 0 ? null : rows[0];
    });
}
