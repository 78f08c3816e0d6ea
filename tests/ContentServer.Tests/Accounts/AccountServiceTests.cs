/*
 * Tests sign-in, token checks, sign-out and sign-up over HTTP against a content service started
 * for each test case on its own data folder. The service reads its time from StepTime, which the
 * test also holds, so expiry and lockout are reached by moving the clock and not by waiting. Auth
 * and IsValid wrap the requests and hand back the parts the tests compare. One test leaves HTTP
 * aside and works on AccountStore directly, to see how stored hashes are upgraded.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Pellam.ContentServer.Accounts;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Tests.Accounts;

public sealed class AccountServiceTests : IAsyncLifetime
{
    private const string User = "demo";
    private const string Password = "correct horse battery";
    private readonly StepTime time = new();
    /// <summary>
    /// Null until InitializeAsync has run, so data and http can be used in test bodies but not in a
    /// constructor or field initializer.
    /// </summary>
    private ServiceUnderTest host = null!;

    private string data => host.Data;

    private HttpClient http => host.Http;

    /// <summary>
    /// xUnit awaits this before each test case, so failure counts and accounts never carry over
    /// from one to the next. The token lifetime of one hour is the span the expiry test advances
    /// by.
    /// </summary>
    public async Task InitializeAsync() =>
        host = await ServiceUnderTest.StartAsync(folder => new ContentServiceOptions
        {
            DataDirectory = folder,
            Login = new LoginServiceOptions { DemoUser = User, DemoPassword = Password, HashIterations = 10_000, Time = time, TokenLifetime = TimeSpan.FromHours(1) },
        });

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Fact]
    public async Task ASignInAnswersATokenThatValidatesUntilItExpiresOrIsRevoked()
    {
        var (status, body) = await Auth(User, Password);
        Assert.Equal(HttpStatusCode.OK, status);
        var token = body.GetProperty("data").GetProperty("token").GetString()!;
        Assert.True(token.Length >= 40);
        Assert.Equal("true", await IsValid(token));

        // Exactly one lifetime, so a token is already invalid at the moment it expires, not just
        // after it.
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal("false", await IsValid(token));

        var (_, again) = await Auth(User, Password);
        var second = again.GetProperty("data").GetProperty("token").GetString()!;
        Assert.NotEqual(token, second);
        using var logout = new HttpRequestMessage(HttpMethod.Post, "/api/logout") { Headers = { { "AccessToken", second } } };
        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(logout)).StatusCode);
        // The clock has not moved since this token was issued, so only the sign-out can have made
        // it invalid.
        Assert.Equal("false", await IsValid(second));
        Assert.Equal("false", await IsValid(""));
    }

    [Fact]
    public async Task NeitherPasswordsNorTokensAreStoredInClear()
    {
        var (_, body) = await Auth(User, Password);
        var token = body.GetProperty("data").GetProperty("token").GetString()!;
        // Pooled connections can keep the database files open after use; clearing the pools closes
        // them before the files are read. The pattern accounts.db* also takes in side files such
        // as a write-ahead log, where recent rows may still be.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = Directory.EnumerateFiles(data, "accounts.db*").SelectMany(File.ReadAllBytes).ToArray();
        // Without this check an empty or missing database would pass the search below.
        Assert.True(bytes.Length > 0);
        foreach (var secret in new[] { Password, token })
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
    }

    /// <summary>
    /// The cases are a missing username, data that is text and not an object, an array at the top,
    /// and a body that is not JSON. Each must end in a 400, not a server error.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"locale\":\"en-US\",\"password\":\"x\"}}")]
    [InlineData("{\"data\":\"demo\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public async Task AMalformedSignInIsABadRequest(string body)
    {
        using var response = await http.PostAsync("/api/auth", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task FailuresForOneAccountAreSlowedThenLockedOutForAWhile()
    {
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Auth(User, "wrong")).Status);
        // The pause doubles: 1 s, then 2 s, then 4 s ...
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Auth(User, Password)).Status);
        // The third failure started a pause of 1 s, now over, so the fourth wrong password is
        // judged and starts one of 2 s. One second into that, the next try is refused.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Auth(User, "wrong")).Status);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Auth(User, "wrong")).Status);
        // Refused tries do not count as failures, so the count stands at 4 here and six more make
        // 10. Plain doubling would give 64 s after the ninth failure, so this loop passes only if
        // the pause is held to 60 s or less.
        for (var failures = 4; failures < 10; failures++)
        {
            time.Advance(TimeSpan.FromSeconds(60));
            Assert.Equal(HttpStatusCode.Unauthorized, (await Auth(User, "wrong")).Status);
        }
        // Ten failures: refused even with the right password, for a quarter of an hour.
        time.Advance(TimeSpan.FromMinutes(14));
        using (var refused = await Post(User, Password))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            // Fourteen of the fifteen minutes are gone, so at most 60 seconds may remain. One more
            // minute ends the lockout exactly.
            Assert.True(int.Parse(refused.Headers.GetValues("Retry-After").Single()) is > 0 and <= 60);
        }
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await Auth(User, Password)).Status);
    }

    [Fact]
    public async Task OneClientGuessingManyAccountsIsSlowedToo()
    {
        // Each name fails only once, so no account has reached its own limit; the fourth name is
        // refused because failures are also counted per client.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await Auth("user" + i, "guess")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Auth("someone-else", "guess")).Status);
    }

    [Fact]
    public async Task TheSignUpPageCreatesAnAccountThatCanSignIn()
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = "ana", ["password"] = "a long password", ["confirm"] = "a long password", ["redirect"] = "javascript:alert(1)",
        });
        using var created = await http.PostAsync("/Account/Create", form);
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        Assert.DoesNotContain("javascript:", await created.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await Auth("ana", "a long password")).Status);
        // The name differs only in case and the passwords agree with each other, so the refusal
        // shows that names are compared without regard to case.
        using var taken = await http.PostAsync("/Account/Create", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["username"] = "ANA", ["password"] = "another password", ["confirm"] = "another password",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, taken.StatusCode);
    }

    [Fact]
    public void AHashMadeWithFewerIterationsIsMadeAgainAtTheNextSignIn()
    {
        var dbPath = Path.Combine(data, "upgrade.db");
        // Stores the hash with 1000 iterations. The second store must check it with the count
        // saved beside it, not its own 20,000, or the right password would fail.
        new AccountStore(dbPath, new PasswordHasher(1000)).SetPassword("old", "pw");
        var today = new AccountStore(dbPath, new PasswordHasher(20_000));
        Assert.True(today.CheckPassword("old", "pw"));
        Assert.False(today.CheckPassword("old", "PW"));
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dbPath}");
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT iterations FROM accounts WHERE username = 'old'";
        // SQLite integers come back as long, and the comparison is between boxed values, so the
        // literal needs its L.
        Assert.Equal(20_000L, q.ExecuteScalar());
    }

    private Task<HttpResponseMessage> Post(string user, string password) =>
        http.PostAsync("/api/auth", new StringContent(
            JsonSerializer.Serialize(new { data = new { locale = "en-US", password, username = user } }), Encoding.UTF8, "application/json"));

    /// <summary>
    /// Expects a JSON body even when the sign-in is refused, as parsing would throw otherwise. The
    /// clone keeps the element usable apart from its document.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Auth(string user, string password)
    {
        using var response = await Post(user, password);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// The answer carries IsValid as the text "true" or "false"; GetString would throw on a JSON
    /// boolean.
    /// </summary>
    private async Task<string?> IsValid(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/validate") { Headers = { { "AccessToken", token } } };
        using var response = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("IsValid").GetString();
    }

    /// <summary>
    /// Stands still until Advance is called, so time spent running a test never uses up a pause or
    /// a token's lifetime.
    /// </summary>
    private sealed class StepTime : TimeProvider
    {
        private DateTimeOffset now = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
