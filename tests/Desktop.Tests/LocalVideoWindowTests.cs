/*
 * Follows a film from Utility.LaunchVideo through the Android bridge to LocalVideoWindow, and its
 * result back to the app. The constructor builds the receiving objects, and each test then calls
 * Plug before launching. The result arrives during a later World.Step, so tests must step the
 * world before they look for it. They read it from the dispatcher's isFirstLaunch, which starts
 * false and turns true once the result is handled.
 */
using System.Diagnostics;
using Pellam.App;
using Pellam.Desktop.Services;
using Pellam.Engine;
using Pellam.Platform.Android;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The desktop's native video player: the app's call through the Android bridge opens the film
/// in a full-screen player window, and the window closing reaches the app's receiver as the
/// player's result, which takes the content down.
/// </summary>
public sealed class LocalVideoWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "pellam-player-" + Guid.NewGuid().ToString("N"));
    private readonly World world = new();
    private readonly TrackablesController dispatcher;

    public LocalVideoWindowTests()
    {
        Directory.CreateDirectory(work);
        dispatcher = new GameObject("TrackablesController").AddComponent<TrackablesController>();
        dispatcher.isFirstLaunch = false;
        // Named from the player's own constant, so that the object here keeps the name the player
        // uses for its receiver.
        var receiver = new GameObject(LocalVideoWindow.Receiver).AddComponent<AndroidVideoResult>();
        receiver.trackablesController = dispatcher;
        receiver.applicationManager = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        world.Step(0.02);
    }

    /// <summary>
    /// The same window object is both a system of the world, which steps it, and the player behind
    /// the bridge. The search path tells it where to look for the player program.
    /// </summary>
    private LocalVideoWindow Plug(bool windows, string? searchPath = null)
    {
        var window = world.AddSystem(new LocalVideoWindow(windows, searchPath));
        world.AddSystem(new AndroidBridge()).Backend = new DesktopAndroidBackend(new RecordingUrlOpener(), Path.Combine(work, "contacts"), window);
        return window;
    }

    [Fact]
    public void WithoutWindowsTheFilmIsLoggedAndThePlayerCountsAsClosed()
    {
        Plug(windows: false);
        Utility.LaunchVideo("http://127.0.0.1:9/media/kettle.mp4", "https://site.example");
        // Still false here: the result is not delivered inside the launch call, even when no
        // window opens.
        Assert.False(dispatcher.isFirstLaunch);
        world.Step(0.02);
        Assert.True(world.Logger.Contains("Video player (not opened): http://127.0.0.1:9/media/kettle.mp4"));
        Assert.True(dispatcher.isFirstLaunch);
    }

    [Fact]
    public void ThePlayerWindowClosingSendsTheResult()
    {
        var bin = Path.Combine(work, "bin");
        Directory.CreateDirectory(bin);
        var marks = Path.Combine(work, "ffplay-args.txt");
        var script = Path.Combine(bin, "ffplay");
        // This script takes the place of ffplay, writing each argument on its own line so that the
        // order and the spaces within one can be checked.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{marks}'\n");
        // WriteAllText does not make a file executable, and Unix will not start it without that
        // permission.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Plug(windows: true, bin);

        Utility.LaunchVideo("http://127.0.0.1:9/media/kettle.mp4", "https://site.example");
        // The stand-in player exits at once; the result comes on a later frame.
        var limit = Stopwatch.StartNew();
        while (!dispatcher.isFirstLaunch && limit.Elapsed < TimeSpan.FromSeconds(20)) world.Step(0.02);
        // The loop also ends after 20 s, so this tells a result from a timeout.
        Assert.True(dispatcher.isFirstLaunch);
        Assert.Equal(new[] { "-fs", "-autoexit", "-loglevel", "error", "-window_title", "PellamAR video", "http://127.0.0.1:9/media/kettle.mp4" },
            File.ReadAllLines(marks));
    }

    [Fact]
    public void AnAddressThePlayerCouldReadAsAnOptionIsNotHandedToIt()
    {
        Plug(windows: true, Path.Combine(work, "nothing-here"));
        // A player would take the leading "-i" as an option. The address is refused with a
        // warning, yet the result is still sent, so the app is not left waiting.
        Utility.LaunchVideo("-i /etc/passwd", "");
        world.Step(0.02);
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not an absolute web or file address"));
        Assert.True(dispatcher.isFirstLaunch);
    }

    public void Dispose()
    {
        // Instance is static and would outlast this world, so its object is destroyed before the
        // world goes.
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        world.Dispose();
        Directory.Delete(work, recursive: true);
    }
}
