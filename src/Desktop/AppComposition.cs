using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pellam.App;
using Pellam.ContentServer.Hosting;
using Pellam.Desktop.CameraSources;
using Pellam.Desktop.Recording;
using Pellam.Desktop.Services;
using Pellam.Desktop.YouTube;
using Pellam.Engine;
using Pellam.Platform.Analytics;
using Pellam.Platform.Android;
using Pellam.Platform.AR;
using Pellam.Platform.Build;
using Pellam.Platform.Secrets;
using Pellam.Platform.YouTube;
using Pellam.Vision.Imaging;

namespace Pellam.Desktop;

/// <summary>
/// What the product run needs beyond the window and the host's identity (build and folders): where
/// the content is, which camera, and (to play another film than the content folder's) the kettle's film.
/// </summary>
/// <param name="HoldMediaAt">Holds the embedded service's media from this offset until <see cref="AppComposition.ReleaseMedia"/>; null sends at full speed.</param>
public sealed record AppOptions(string? ContentFolder = null, string? Camera = null, string? KettleFilm = null, long? HoldMediaAt = null, Uri? Service = null);

/// <summary>
/// Puts the product together in the window: the host's build profile and folders, the embedded
/// content service with the sample content, preferences, analytics, the AR back ends over the
/// chosen camera, the desktop stand-ins of the native plug-ins, and the app's scenes.
/// </summary>
public sealed class AppComposition : IAsyncDisposable
{
    private readonly List<IDisposable> disposables = new();
    private ContentService? service;
    private StartupNotices notices = null!;
    private MediaThrottle? throttle;

    /// <summary>The rate at which the camera delivers pictures when tracking runs beside the draw loop.</summary>
    public const double CameraFramesPerSecond = 60;

    private AppComposition(BuildProfile profile) => Profile = profile;

    public BuildProfile Profile { get; private set; }

    public Uri? ServiceAddress => service?.BaseAddress;

    /// <summary>Where the embedded service's write key is kept (readable by the user alone).</summary>
    public string? KeyFile { get; private set; }

    public DeskSimulator? Simulator { get; private set; }

    public ArSession Session { get; private set; } = null!;

    /// <summary>Lets held media go at full speed (nothing when nothing is held).</summary>
    public void ReleaseMedia() => throttle?.Release();

    public static async Task<AppComposition> StartAsync(DesktopHost host, AppOptions options)
    {
        var world = host.World;
        var app = new AppComposition(host.Identity.Profile);
        app.notices = world.AddSystem(new StartupNotices());
        var folders = host.Identity.Folders;

        // Facts of this build and this machine (the identifier and folders the host already set).
        var info = world.Application;
        info.ProductName = app.Profile.ProductName;
        info.Version = app.Profile.Version;
        info.DeviceModel = DeviceModel();
        info.DeviceUniqueIdentifier = DeviceId();
        world.Preferences = new Preferences(Path.Combine(folders.PersistentDataPath, "preferences.json"));

        // The content service on loopback, filled with the sample content.
        var content = options.ContentFolder ?? Path.Combine(Checkout.Root(), "content");
        var embeddedLogin = app.Profile.Services.Login == BuildProfile.Embedded;
        var demo = embeddedLogin ? DemoAccount.FromSettings(folders.PersistentDataPath) : null;
        if (options.Service is { } running && app.Profile.UsesEmbeddedService)
        {
            // A service started elsewhere (a cluster behind its balancer) stands in for the embedded one.
            app.Profile = app.Profile.WithEmbeddedService(running);
            Log.Info($"Content service at {running}");
            Console.WriteLine($"PellamAR content service: {running}");
        }
        else if (app.Profile.UsesEmbeddedService)
        {
            var serviceData = Path.Combine(folders.PersistentDataPath, "service");
            app.KeyFile = Path.Combine(serviceData, ServiceKeyFile.FileName);
            var key = ServiceKeyFile.ReadOrCreate(app.KeyFile);
            if (options.HoldMediaAt is { } hold) app.throttle = new MediaThrottle(hold);
            var serviceOptions = new ContentServiceOptions
            {
                DataDirectory = serviceData,
                ApiKey = key,
                SampleContentDirectory = Directory.Exists(content) ? Path.GetFullPath(content) : null,
                ConfigureLogging = logging => EngineLoggerProvider.Configure(logging, world.Logger),
                StopsOnSignals = false,
                MediaThrottle = app.throttle,
                Login = new Pellam.ContentServer.Accounts.LoginServiceOptions { DemoPassword = demo?.Password },
                AppVersions = PublishedAppVersions(app.Profile),
            };
            app.service = await StartOnKnownPortAsync(serviceOptions);
            if (app.service.SampleContent is { } report)
            {
                Log.Info($"Sample content: {report.Loaded} triggers ({report.Added} added, {report.Updated} updated, {report.Unchanged} unchanged)");
                foreach (var trouble in report.Problems) Log.Warning($"Sample content: {trouble}");
            }
            app.Profile = app.Profile.WithEmbeddedService(app.service.BaseAddress);
            Log.User($"PellamAR content service: {app.service.BaseAddress}");
            Log.User($"Register page: {app.service.BaseAddress} (API key file: {app.KeyFile})");
        }
        var contentAddress = app.Profile.Services.Content ?? throw new InvalidOperationException("the build names no content service");

        // Analytics to the service's collector; the app never waits for them.
        if (app.Profile.Services.Analytics is { } collector && Uri.TryCreate(collector, UriKind.Absolute, out var collectorUri))
            AnalyticsServices.Start(collectorUri, folders);

        // AR: the chosen camera, recognition by the service, tracking on the vision library.
        var tracker = new VisionTrackerBackend();
        var ar = ArConfiguration.FromSettings(contentAddress);
        Log.Info(ar.ToString());
        var recognition = new HttpRecognitionClient(ar.ServiceAddress, ar.AccessKey);
        app.disposables.Add(tracker);
        app.disposables.Add(recognition);
        ICameraSource camera = await app.OpenCameraAsync(options.Camera, contentAddress);
        app.Session = world.AddSystem(new ArSession { Camera = camera, Recognition = recognition, Tracker = tracker });
        if (host.RealTime)
        {
            // Pictures are taken and tracked at the camera's rate beside the draw loop, so a frame
            // that draws slowly (software GL, a clip playing) does not slow tracking down. Stepped
            // runs keep tracking inside the frame, where it is exact.
            var loop = new TrackingLoop(camera, camera is ITickingCameraSource ticking ? ticking.Tick : null, () => host.ClockNow, CameraFramesPerSecond);
            app.Session.Loop = loop;
            // Left alone, nothing is tracked or scanned: the camera slows with the window and wakes with it.
            host.FrameRateChanged += fps => loop.Interval = TimeSpan.FromSeconds(1 / (fps < IdleThrottle.BusyFps ? fps : CameraFramesPerSecond));
            app.disposables.Insert(0, loop);
            loop.Start(world);
        }
        world.AddSystem(new CameraSourceSystem());
        if (app.Simulator is not null)
        {
            world.AddSystem(new SimulatorControls(app.Simulator));
            host.Desk = new Desk.DeskPanel(app.Simulator);
        }
        host.Backdrop.Texture = app.Session.CameraTexture;

        // Native plug-ins.
        var bridge = world.AddSystem(new AndroidBridge());
        // Saved contacts land in the user's documents folder, where the desktop's contacts program can import them.
        var contacts = XdgFolders.Documents();
        var videoWindow = world.AddSystem(new LocalVideoWindow(world.Application.UrlOpener is DesktopUrlOpener { HandsToDesktop: true }));
        var android = new DesktopAndroidBackend(world.Application.UrlOpener, contacts, videoWindow);
        bridge.Backend = android;
        RecordingComposition.Plug(host, android);

        // YouTube: the service's own streams first, then the user's yt-dlp when it is on PATH.
        var youtubeFromService = new ServiceYoutubeResolver(contentAddress);
        app.disposables.Add(youtubeFromService);
        world.AddSystem(new YoutubeService { Resolver = new YoutubeResolverChain(new IYoutubeResolver[] { youtubeFromService, new YtDlpYoutubeResolver() }) });

        // The app's own film for the kettle; a missing one is said now, not first when someone scans the kettle.
        var film = options.KettleFilm is { } given ? AppFilms.FromFile(given, AppFilms.Kettle) : AppFilms.Find(content, AppFilms.Kettle);
        if (film.Problem is { } problem) Log.Error(problem);
        else Log.Info($"The kettle's film: {film.Address}");

        var show = AppFilms.Show(content, out var showProblem);
        if (showProblem is not null) Log.Error(showProblem);

        // The tutorial plays the app's own clip when the content has it, else it is a still screen.
        var tutorialClip = AppFilms.Find(content, AppFilms.Tutorial);
        if (tutorialClip.Problem is { } missing) Log.Info(missing);
        // The guide is drawn by its film when the content has it, else by the app's own drawing.
        var figureFilm = AppFilms.Find(content, AppFilms.Figure);
        if (figureFilm.Problem is { } noFigure) Log.Info(noFigure);
        MainSceneBuilder.Register(world, new MainSceneAssets(KettleFilm: film.Address, BundleStorage: app.Profile.Services.BundleStorage, Variants: app.Profile.Scene, PresenterShow: show,
            TutorialClip: tutorialClip.Problem is null && tutorialClip.Address is { } clip ? new Uri(clip).LocalPath : null,
            FigureFilm: figureFilm.Problem is null ? figureFilm.Address : null,
            LibraryPage: app.Profile.Pages.TriggerLibrary, CreatePage: app.Profile.Pages.Register, Settings: SettingsSite.From(app.Profile),
            VersionChecker: app.Profile.Services.VersionChecker, StorePage: app.Profile.Pages.StorePage));
        if (app.Profile.Services.Login is { } login)
        {
            var keys = KeyStores.ForSession(app.Profile.ApplicationIdentifier, folders.PersistentDataPath);
            Log.Info($"The sign-in token is kept encrypted, its key in {keys.Description}");
            var site = new LoginSite(login, app.Profile.Services.AccountSite, app.Profile.Pages.ShopHome);
            if (LoginSite.Refusal(site.AuthUrl) is { } refused) Log.Error(refused);
            LoginSceneBuilder.Register(world, site, new SealedPreference(PostMessage.TokenKey, keys));
            if (demo is not null) Console.WriteLine(demo.HowToSignIn);
        }
        return app;
    }

    /// <summary>
    /// The versions the embedded version checker answers at first: each build profile's own release,
    /// so that an update is offered only once a newer one is published to the service.
    /// </summary>
    private static Dictionary<string, string> PublishedAppVersions(BuildProfile running)
    {
        var versions = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = BuildProfileLoader.FindFolder(AppContext.BaseDirectory) ?? Path.Combine(Checkout.Root(), BuildProfileLoader.FolderName);
        foreach (var name in BuildProfileLoader.List(folder))
            if (BuildProfileLoader.Load(folder, name).Profile is { } profile) versions[profile.ApplicationIdentifier] = profile.Version;
        versions[running.ApplicationIdentifier] = running.Version;
        return versions;
    }

    /// <summary>
    /// Starts the embedded service on the port it had last time when that is free: addresses the
    /// app keeps between runs (the bundle cache is keyed by the bundle's address) stay valid.
    /// </summary>
    private static async Task<ContentService> StartOnKnownPortAsync(ContentServiceOptions options)
    {
        var portFile = Path.Combine(options.DataDirectory, "port");
        var known = File.Exists(portFile) && int.TryParse(File.ReadAllText(portFile).Trim(), out var p) && p is > 1024 and < 65536 ? p : 0;
        ContentService service;
        try
        {
            service = await ContentService.StartAsync(options with { Port = known });
        }
        catch (Exception ex) when (known != 0 && ex is IOException or InvalidOperationException)
        {
            Log.Info($"Port {known} of the last run is taken; the content service takes a free one");
            service = await ContentService.StartAsync(options);
        }
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
            File.WriteAllText(portFile, service.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The content service's port could not be remembered: " + ex.Message);
        }
        return service;
    }

    private async Task<ICameraSource> OpenCameraAsync(string? choice, string contentAddress)
    {
        if (choice == "webcam")
        {
            if (CaptureSource.OpenWebcam() is { } cam)
            {
                disposables.Add(cam);
                return cam;
            }
            notices.Add("No webcam found; showing the simulated desk instead");
            choice = null;
        }
        if (choice is { } c && c.StartsWith("image:", StringComparison.Ordinal))
        {
            if (File.Exists(c[6..])) return new StillImageSource(c[6..]);
            notices.Add($"No picture at {Path.GetFullPath(c[6..])}; showing the simulated desk instead");
            choice = null;
        }
        if (choice is { } v && v.StartsWith("video:", StringComparison.Ordinal))
        {
            var path = Path.GetFullPath(v[6..]);
            if (CaptureSource.OpenFile(path) is { } file)
            {
                disposables.Add(file);
                return file;
            }
            notices.Add(File.Exists(path)
                ? $"The film {path} cannot be played; showing the simulated desk instead"
                : $"No film at {path}; showing the simulated desk instead");
            choice = null;
        }
        var onDesk = choice is { } sim && sim.StartsWith("simulator:", StringComparison.Ordinal) ? sim[10..] : null;
        if (onDesk is null && choice is not (null or "" or "simulator"))
            throw new ArgumentException($"unknown camera '{choice}' (simulator, simulator:TRIGGER NAME, webcam, image:FILE, video:FILE)");
        Simulator = new DeskSimulator();
        await LoadTriggersAsync(Simulator, contentAddress);
        if (onDesk is not null)
        {
            Simulator.SelectByName(onDesk);
            if (Simulator.Selected < 0 && Simulator.Names.Count > 0)
            {
                notices.Add($"No trigger named '{onDesk}' on the desk; the desk panel lists them all");
                Simulator.Select(0);
            }
        }
        return Simulator;
    }

    /// <summary>Lays every active trigger of the service on the simulated desk, in the service's order.</summary>
    private static async Task LoadTriggersAsync(DeskSimulator simulator, string contentAddress)
    {
        using var http = new HttpClient { BaseAddress = new Uri(contentAddress.EndsWith('/') ? contentAddress : contentAddress + "/") };
        try
        {
            using var list = JsonDocument.Parse(await http.GetStringAsync("api/triggers"));
            var items = list.RootElement.ValueKind == JsonValueKind.Array ? list.RootElement : list.RootElement.GetProperty("triggers");
            // By name, so the tray and the number keys keep their order from run to run.
            foreach (var t in items.EnumerateArray().OrderBy(t => t.TryGetProperty("name", out var n) ? n.GetString() : "", StringComparer.OrdinalIgnoreCase))
            {
                if (t.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) continue;
                var id = t.GetProperty("targetId").GetString();
                var name = t.TryGetProperty("name", out var n) ? n.GetString() ?? id : id;
                var bytes = await http.GetByteArrayAsync($"api/triggers/{id}/image");
                var decoded = ImageCodec.Decode(bytes);
                if (decoded.Frame is null) continue;
                simulator.AddTrigger(name!, () => ImageCodec.Decode(bytes).Frame!, TypeOf(t));
            }
            Log.Info($"Simulator desk: {simulator.Names.Count} triggers");
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or KeyNotFoundException)
        {
            Log.Error("The simulator could not load the triggers: " + ex.Message);
        }
    }

    // The content type the trigger's metadata names, for the desk's list; empty when it names none.
    private static string TypeOf(JsonElement trigger)
    {
        if (!trigger.TryGetProperty("metadata", out var m) || m.ValueKind != JsonValueKind.String) return "";
        try
        {
            using var doc = JsonDocument.Parse(m.GetString()!);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                ? type.GetString()! : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static string DeviceModel()
    {
        foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(f) && File.ReadAllText(f).Trim('\0', ' ', '\n') is { Length: > 0 } model) return model;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return Environment.MachineName;
    }

    /// <summary>A stable id of this machine that does not reveal the machine id itself.</summary>
    private static string DeviceId()
    {
        var source = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : Environment.MachineName;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("pellam:" + source)))[..32].ToLowerInvariant();
    }

    public async ValueTask DisposeAsync()
    {
        AnalyticsServices.Stop();
        foreach (var d in disposables) d.Dispose();
        if (service is not null) await service.DisposeAsync();
    }
}
