using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Pellam.ContentServer.Accounts;
using Pellam.ContentServer.Analytics;
using Pellam.ContentServer.Bundles;
using Pellam.ContentServer.Imaging;
using Pellam.ContentServer.Samples;
using Pellam.ContentServer.Storage;
using Pellam.ContentServer.Triggers;
using Pellam.ContentServer.Versions;

namespace Pellam.ContentServer.Hosting;

/// <summary>
/// The content service as an object: started in-process by the desktop app and by tests, or from
/// the command line by <see cref="Program"/>. Binds to 127.0.0.1 unless told otherwise.
/// </summary>
public sealed class ContentService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly TriggerChangeFollower? follower;

    private ContentService(WebApplication app, Uri baseAddress, RecognitionService recognition, AnalyticsStore analytics, SampleLoadReport? samples, AccountStore accounts, BundleShelf? bundles, TriggerChangeFollower? follower)
    {
        this.follower = follower;
        Accounts = accounts;
        this.app = app;
        Bundles = bundles;
        BaseAddress = baseAddress;
        Recognition = recognition;
        Analytics = analytics;
        SampleContent = samples;
    }

    public Uri BaseAddress { get; }

    public RecognitionService Recognition { get; }

    /// <summary>Follows the other instances' trigger changes; null on SQLite, where this instance is the only writer.</summary>
    public TriggerChangeFollower? Changes => follower;

    /// <summary>The analytics collector's store ("analytics.db" in the data folder).</summary>
    public AnalyticsStore Analytics { get; }

    /// <summary>The login service's accounts and tokens ("accounts.db" in the data folder).</summary>
    public AccountStore Accounts { get; }

    /// <summary>What loading the sample content folder did; null when none was given.</summary>
    public SampleLoadReport? SampleContent { get; }

    /// <summary>The published model bundle; null when the service has no bundle folder.</summary>
    public BundleShelf? Bundles { get; }

    public static async Task<ContentService> StartAsync(ContentServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Urls ?? $"http://127.0.0.1:{options.Port}");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxImageBytes + options.MaxMetadataBytes + 65536);
        if (options.RawRequests is { } recorder)
        {
            builder.WebHost.ConfigureKestrel(k => k.ConfigureEndpointDefaults(listen => listen.Use(next => context =>
            {
                recorder.Attach(context);
                return next(context);
            })));
        }
        // A host that takes the service's lines replaces the console logging first; a test's provider comes on top.
        if (options.ConfigureLogging is { } logging) logging(builder.Logging);
        if (options.LogProvider is { } provider) builder.Logging.AddProvider(provider);
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(f => f.MultipartBodyLengthLimit = options.MaxImageBytes + options.MaxMetadataBytes + 65536);
        if (!options.StopsOnSignals) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        // Each request is one line at debug (RequestLog); the framework's own request lines would be Info.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var app = builder.Build();
        RequestLog.Use(app);

        if (options.MediaThrottle is { } throttle) UseMediaThrottle(app, throttle);

        string instance = options.InstanceName ?? Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        var backend = options.DatabaseConnectionString is { Length: > 0 } cs
            ? StoreBackend.Postgres(new Npgsql.NpgsqlConnectionStringBuilder(cs) { ApplicationName = instance }.ToString())
            : StoreBackend.Sqlite(options.DataDirectory);
        app.Logger.LogInformation("Instance {Instance}: stores on {Backend}, index shard {Shard}", instance, backend, options.Shard ?? ShardRange.All);
        var store = new TriggerStore(backend);
        // The index's whole trigger descriptions live in a file beside the stores, not in memory.
        var recognition = new RecognitionService(options.Shard, Path.Combine(options.DataDirectory, "index", $"descriptions-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8))}.bin"));
        recognition.Load(store, app.Logger);
        var follower = backend.IsPostgres ? new TriggerChangeFollower(backend, store, recognition, instance, app.Logger) : null;
        HealthEndpoints.Map(app, instance, store, recognition, follower);
        var key = new ApiKeyCheck(options.ApiKey);
        if (string.IsNullOrEmpty(options.ApiKey))
        {
            app.Logger.LogWarning("No API key configured (Pellam:ApiKey): trigger changes are refused");
        }

        TriggerEndpoints.Map(app, options, store, recognition, key, new ImageIntake(options.ImageLimits, app.Logger));
        TriggerMediaEndpoints.Map(app, options, store, key);
        RegisterPage.Map(app);
        var analytics = new AnalyticsStore(backend);
        app.MapAnalytics(analytics);
        var bundleFolder = options.BundleDirectory
            ?? (options.SampleContentDirectory is { } samplesRoot && Directory.Exists(Path.Combine(samplesRoot, "bundles")) ? Path.Combine(samplesRoot, "bundles") : null);
        BundleShelf? bundles = null;
        if (bundleFolder is not null)
        {
            bundles = new BundleShelf(bundleFolder, options.BundleVersion);
            BundleEndpoints.Map(app, bundles, key);
        }
        AppVersionEndpoints.Map(app, new AppVersionBook(backend, options.DataDirectory, options.AppVersions, app.Logger), key);
        var login = options.Login;
        var accounts = new AccountStore(backend, new PasswordHasher(login.HashIterations), login.Time);
        AccountEndpoints.Map(app, accounts, new LoginThrottle(login.Time), login);
        if (login.DemoPassword is { Length: > 0 } demo && !accounts.CheckPassword(login.DemoUser, demo))
        {
            accounts.SetPassword(login.DemoUser, demo);
            app.Logger.LogInformation("Demo account '{User}' seeded", login.DemoUser);
        }
        SampleManifest? manifest = null;
        if (options.SampleContentDirectory is { } content)
        {
            manifest = SampleManifest.Load(content, out var manifestError);
            if (manifest is null)
            {
                app.Logger.LogWarning("Sample content not loaded: {Error}", manifestError);
            }
            else
            {
                SampleMediaEndpoints.Map(app, content, manifest);
            }
        }

        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal) + "/");

        // The media addresses in the metadata must name this very service, whose port is known only now.
        var samples = manifest is null
            ? (options.SampleContentDirectory is null ? null : new SampleLoadReport(0, 0, 0, ["the content folder has no usable manifest.json"]))
            : SampleContentLoader.Load(options.SampleContentDirectory!, manifest, options.PublicAddress ?? baseAddress, store, recognition, app.Logger);
        return new ContentService(app, baseAddress, recognition, analytics, samples, accounts, bundles, follower);
    }

    /// <summary>Passes the bodies of the media responses through <paramref name="throttle"/>; a held response is dropped when the service stops.</summary>
    private static void UseMediaThrottle(WebApplication app, MediaThrottle throttle)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path;
            if (!path.StartsWithSegments("/media") && !path.StartsWithSegments("/youtube") && path != BundleShelf.FilePath)
            {
                await next(context);
                return;
            }
            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            var body = new StreamResponseBodyFeature(new ThrottledBodyStream(original.Stream, context.Response, throttle, cancel.Token), original);
            context.Features.Set<IHttpResponseBodyFeature>(body);
            try
            {
                await next(context);
                await body.CompleteAsync();
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                // The player went away, or the service stops, while the response was held.
                context.Abort();
            }
            finally
            {
                context.Features.Set(original);
            }
        });
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (follower is not null)
        {
            await follower.DisposeAsync();
        }

        Recognition.Dispose();
        Analytics.Dispose();
    }
}
