/*
 * Runs two console measurements of video playback against a media server on loopback. TryRun picks
 * one by name, and Run gives it a temporary folder and a server for that folder, then removes
 * both. Each measurement first makes its clip in the folder and plays it by URL: FirstFrame drives
 * a VideoDecoder directly, while Playback goes through a world with a media system and a
 * VideoPlayer component. Both pump from the calling thread in a loop that wakes on the decoder's
 * activity signal and gives up after a time limit.
 */
using System.Diagnostics;
using System.Globalization;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;
using Pellam.Media.Tests.Support;
using Pellam.Media.Video;

namespace Pellam.Bench.Media;

/// <summary>
/// Real-time video figures: time to the first picture of a 720p clip served over loopback HTTP,
/// and sustained 1080p30 playback (frames delivered, LibVLC's lost pictures, CPU share) through
/// the VideoPlayer component, with the picture copied into its texture every frame.
/// </summary>
public static class MediaCommands
{
    /// <summary>
    /// Needs at least one argument. The optional second one is a number of runs for the first
    /// command and a clip length in seconds for the other; text that is not a number throws. False
    /// means the name is not one of these commands, so a caller can try others.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        switch (args[0])
        {
            case "media-first-frame":
                Run(FirstFrame, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15);
                return true;
            case "media-playback":
                Run(Playback, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10);
                return true;
            default:
                return false;
        }
    }

    private static void Run(Func<string, LoopbackMediaServer, int, Task> body, int arg)
    {
        // The GUID keeps runs at the same time out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), $"pellam-media-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var server = LoopbackMediaServer.StartAsync(folder).GetAwaiter().GetResult();
            try
            {
                body(folder, server, arg).GetAwaiter().GetResult();
            }
            finally
            {
                // The server serves from the folder, so it is stopped before the outer block
                // deletes it. Both steps happen also when the measurement throws.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Task FirstFrame(string folder, LoopbackMediaServer server, int runs)
    {
        ClipMaker.Video(folder, "720p.mp4", 1280, 720, 30, 5, frameCode: false);
        string url = server.UrlOf("720p.mp4");
        var times = new List<double>();
        // One more pass than asked for, because pass 0 is the cold start and is kept out of the
        // statistics: 15 runs play the clip 16 times.
        for (int i = 0; i <= runs; i++)
        {
            // A new decoder for each pass, so no run profits from a stream that is already open.
            // It is created before the watch starts, so construction is not timed.
            using var video = new VideoDecoder { Url = url };
            bool prepared = false;
            video.PrepareCompleted += _ => prepared = true;
            var watch = Stopwatch.StartNew();
            video.Play();
            while (!prepared && video.State != VideoState.Failed && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                // Sleeps until the decoder signals progress, for at most a second, so that the
                // failure and 20-second checks are still made when no signal comes.
                video.Activity.WaitOne(TimeSpan.FromSeconds(1));
                video.Pump();
            }

            watch.Stop();
            if (!prepared)
            {
                Console.WriteLine($"run {i}: no first frame ({video.State}: {video.Error})");
                continue;
            }

            // The first run also loads LibVLC and its plug-ins; it is reported apart.
            if (i == 0)
            {
                Console.WriteLine($"cold start (LibVLC load + first frame): {watch.Elapsed.TotalMilliseconds:0} ms");
            }
            else
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        // The list is sorted, so the middle index is the median: the eighth of 15 times, or the
        // upper of the two middle ones for an even count. Failed runs are not in it, so the count
        // printed can be lower than the number asked for.
        Console.WriteLine($"720p first frame over loopback HTTP, {times.Count} runs: median {times[times.Count / 2]:0} ms, min {times[0]:0} ms, max {times[^1]:0} ms");
        return Task.CompletedTask;
    }

    private static Task Playback(string folder, LoopbackMediaServer server, int seconds)
    {
        ClipMaker.Video(folder, "1080p.mp4", 1920, 1080, 30, seconds, frameCode: false);
        // The real clock lets Step advance by the time that has passed, as playback needs. The
        // using declarations dispose in reverse order, the system before the world.
        using var world = new World(new RealClock());
        using var system = world.AddSystem(new MediaSystem(new NullAudioSink()));
        var go = new GameObject("Video");
        var sound = go.AddComponent<AudioSource>();
        var player = go.AddComponent<VideoPlayer>();
        player.SendFrameReadyEvents = true;
        player.SetTargetAudioSource(sound);
        int frames = 0, ends = 0;
        long lastVersion = 0, textureUpdates = 0;
        player.FrameReady += (_, _) => frames++;
        player.LoopPointReached += _ => ends++;
        player.PrepareCompleted += _ => Console.WriteLine($"prepared: {player.Width}x{player.Height} at {player.FrameRate} fps, {player.FrameCount} frames");

        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = TimeSpan.Zero;
        long allocated0 = 0;
        int framesAtStart = 0;
        var wall = new Stopwatch();
        // Set only after the handlers are attached, so that no event is missed. There is no call
        // to Play: playback gets going from the URL while the world is stepped.
        player.Url = server.UrlOf("1080p.mp4");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds + 30);
        // Ends at the first loop point, on failure, or 30 seconds after the clip's nominal length,
        // so a stalled stream cannot hang the command.
        while (ends == 0 && player.PlaybackState != VideoState.Failed && DateTime.UtcNow < deadline)
        {
            // The host's frame loop: wake on LibVLC's progress, step the world (pump, texture copy).
            player.Decoder?.Activity.WaitOne(TimeSpan.FromMilliseconds(100));
            world.Step();
            // The baselines are taken once, on the first step that finds the player playing, so
            // that loading and preparing do not count towards CPU and allocation. Process keeps
            // its figures until Refresh, hence the call here and again after the loop.
            if (player.IsPlaying && !wall.IsRunning)
            {
                process.Refresh();
                cpu0 = process.TotalProcessorTime;
                allocated0 = GC.GetTotalAllocatedBytes(precise: true);
                framesAtStart = frames;
                wall.Start();
            }

            // Compares versions once per step, so several changes between two steps count as one
            // update.
            if (player.Texture != null && player.Texture.Version != lastVersion)
            {
                lastVersion = player.Texture.Version;
                textureUpdates++;
            }
        }

        wall.Stop();
        process.Refresh();
        // Processor time is summed over all cores: 2 s of it in 10 s of playback prints as 20 %,
        // and several busy threads can exceed 100 %.
        double cpuShare = (process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        // Divides by the frames since the baseline, not by all frames delivered; the minimum of 1
        // avoids dividing by zero when none came.
        double bytesPerFrame = (GC.GetTotalAllocatedBytes(precise: true) - allocated0) / (double)Math.Max(1, frames - framesAtStart);
        long expected = player.FrameCount;
        var stats = player.Decoder?.Statistics;
        Console.WriteLine($"1080p30 for {seconds} s over loopback HTTP: {frames} of {expected} frames delivered, texture updated {textureUpdates} times, LibVLC lost pictures {stats?.LostPictures}, displayed {stats?.DisplayedPictures}, wall {wall.Elapsed.TotalSeconds:0.00} s, CPU {cpuShare * 100:0} % of one core, {bytesPerFrame:0} B allocated per frame (whole process)");
        return Task.CompletedTask;
    }
}
