using System.Numerics;
using Pellam.Desktop.Input;
using Pellam.Desktop.Rendering;
using Pellam.Desktop.Scripting;
using Pellam.Desktop.Services;
using Pellam.Desktop.Windowing;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop;

/// <summary>
/// Runs the engine in the desktop window: owns the world, the window (or its headless
/// stand-in), input mapping, drawing and the scripted mode. One frame: the window's events,
/// the script's next step, input, the world's step (which draws), capture, present.
/// </summary>
public sealed class DesktopHost : IScriptHost, IDisposable
{
    public const string Title = "PellamAR";

    private readonly HostOptions options;
    private readonly IClock clock;
    private readonly ManualClock? manualClock;
    private readonly RawInputFrame raw = new();
    private readonly TouchMapper touches = new();
    private readonly List<IObjectLocator> locators = new();
    private readonly FileLogSink? fileLog;
    private IInputSource input = new NullInputSource();
    private readonly IdleThrottle idle = new();
    private int targetFps = IdleThrottle.BusyFps;

    /// <summary>Told the window's new frame rate when the app falls idle or wakes (the camera loop follows it).</summary>
    public event Action<int>? FrameRateChanged;
    private ScreenOrientation? pendingOrientation;
    private string? capturePath;
    private bool captureWholeWindow;
    private volatile string? stopReason;

    /// <summary>A host for the build the options name (tests and benchmarks; the app decides its identity first).</summary>
    public DesktopHost(HostOptions options)
        : this(options, AppIdentity.DecideOrThrow(options))
    {
    }

    public DesktopHost(HostOptions options, AppIdentity identity)
    {
        this.options = options;
        Identity = identity;
        if (options.FixedStep is not null) clock = manualClock = new ManualClock();
        else clock = new RealClock();
        World = new World(clock);
        var app = World.Application;
        identity.ApplyTo(app);
        fileLog = new FileLogSink(identity.LogPath);
        // Trace lines come every frame: the file keeps them only when asked, the console never.
        World.Logger.AddSink(e =>
        {
            if (e.Level != LogLevel.Trace || options.Trace) fileLog.Write(e);
        });
        ConsoleLogSink.Verbose = options.Verbose;
        World.Logger.AddSink(e =>
        {
            if (e.Level != LogLevel.Trace) ConsoleLogSink.Write(e);
        });
        UrlOpener = new DesktopUrlOpener(World.Logger, handToDesktop: !options.NoOpen && !options.Headless);
        app.UrlOpener = UrlOpener;
        World.Screen.OrientationRequested += o => pendingOrientation = o;

        // UI first, then physics and taps on colliders, which leave alone what the UI took.
        Events = EventSystem.Ensure(World);
        Events.HoverFromMouse = !options.Scripted;
        World.AddSystem(new PhysicsSystem());
        // Clips and state machines (the talking models' mouths) advance after the updates.
        World.AddSystem(new AnimationSystem());
        Taps = World.AddSystem(new TapSystem { IsOverUi = Events.IsPointerOverUi });
        touches.WheelPinchAllowed = WheelMayPinch;
        locators.Add(new UiLocator());
        locators.Add(new WorldLocator());
    }

    public World World { get; }

    /// <summary>This run's application identifier and folders, decided before the host was made.</summary>
    public AppIdentity Identity { get; }

    public string LogPath => Identity.LogPath;

    public DesktopUrlOpener UrlOpener { get; }

    /// <summary>The camera picture slot; the AR layer puts its frames here.</summary>
    public CameraBackdrop Backdrop { get; } = new();

    public IHostWindow? Window { get; private set; }

    public EventSystem Events { get; }

    public TapSystem Taps { get; }

    /// <summary>The fonts text is measured (and, with a window, drawn) with.</summary>
    public FontLibrary? Fonts { get; private set; }

    public DesktopRenderer? Renderer { get; private set; }

    /// <summary>The desk simulator's panel beside the phone screen, when the camera is the simulator (set before the window opens).</summary>
    public Desk.DeskPanel? Desk { get; set; }

    private int PanelWidth => Desk?.CurrentWidth ?? 0;

    /// <summary>The phone's screen: the window without the desk panel. The app's screen size.</summary>
    public int PhoneWidth => Math.Max(1, (Window?.Width ?? options.Width + PanelWidth) - PanelWidth);

    /// <summary>Video and audio: the mixer on the sound device (or a silent sink that keeps time).</summary>
    public Pellam.Media.MediaSystem? Media { get; private set; }

    /// <summary>The screen recorder behind the recording SDK, once the window is open.</summary>
    public Recording.FfmpegScreenRecorder? Recorder { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Called after the window opens, before the first scene loads: the place to add draw passes and systems.</summary>
    public event Action<DesktopHost>? WindowReady;

    public void AddLocator(IObjectLocator locator) => locators.Add(locator);

    /// <summary>Ends the run after the current frame (any thread: signal handlers call it); the run then returns 0.</summary>
    public void RequestStop(string reason) => stopReason ??= reason;

    // Over the UI the wheel scrolls; it pinches the 3D world, or a scroll view that zooms with two fingers.
    private bool WheelMayPinch(Vector2 screenPoint)
    {
        var hits = Events.RaycastAll(screenPoint);
        return hits.Count == 0 || hits[0].GameObject.GetComponentInParent<ScrollRect>() is { PinchZoom: true };
    }

    /// <summary>Opens the window (or the headless stand-in); false with a logged reason when it cannot.</summary>
    public bool Open()
    {
        Fonts = new FontLibrary(IconCodepoints());
        UiContext.For(World).TextMeasurer = new FontMeasurer(Fonts);
        if (options.Headless)
        {
            Window = new HeadlessWindow(options.Width + PanelWidth, options.Height);
        }
        else
        {
            var targetFps = options.BenchFrames is not null ? 0 : 60;
            var window = RaylibWindow.TryOpen(options.Width + PanelWidth, options.Height, Title, targetFps, vsync: options.BenchFrames is null, World.Logger, out var error);
            if (window is null)
            {
                Log.Error($"Window: {error}");
                return false;
            }
            Window = window;
            Renderer = new DesktopRenderer(World, Fonts);
            Renderer.AddPass(new BackdropPass(Backdrop));
            Renderer.AddPass(new WorldPass { Backdrop = Backdrop });
            Renderer.AddPass(new UiPass());
            if (Desk is not null)
            {
                Renderer.ReservedRight = PanelWidth;
                Renderer.AddPass(new Desk.DeskPass(new Desk.DeskPanelView(Desk, Fonts)));
            }
            World.AddSystem(Renderer);
            input = new RaylibInputSource();
        }
        Media = World.AddSystem(new Pellam.Media.MediaSystem(options.Headless
            ? new Pellam.Media.Audio.NullAudioSink()
            : Audio.RaylibAudioSink.Create(log: line => Log.User(line))));
        World.Screen.SetSize(PhoneWidth, Window.Height);
        Log.Info($"Window {Window.Width}x{Window.Height} (phone screen {PhoneWidth}x{Window.Height}){(Window.Draws ? "" : " (headless)")}, data in {World.Application.PersistentDataPath}");
        Log.User($"Log: {LogPath}");
        WindowReady?.Invoke(this);
        return true;
    }

    /// <summary>Icons preloaded into the icon font's first atlases (others are added when first drawn).</summary>
    public static IEnumerable<int> IconCodepoints() => Pellam.App.Theme.Icons.All;

    public bool LoadFirstScene()
    {
        var name = options.Scene ?? World.Scenes.RegisteredNames.FirstOrDefault();
        if (name is null)
        {
            Log.Warning("No scene is registered; the window shows the backdrop only");
            return true;
        }
        if (!World.Scenes.IsRegistered(name))
        {
            Log.Error($"No scene named '{name}' (registered: {string.Join(", ", World.Scenes.RegisteredNames)})");
            return false;
        }
        World.Scenes.LoadScene(name);
        return true;
    }

    /// <summary>Runs until the window closes, the app quits, the frame budget or the script ends. The process exit code.</summary>
    public int Run(ScriptRunner? script = null)
    {
        if (Window is null && !Open()) return ExitCodes.NoWindow;
        if (!LoadFirstScene()) return ExitCodes.BadArguments;
        if (script is not null) input = script;
        while (true)
        {
            if (Window!.CloseRequested)
            {
                script?.Interrupt("the window was closed");
                break;
            }
            if (World.QuitRequested) break;
            if (stopReason is { } reason)
            {
                Log.User($"Stopping ({reason})");
                World.Quit();
                return ExitCodes.Ok;
            }
            if (script is not null && !script.Advance()) break;
            RunFrame();
            if (FrameCount == SettledFrame) ReleaseStartupGarbage();
            if (options.Frames is { } max && FrameCount >= max) break;
        }
        if (!World.QuitRequested) World.Quit();
        if (script is null) return ExitCodes.Ok;
        if (!script.Finished) script.Interrupt("the app quit before the script ended");
        return script.Failed ? ExitCodes.StepFailed : ExitCodes.Ok;
    }

    // Start-up decodes every trigger picture (the service's index, the desk) and builds the scenes;
    // once the first scene has run a moment, that garbage is given back instead of kept for the run.
    private const int SettledFrame = 30;

    private static void ReleaseStartupGarbage()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>One frame: window events, input, the world's step with drawing, capture, present.</summary>
    public void RunFrame()
    {
        var window = Window ?? throw new InvalidOperationException("the window is not open");
        window.PollEvents();
        // Losing the focus or being minimised is the phone app going to the background.
        World.SetPaused(window.InBackground);
        ApplyOrientation();
        World.Screen.SetSize(PhoneWidth, window.Height);
        // Characters first met last frame join the fonts (their atlases and the measurer's widths).
        Fonts?.Refresh();
        World.Input.BeginFrame();
        input.Read(raw);
        HandleDesk(window);
        PaceFrames(window);
        touches.Feed(raw, World.Screen.Height, clock.Now, World.Input);
        manualClock?.Advance(options.FixedStep!.Value);
        World.Step();
        if (Renderer is not null)
        {
            if (capturePath is not null)
            {
                if (!Renderer.FrameOpen) Renderer.DrawFrame();
                LastCaptureError = ScreenCapture.SavePng(capturePath, captureWholeWindow ? 0 : PhoneWidth);
                if (LastCaptureError is null) Log.Info($"Screenshot saved: {Path.GetFullPath(capturePath)}");
                else Log.Error(LastCaptureError);
                capturePath = null;
            }
            Renderer.Present();
        }
        FrameCount++;
    }

    private void ApplyOrientation()
    {
        if (pendingOrientation is not { } o || Window is null) return;
        pendingOrientation = null;
        if (OrientationPolicy.TargetSize(o, PhoneWidth, Window.Height) is { } size)
        {
            Log.Info($"Orientation {o}: window {size.Width}x{size.Height}{(PanelWidth > 0 ? " beside the desk panel" : "")}");
            Window.Resize(size.Width + PanelWidth, size.Height);
        }
    }

    // On the wall clock only: scripted and benchmark runs keep their own pace.
    private void PaceFrames(IHostWindow window)
    {
        if (manualClock is not null || options.BenchFrames is not null || window is not RaylibWindow raylib) return;
        var fps = idle.Decide(World, raw, clock.Now);
        if (fps == targetFps) return;
        targetFps = fps;
        raylib.SetTargetFps(fps);
        FrameRateChanged?.Invoke(fps);
    }

    // The panel takes its share of the input before the app; shown or hidden, the window keeps the phone's size.
    private void HandleDesk(IHostWindow window)
    {
        if (Desk is null) return;
        var phone = PhoneWidth;
        var typing = Events.CurrentSelectedGameObject?.GetComponent<InputField>() is not null;
        Desk.Handle(raw, phone, window.Height, typing);
        if (!Desk.WidthChanged) return;
        Desk.WidthChanged = false;
        if (Renderer is not null) Renderer.ReservedRight = PanelWidth;
        window.Resize(phone + PanelWidth, window.Height);
    }

    // --- script host ---------------------------------------------------------------------

    public double ClockNow => clock.Now;

    /// <summary>True on the wall clock; false when frames step a fixed time (scripts, tests), where nothing may run beside the frames.</summary>
    public bool RealTime => manualClock is null;

    public int WindowWidth => PhoneWidth;

    public int WindowHeight => Window?.Height ?? options.Height;

    public bool CanCapture => Renderer is not null;

    /// <summary>What releases the media the embedded service holds back; set by the composition.</summary>
    public Action? MediaRelease { get; set; }

    public void ReleaseMedia() => MediaRelease?.Invoke();

    public string? LastCaptureError { get; private set; }

    public void ResizeWindow(int width, int height) => Window?.Resize(width + PanelWidth, height);

    public void RequestCapture(string path, bool wholeWindow = false)
    {
        capturePath = path;
        captureWholeWindow = wholeWindow;
        LastCaptureError = null;
    }

    public Vector2? Locate(string name, out string reason)
    {
        var go = ObjectLookup.FindPreferActive(World, name);
        if (go is null)
        {
            reason = $"no object named '{name}'";
            return null;
        }
        if (!go.ActiveInHierarchy)
        {
            reason = $"'{name}' is inactive";
            return null;
        }
        foreach (var locator in locators)
        {
            if (locator.Locate(go) is not { } p) continue;
            reason = "";
            return new Vector2(p.X, World.Screen.Height - p.Y);
        }
        reason = $"'{name}' has nothing on screen to tap (no UI rect, collider or renderer in view)";
        return null;
    }

    /// <summary>The app has quit and no frame runs any more: the place to wait for work that must not be lost.</summary>
    public event Action<DesktopHost>? Closing;

    public void Dispose()
    {
        try
        {
            Closing?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, nameof(Closing));
        }
        // A recording still running is closed, so its files stay playable.
        Recorder?.Dispose();
        Media?.Dispose();
        Renderer?.Dispose();
        Fonts?.Dispose();
        Window?.Dispose();
        World.Dispose();
        fileLog?.Dispose();
    }

    private sealed class NullInputSource : IInputSource
    {
        public void Read(RawInputFrame frame) => frame.Clear();
    }
}
