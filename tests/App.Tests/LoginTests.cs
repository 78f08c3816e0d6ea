/*
 * Exercises the login scene end to end. Scene tests start a LoginService on loopback, open
 * LoginRun scenes against it, then check the screen, the log lines, the stored preferences text
 * and the raw requests that arrived. Runs opened on one service share its preferences file and
 * keys, so a token stored by one run is what the next start finds, and the order of runs within a
 * test matters. Expiry and throttling follow the service's clock, which tests move through s.Time
 * instead of waiting. The theories near the end call LoginSite and LoginResponse directly, without
 * a scene.
 */
using Pellam.Engine;

namespace Pellam.App.Tests;

/// <summary>The login scene against the real login service on loopback, driven through taps and keys.</summary>
public class LoginTests
{
    /// <summary>
    /// Compared as a sequence, so a header out of place fails just like a missing one. Host and
    /// Content-Length are filtered out before the comparison, and a validate request must add
    /// AccessToken after these.
    /// </summary>
    private static readonly string[] FixedHeaderOrder =
        ["X-VMBUILD", "X-VMAPPID", "X-VMCLIENTDEVICE", "X-VMLOCALE", "X-VMCLIENTOS", "X-VMCLIENTAPP", "Content-Type"];

    /// <summary>
    /// With no token in the preferences there is nothing to check, so the start must reach the
    /// login screen without opening a connection. "Validation" is the line a start with a stored
    /// token writes, as the refused-token theory expects.
    /// </summary>
    [Fact]
    public async Task AFreshInstallShowsTheLoginScreenWithoutAskingTheService()
    {
        await using var s = await LoginService.StartAsync();
        using var run = LoginRun.Of(s);
        Assert.True(run.OnLoginScreen);
        Assert.False(run.Controller.loading!.ActiveSelf);
        Assert.Empty(s.Raw.Connections);
        Assert.DoesNotContain("Validation", run.LogLines);
    }

    [Fact]
    public async Task SigningInOpensTheArSceneAndTheNextStartIsLetStraightThrough()
    {
        await using var s = await LoginService.StartAsync();
        string token;
        // Closing this run first imitates leaving the app, so the second start has to get its
        // token from the preferences.
        using (var run = LoginRun.Of(s))
        {
            run.SignIn(LoginService.User, LoginService.Password);
            Assert.True(run.InArScene);
            // login_response is static, so the token is copied here for the checks made after this
            // run is closed.
            token = PostMessage.login_response!.data!.token!;
            Assert.Equal(LoginService.User, s.Service.Accounts.CheckToken(token));
            Assert.Contains("Status Code: 200", run.LogLines);
            // The token is kept, but never in clear.
            Assert.Contains("\"TOKEN\"", run.StoredText);
            Assert.DoesNotContain(token, run.StoredText);
            // A token that was merely encoded would pass the plain search above, so its Base64
            // form is searched for as well.
            Assert.DoesNotContain(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(token)), run.StoredText);
            AssertNoSecretIn(run.LogLines.Concat(s.Log.Lines), LoginService.Password, token);
        }
        using (var next = LoginRun.Of(s))
        {
            Assert.True(next.InArScene);
            Assert.Contains("Verified User", next.LogLines);
            // Single covers both runs: the first start had no token to validate, so the one
            // request must come from the second.
            var validate = Assert.Single(s.Requests("/api/validate"));
            // The line break added to the head lets the header match even when it is the last
            // line.
            Assert.Contains("\r\nAccessToken: " + token + "\r\n", validate.Head + "\r\n");
            AssertNoSecretIn(next.LogLines.Concat(s.Log.Lines), LoginService.Password, token);
        }
    }

    [Fact]
    public async Task TheRequestsGoOutByteForByteAsTheServiceExpectsThem()
    {
        await using var s = await LoginService.StartAsync();
        using (var run = LoginRun.Of(s)) run.SignIn(LoginService.User, LoginService.Password);
        // Opening the scene is enough to make it validate the token stored by the run before, so
        // the body stays empty.
        using (LoginRun.Of(s)) { }

        var auth = Assert.Single(s.Requests("/api/auth"));
        // The whole body is compared as text, which pins the member order, the absence of spaces
        // and the escaping. The test password holds double quotes and a backslash so that the
        // escaping is really exercised.
        Assert.Equal("{\"data\":{\"locale\":\"en-US\",\"password\":\"s3cret \\\"quoted\\\" \\\\ back\",\"username\":\"demo\"}}", auth.Body);
        var validate = Assert.Single(s.Requests("/api/validate"));
        Assert.Equal("", validate.Body);
        foreach (var (head, expectedExtra) in new[] { (auth.Head, (string?)null), (validate.Head, "AccessToken") })
        {
            var lines = head.Split("\r\n");
            Assert.EndsWith(" HTTP/1.1", lines[0]);
            // The slice throws on a line without a colon, so the head must not end in a blank
            // line.
            var names = lines.Skip(1).Select(l => l[..l.IndexOf(':')]).ToList();
            var ours = names.Where(n => n is not ("Host" or "Content-Length")).ToList();
            Assert.Equal(expectedExtra is null ? FixedHeaderOrder : [.. FixedHeaderOrder, expectedExtra], ours);
            Assert.Contains("Content-Type: application/json", lines);
            // A chunked body would carry Transfer-Encoding in place of the Content-Length checked
            // below.
            Assert.DoesNotContain(names, n => n.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase));
        }
        // Content-Length counts bytes, not characters, hence the UTF-8 byte count of the body.
        Assert.Contains($"Content-Length: {System.Text.Encoding.UTF8.GetByteCount(auth.Body)}", auth.Head.Split("\r\n"));
        Assert.Contains("Content-Length: 0", validate.Head.Split("\r\n"));
        Assert.Contains("X-VMBUILD: 1.2.0.1", auth.Head.Split("\r\n"));
        Assert.Contains("X-VMAPPID: 41", auth.Head.Split("\r\n"));
    }

    [Fact]
    public async Task AWrongPasswordShowsTheRefusalAndLeavesTheStoredTokenAlone()
    {
        await using var s = await LoginService.StartAsync();
        // A revoked token gives the preferences something to preserve while still sending the next
        // start to the login screen. Without it, "left alone" would be checked against an empty
        // store.
        var revoked = s.Service.Accounts.IssueToken(LoginService.User, TimeSpan.FromDays(1));
        s.Service.Accounts.Revoke(revoked);
        using var run = LoginRun.Of(s);
        PlantToken(run, revoked);
        using var again = LoginRun.Of(s);
        Assert.True(again.OnLoginScreen);
        // Taken after the start has dealt with the revoked token, so the comparison below covers
        // the failed sign-in alone.
        var before = again.StoredText;

        again.SignIn(LoginService.User, "not the password");
        Assert.True(again.OnLoginScreen);
        Assert.True(again.Controller.error!.ActiveSelf);
        Assert.False(again.Controller.loading!.ActiveSelf);
        Assert.Contains("Status Code: 401", again.LogLines);
        Assert.Equal(LoginController.WrongCredentials, again.Controller.error.GetComponent<Pellam.Engine.UI.Text>()!.Content);
        Assert.Equal(before, again.StoredText);
        Assert.Null(s.Service.Accounts.CheckToken(revoked));

        // Editing the field takes the refusal away again.
        again.Tap("LoginCanvas/LoginScreen/PassField");
        again.Type("x");
        Assert.False(again.Controller.error.ActiveSelf);
    }

    /// <summary>
    /// Either field being empty stops the sign-in before the network: the service sees no
    /// connection, and neither the refusal text nor the loading sign comes up.
    /// </summary>
    [Theory]
    [InlineData("", "something")]
    [InlineData("demo", "")]
    [InlineData("", "")]
    public async Task AnEmptyFieldOnlyLogsError(string user, string password)
    {
        await using var s = await LoginService.StartAsync();
        using var run = LoginRun.Of(s);
        // Entries written while the scene started are skipped by this count, so exactly one error
        // entry must come from the sign-in itself.
        var logged = run.World.Logger.Entries.Count;
        run.SignIn(user, password);
        var after = run.World.Logger.Entries.Skip(logged).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(["Error"], after);
        Assert.False(run.Controller.error!.ActiveSelf);
        Assert.False(run.Controller.loading!.ActiveSelf);
        Assert.Empty(s.Raw.Connections);
    }

    [Fact]
    public async Task ANetworkFailureLogsTheErrorAndKeepsTheLoginScreen()
    {
        await using var s = await LoginService.StartAsync();
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing answers
        // there, which gives the sign-in a connection failure instead of an HTTP refusal.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var run = new LoginRun(s.PreferencesPath, s.KeysFolder, new LoginSite($"http://127.0.0.1:{port}", null, null));
        run.SignIn(LoginService.User, LoginService.Password);
        Assert.True(run.OnLoginScreen);
        Assert.False(run.Controller.loading!.ActiveSelf);
        Assert.False(run.Controller.error!.ActiveSelf);
        // Zero stands in the log when no HTTP answer arrived to supply a status, unlike the 401 of
        // a wrong password. The error text for credentials therefore stays hidden.
        Assert.Contains("Status Code: 0", run.LogLines);
        // The wording of a socket error varies by platform, so naming the address or saying
        // "refused" will do.
        Assert.Contains(run.LogLines, l => l.Contains("127.0.0.1:" + port, StringComparison.Ordinal) || l.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(PostMessage.TokenKey, run.StoredText);
    }

    [Theory]
    [InlineData("revoked")]
    [InlineData("expired")]
    public async Task AStoredTokenTheServiceNoLongerAcceptsBringsBackTheLoginScreen(string why)
    {
        await using var s = await LoginService.StartAsync();
        var token = s.Service.Accounts.IssueToken(LoginService.User, TimeSpan.FromHours(1));
        // The token lasts one hour, so moving the service's clock two hours on leaves it expired
        // by an hour, while a revoked one is refused within its lifetime.
        if (why == "revoked") s.Service.Accounts.Revoke(token);
        else s.Time.Advance(TimeSpan.FromHours(2));
        // The first run has already started without a token, so the planted one is not read until
        // the second run opens.
        using (var first = LoginRun.Of(s)) PlantToken(first, token);
        using var run = LoginRun.Of(s);
        Assert.True(run.OnLoginScreen);
        Assert.Contains("Validation", run.LogLines);
        Assert.Contains("GoTo Login Screen", run.LogLines);
        Assert.DoesNotContain("Verified User", run.LogLines);
        Assert.False(run.Controller.loading!.ActiveSelf);
        // Falling back to the login screen does not delete the refused token; its key is still in
        // the preferences.
        Assert.Contains("\"TOKEN\"", run.StoredText);
    }

    [Fact]
    public async Task APlainTokenLeftByAnEarlierVersionIsReadAndStoredAgainEncrypted()
    {
        await using var s = await LoginService.StartAsync();
        var token = s.Service.Accounts.IssueToken(LoginService.User, TimeSpan.FromDays(1));
        using (var first = LoginRun.Of(s))
        {
            // SetString writes the token as it is, bypassing the sealing that PlantToken uses, and
            // Save puts it in the file.
            first.World.Preferences.SetString(PostMessage.TokenKey, token);
            first.World.Preferences.Save();
        }
        // Proves the starting point: if the token were not readable in the file here, its absence
        // after the start would show nothing.
        Assert.Contains(token, File.ReadAllText(s.PreferencesPath));
        using var run = LoginRun.Of(s);
        Assert.True(run.InArScene);
        Assert.Contains("Verified User", run.LogLines);
        Assert.DoesNotContain(token, run.StoredText);
        Assert.Contains(Pellam.Platform.Secrets.SealedPreference.Prefix, run.StoredText);
    }

    [Fact]
    public async Task RepeatedFailuresAreSlowedThenRefusedUntilTheWaitIsOver()
    {
        await using var s = await LoginService.StartAsync();
        using var run = LoginRun.Of(s);
        // Three wrong guesses in a row.
        run.SignIn(LoginService.User, "guess0");
        // The first guess went through SignIn; i = 1 and 2 add two more, which makes three
        // failures. Retype is used from then on because the field still holds the last guess.
        for (var i = 1; i < 3; i++) Retype(run, "guess" + i);
        Assert.Equal(3, run.LogLines.Count(l => l == "Status Code: 401"));

        // Now even the right password must wait.
        Retype(run, LoginService.Password);
        Assert.Contains("Status Code: 429", run.LogLines);
        Assert.True(run.OnLoginScreen);
        Assert.True(run.Controller.error!.ActiveSelf);
        Assert.StartsWith("Too many tries", run.Controller.error.GetComponent<Pellam.Engine.UI.Text>()!.Content);

        // One second on the service's clock ends the wait after three failures, and the attempt
        // answered with 429 has not stretched it beyond that.
        s.Time.Advance(TimeSpan.FromSeconds(1));
        Retype(run, LoginService.Password);
        Assert.True(run.InArScene);
    }

    [Theory]
    [InlineData(null, "Sign in with your account", "Wrong user name or password.")]
    [InlineData("Eng", "Sign in with your account", "Wrong user name or password.")]
    [InlineData("Spa", "Inicia sesión con tu cuenta", "Usuario o contraseña incorrectos.")]
    public async Task TheScreenAndItsRefusalReadInTheStoredLanguage(string? stored, string subtitle, string refusal)
    {
        await using var s = await LoginService.StartAsync();
        if (stored is not null)
        {
            // The language has to be in the file before the scene opens and reads it. The null row
            // skips this and so checks that English is the default.
            var earlier = new Preferences(s.PreferencesPath);
            earlier.SetString("LANG", stored);
            earlier.Save();
        }
        using var run = LoginRun.Of(s);
        var language = stored == "Spa" ? "Spanish" : "English";
        var own = InterfaceTexts.Table(language).Values.ToHashSet();
        // Texts spelled the same in both languages are taken out, so a shared word does not count
        // as a foreign one.
        var other = InterfaceTexts.Table(language == "Spanish" ? "English" : "Spanish").Values.Except(own).ToHashSet();
        // Inactive texts, texts without a letter and the product name are left out, since they
        // need not come from the language table.
        var shown = run.Screen.GetComponentsInChildren<Pellam.Engine.UI.Text>()
            .Where(t => t.IsActiveAndEnabled && t.Content.Any(char.IsLetter) && t.Content != run.World.Application.ProductName)
            .Select(t => t.Content).ToList();
        // What remains must match an entry of this language's table as a whole string; the
        // assertion message lists the strays.
        var wrong = shown.Where(t => other.Contains(t) || !own.Contains(t)).ToList();
        Assert.True(wrong.Count == 0, string.Join(" | ", wrong));
        Assert.Contains(subtitle, shown);

        run.SignIn(LoginService.User, "not the password");
        Assert.Equal(refusal, run.Controller.error!.GetComponent<Pellam.Engine.UI.Text>()!.Content);
        // With the refused sign-in above, i = 1 and 2 bring the failures to three, so the fourth
        // attempt meets the throttling text.
        for (var i = 1; i < 3; i++) Retype(run, "guess" + i);
        Retype(run, LoginService.Password);
        Assert.Equal(InterfaceTexts.Table(language)["login.throttled"], run.Controller.error.GetComponent<Pellam.Engine.UI.Text>()!.Content);
    }

    [Fact]
    public async Task TheLinksOpenTheAccountPagesAndTheScreenHoldsPortrait()
    {
        await using var s = await LoginService.StartAsync();
        using var run = LoginRun.Of(s);
        run.World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        // The scene puts the orientation back while it is stepped, not at the moment it is
        // changed.
        run.Step();
        Assert.Equal(ScreenOrientation.Portrait, run.World.Screen.Orientation);

        run.Tap("LoginCanvas/LoginScreen/SignUpLink");
        run.Tap("LoginCanvas/LoginScreen/ForgotPasswordLink");
        // The redirect address is itself a query value, so its colon and slashes must arrive
        // percent-encoded.
        const string query = "?appId=1&locale=en-US&redirect=https%3A%2F%2Fshop.velmorine.example%2F&checkds=1";
        Assert.Equal([s.Host + "/Account/Create" + query, s.Host + "/ForgotPassword" + query], run.Opened.Opened);
        using var http = new HttpClient();
        Assert.Contains("Create your account", await http.GetStringAsync(run.Opened.Opened[0]));
        Assert.Contains("Forgotten password", await http.GetStringAsync(run.Opened.Opened[1]));
    }

    /// <summary>
    /// The refusal happens before a request is made: even the failed connection in the network test
    /// logs "Status Code: 0", whereas here no status line may appear.
    /// </summary>
    [Fact]
    public async Task ARemoteLoginHostWithoutHttpsIsNeverSentThePassword()
    {
        await using var s = await LoginService.StartAsync();
        using var run = new LoginRun(s.PreferencesPath, s.KeysFolder, new LoginSite("http://login.velmorine.example", null, null));
        run.SignIn(LoginService.User, LoginService.Password);
        Assert.True(run.OnLoginScreen);
        Assert.False(run.Controller.loading!.ActiveSelf);
        Assert.Contains(run.LogLines, l => l.Contains("neither HTTPS nor on this machine", StringComparison.Ordinal));
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("Status Code", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://login.velmorine.example", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://login.velmorine.example", false)]
    [InlineData("http://10.0.0.5", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("", false)]
    public void OnlyHttpsOrThisMachineMayCarryThePassword(string host, bool allowed)
    {
        var url = new LoginSite(host, null, null).AuthUrl;
        Assert.Equal(allowed, LoginSite.Refusal(url) is null);
    }

    /// <summary>
    /// Names are matched by case, so "isValid" does not fill IsValid. A missing member reads as
    /// null while data itself is still there.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"token\":\"abc\"}}", "abc", null)]
    [InlineData("{\"data\":{\"IsValid\":\"true\"}}", null, "true")]
    [InlineData("{\"data\":{\"isValid\":\"true\"}}", null, null)]
    [InlineData("{\"data\":{}}", null, null)]
    public void AnswersAreReadByTheirExactMemberNames(string body, string? token, string? isValid)
    {
        var r = LoginResponse.Parse(body)!;
        Assert.Equal(token, r.data!.token);
        Assert.Equal(isValid, r.data.IsValid);
    }

    /// <summary>
    /// Broken JSON, a missing or null data member and a top-level array end alike in null rather
    /// than an exception, so a caller has one case to handle.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"token\":\"abc\"}")]
    [InlineData("{\"data\":null}")]
    [InlineData("[]")]
    public void AnAnswerThatIsNotTheExpectedJsonIsNoAnswer(string body) => Assert.Null(LoginResponse.Parse(body));

    /// <summary>
    /// Replaces the text left in the password field by an earlier attempt and submits it. End puts
    /// the caret behind the last character first; with the caret at the start, Backspace would
    /// remove nothing and the loop would not finish.
    /// </summary>
    private static void Retype(LoginRun run, string password)
    {
        run.Tap("LoginCanvas/LoginScreen/PassField");
        run.Key("End");
        while (run.Controller.pass!.Text.Length > 0) run.Key("Backspace");
        run.Type(password);
        run.Key("Return");
        run.Settle();
    }

    /// <summary>
    /// Stores a token sealed, the way the scene expects to find it. The key folder must be "keys"
    /// beside the preferences file, or a later start could not unseal the token. The run passed in
    /// has already started, so open another one to see the effect.
    /// </summary>
    private static void PlantToken(LoginRun run, string token)
    {
        var store = new Pellam.Platform.Secrets.SealedPreference(PostMessage.TokenKey, new Pellam.Platform.Secrets.KeyFileStore(Path.Combine(Path.GetDirectoryName(run.World.Preferences.FilePath)!, "keys")));
        Assert.True(store.Set(run.World.Preferences, token));
    }

    private static void AssertNoSecretIn(IEnumerable<string> lines, params string[] secrets)
    {
        foreach (var line in lines)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
    }
}
