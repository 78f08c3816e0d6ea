using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Pellam.ContentServer.Accounts;
using Pellam.ContentServer.Hosting;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using Pellam.Platform.Secrets;

namespace Pellam.App.Tests;

/// <summary>The service's clock, moved by the test.</summary>
internal sealed class ManualTime : TimeProvider
{
    private DateTimeOffset now = new(2026, 12, 24, 9, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Every line the service logged, rendered.</summary>
internal sealed class CapturedServiceLog : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    private sealed class Sink(CapturedServiceLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}

/// <summary>
/// The real content service (with its login service) on loopback, and one app run after another
/// over the same data folder: preferences, key file, the login scene in front of the AR scene.
/// </summary>
internal sealed class LoginService : IAsyncDisposable
{
    public const string User = "demo";
    public const string Password = "s3cret \"quoted\" \\ back";

    public readonly string Folder = Directory.CreateTempSubdirectory("pellam-login-").FullName;
    public readonly ManualTime Time = new();
    public readonly RawRequestRecorder Raw = new();
    public readonly CapturedServiceLog Log = new();
    public ContentService Service = null!;

    public static async Task<LoginService> StartAsync()
    {
        var s = new LoginService();
        s.Service = await ContentService.StartAsync(new ContentServiceOptions
        {
            DataDirectory = Path.Combine(s.Folder, "service"),
            Login = new LoginServiceOptions { DemoUser = User, DemoPassword = Password, HashIterations = 10_000, Time = s.Time },
            RawRequests = s.Raw,
            LogProvider = s.Log,
        });
        return s;
    }

    public string Host => Service.BaseAddress.ToString().TrimEnd('/');

    public LoginSite Site => new(Host, Host, "https://shop.velmorine.example/");

    public string PreferencesPath => Path.Combine(Folder, "app", "preferences.json");

    public string KeysFolder => Path.Combine(Folder, "app", "keys");

    /// <summary>The raw requests the service received for <paramref name="path"/>, in order, as (head, body).</summary>
    public List<(string Head, string Body)> Requests(string path)
    {
        var found = new List<(string, string)>();
        foreach (var bytes in Raw.Connections)
        {
            var text = Encoding.UTF8.GetString(bytes);
            var at = 0;
            while (at < text.Length)
            {
                var end = text.IndexOf("\r\n\r\n", at, StringComparison.Ordinal);
                if (end < 0) break;
                var head = text[at..end];
                var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
                var body = text.Substring(end + 4, Math.Min(length, text.Length - end - 4));
                if (head.StartsWith($"POST {path} ", StringComparison.Ordinal)) found.Add((head, body));
                at = end + 4 + length;
            }
        }
        return found;
    }

    public async ValueTask DisposeAsync()
    {
        await Service.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>One start of the app: a world on a manual clock, the login scene loaded first.</summary>
internal sealed class LoginRun : IDisposable
{
    public readonly World World = new();
    public readonly RecordingUrlOpener Opened = new();
    private readonly FakeCamera camera = new();

    /// <param name="pastOnboarding">A user who has been through the tutorial (and, in the client build, chosen a language).</param>
    /// <param name="assets">What the AR scene is built with (the settings of a development build, say).</param>
    public LoginRun(string preferencesPath, string keysFolder, LoginSite site, bool pastOnboarding = true, MainSceneAssets? assets = null)
    {
        World.Preferences = new Preferences(preferencesPath);
        World.Application.UrlOpener = Opened;
        World.Screen.SetSize(540, 960);
        World.AddSystem(new ArSession { Camera = camera, Recognition = new FakeRecognition(), Tracker = new FakeTracker(camera) });
        // Nothing of the onboarding covers the scene's own controls.
        if (pastOnboarding)
        {
            World.Preferences.SetInt("Tutorial", 1);
            World.Preferences.SetInt("LanguageSelectorFlag", 1);
        }
        MainSceneBuilder.Register(World, assets);
        LoginSceneBuilder.Register(World, site, new SealedPreference(PostMessage.TokenKey, new KeyFileStore(keysFolder)));
        World.Scenes.LoadScene(SceneNames.Login);
        Settle();
    }

    public static LoginRun Of(LoginService s) => new(s.PreferencesPath, s.KeysFolder, s.Site);

    public PostMessage? Messenger => GameObject.Find("PostMessage")?.GetComponent<PostMessage>();

    public GameObject Screen => GameObject.Find("LoginCanvas/LoginScreen")!;

    public LoginController Controller => Screen.GetComponent<LoginController>()!;

    public bool OnLoginScreen => World.Scenes.ActiveScene.Name == SceneNames.Login && Screen.ActiveInHierarchy;

    public bool InArScene => World.Scenes.ActiveScene.Name == SceneNames.Main && GameObject.Find("MainCanvas/ScanButton") is { ActiveInHierarchy: true };

    public string StoredText => File.Exists(World.Preferences.FilePath) ? File.ReadAllText(World.Preferences.FilePath) : "";

    public IEnumerable<string> LogLines => World.Logger.Entries.Select(e => e.Message);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1.0 / 30);
    }

    /// <summary>Steps frames until no request of the login is awaited (its transfer runs beside the loop).</summary>
    public void Settle()
    {
        for (var i = 0; i < 5; i++)
        {
            Step();
            if (Messenger?.Pending is { } p && !SpinWait.SpinUntil(() => p.IsDone, TimeSpan.FromSeconds(20)))
                throw new TimeoutException("the login service did not answer");
        }
    }

    /// <summary>A press and release on a screen object through the input system.</summary>
    public void Tap(string path)
    {
        var target = GameObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        var centre = RectTransform.Ensure(target).ScreenRect.Center;
        World.Input.BeginFrame();
        World.Input.FeedTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
        Step();
        World.Input.BeginFrame();
        World.Input.FeedTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Ended));
        Step();
        World.Input.BeginFrame();
    }

    public void Type(string text)
    {
        World.Input.BeginFrame();
        World.Input.FeedText(text);
        Step();
        World.Input.BeginFrame();
    }

    public void Key(string key)
    {
        World.Input.BeginFrame();
        World.Input.FeedKey(key, true);
        Step();
        World.Input.BeginFrame();
        World.Input.FeedKey(key, false);
        Step();
        World.Input.BeginFrame();
    }

    /// <summary>Types both fields the way a user does (tap, type, Tab, type) and presses Enter.</summary>
    public void SignIn(string user, string password)
    {
        Tap("LoginCanvas/LoginScreen/NameField");
        if (user.Length > 0) Type(user);
        Key("Tab");
        if (password.Length > 0) Type(password);
        Key("Return");
        Settle();
    }

    public void Dispose()
    {
        PostMessage.login_response = null;
        SimpleCloudHandler.jsonResponse = null;
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        World.Dispose();
    }
}
