/*
 * Starts the app twice on one data folder and checks that the sign-in lasts and stays private. The
 * first run types a wrong password, then the right one; the second types nothing and must reach
 * the AR scene with what the first saved. The test then unseals the saved token itself and
 * searches both runs' logs and console output for it and the password. Both starts go through Run,
 * which fails the test on a non-zero exit code.
 */
using Pellam.Engine;
using Pellam.Platform.Secrets;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The client build in the real window with the embedded login service: a refused sign-in, a
/// good one that opens the AR scene, and the next start let straight through by its token.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LoginEndToEndTests(DisplayFixture display) : ProductRun("login-e2e")
{
    /// <summary>
    /// Holds quotes, a backslash and spaces, so it must come through the password file and the
    /// script's type step unchanged.
    /// </summary>
    private const string Password = "Desk \"test\" pass\\word";

    [Fact]
    public void TheClientBuildSignsInThenComesStraightBackAndKeepsItsSecrets()
    {
        var content = Path.Combine(Repository(), "content");
        var root = Path.Combine(Work, "root");
        // Run passes root as --data, and this build keeps its files in this folder below it, so
        // the path must match the app's own.
        var appData = Path.Combine(root, "data", "com.pellam.velmorinear");
        Directory.CreateDirectory(appData);
        // The demo account's password is a setting of this machine, here the file the app reads it from.
        File.WriteAllText(Path.Combine(appData, "demo-password"), Password + "\n");
        var shots = DesktopProcess.ArtifactsDirectory;
        var script = Path.Combine(Work, "login.txt");
        // "wrong password" has 14 characters, so End and 14 Backspaces empty the field before the
        // right one is typed; change the two together.
        File.WriteAllText(script, $"""
            frames 10
            assert-active LoginCanvas/LoginScreen
            screenshot {Path.Combine(shots, "login-screen.png")}
            tap-object LoginCanvas/LoginScreen/NameField
            type demo
            key Tab
            type wrong password
            key Enter
            wait-active LoginCanvas/LoginScreen/Error 10
            screenshot {Path.Combine(shots, "login-refused.png")}
            tap-object LoginCanvas/LoginScreen/PassField
            key End
            {string.Concat(Enumerable.Repeat("key Backspace\n", 14))}
            type {Password}
            tap-object LoginCanvas/LoginScreen/SignInButton
            wait-active MainCanvas/ScanButton 10
            frames 10
            screenshot {Path.Combine(shots, "login-signed-in.png")}
            """);
        var first = Run(script, "first.log");
        Assert.Contains("Sign in as 'demo' with the password in " + Path.Combine(appData, "demo-password"), first.Output);

        var again = Path.Combine(Work, "again.txt");
        File.WriteAllText(again, """
            wait-active MainCanvas/ScanButton 10
            assert-log Verified User
            """);
        // Must follow the first run, whose saved token is the only way past the login here.
        var second = Run(again, "second.log");

        var prefs = new Preferences(Path.Combine(appData, "preferences.json"));
        // Opens the app's own key folder and preferences, so Get returns the token in clear for
        // the searches below.
        var token = new SealedPreference("TOKEN", new KeyFileStore(Path.Combine(appData, "keys"))).Get(prefs);
        Assert.True(token.Length > 20);
        Assert.DoesNotContain(token, File.ReadAllText(prefs.FilePath));
        foreach (var (what, text) in new[] { ("first log", first.Log), ("first console", first.Output + first.Errors), ("second log", second.Log), ("second console", second.Output + second.Errors) })
        {
            // The message names only the place, so a failure does not print the secret itself.
            Assert.False(text.Contains(Password, StringComparison.Ordinal), $"the password reached the {what}");
            Assert.False(text.Contains(token, StringComparison.Ordinal), $"the token reached the {what}");
        }
    }

    private (string Log, string Output, string Errors) Run(string script, string logName)
    {
        var log = Path.Combine(Work, logName);
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(150),
            "--build", "velmorinear", "--script", script, "--camera", "simulator:Harbour Lights", "--content", Path.Combine(Repository(), "content"),
            "--data", Path.Combine(Work, "root"), "--log", log, "--no-open");
        // A missing log reads as empty, so an early crash is reported by its exit code and error
        // output, not as a file error.
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        return (text, result.Output, result.Errors);
    }
}
