using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;
using Pellam.Media.Audio;
using Pellam.Media.Diagnostics;

namespace Pellam.Media.Video;

/// <summary>
/// Plays one video source (HTTP or file URL, or a local path) with LibVLC: pictures are decoded
/// into a small set of reused RGBA buffers, sound goes into an <see cref="Audio.AudioOutput"/>.
/// LibVLC works on its own threads; everything the caller sees (state, frame index, the current
/// picture and the events) changes only inside <see cref="Pump"/>, which the host calls once per
/// frame on the main thread. Failures never throw: they set <see cref="VideoState.Failed"/>,
/// <see cref="Error"/> and raise <see cref="ErrorReceived"/>.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    private const int BufferCount = 3;
    private const int MaxDimension = 4096;
    private const int QueueLimit = 512;

    // LibVLC shows its last picture again while paused or starved: every 80 ms less its own
    // estimate of the drawing time, so only 55 to 65 ms apart for a 720p picture. Such a repeat
    // is no new frame. A repeat within a frame's time and a quarter of the picture before (and never
    // later than this) is taken as a real identical frame.
    private const double RepeatWindowLimitSeconds = 0.05;

    private readonly ConcurrentQueue<Notice> notices = new();
    private readonly AutoResetEvent activity = new(false);
    private readonly List<(NoticeKind Kind, long Value)> pendingEvents = [];
    private readonly object frameGate = new();
    private readonly VideoFrameBuffer frame = new();

    // LibVLC keeps raw pointers to these delegates: they must live as long as the player.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;
    private readonly MediaPlayer.LibVLCAudioPlayCb audioPlayCallback;
    private readonly MediaPlayer.LibVLCAudioFlushCb audioFlushCallback;

    private LibVLC? vlc;
    private MediaPlayer? player;
    private VlcMedia? media;
    private string? url;
    private AudioOutput? audioOutput;
    private AudioStreamBuffer? audioStream;
    private short[] audioScratch = new short[8192];

    // Shared with LibVLC threads (guarded by frameGate or atomics).
    private byte[][] buffers = [];
    private IntPtr[] addresses = [];
    private int bufferWidth;
    private int bufferHeight;
    private int writing = -1;
    private int ready = -1;
    private int front = -1;
    private long generation;
    private long framesSinceAnchor;
    private long readyCount;
    private long readyGeneration;
    private ulong lastFingerprint;
    private long lastDisplayTicks;
    private long repeatWindowTicks = SecondsToTicks(RepeatWindowLimitSeconds);
    private long picturesShown;
    private long idleRedraws;
    private volatile bool holdFrames;
    private volatile bool audioOpen;
    private int trackWidth;
    private int trackHeight;

    // Main thread only.
    private long anchorFrame;
    private long shownCount;
    private bool firstFrameSeen;
    private bool playRequested;
    private bool rewindAfterPrepare;
    private bool endRaised;
    private bool pumping;

    public VideoDecoder()
    {
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        displayCallback = OnDisplay;
        audioPlayCallback = OnAudioPlay;
        audioFlushCallback = OnAudioFlush;
    }

    /// <summary>Raised on the main thread for each new frame while playing, when <see cref="SendFrameReadyEvents"/> is set.</summary>
    public event Action<VideoDecoder, long>? FrameReady;

    /// <summary>Raised on the main thread once the first picture is decoded and the clip's facts are known.</summary>
    public event Action<VideoDecoder>? PrepareCompleted;

    /// <summary>Raised on the main thread when the clip reaches its end (on every pass when looping).</summary>
    public event Action<VideoDecoder>? EndReached;

    /// <summary>Raised on the main thread when the source fails to open or breaks.</summary>
    public event Action<VideoDecoder, string>? ErrorReceived;

    /// <summary>The source: http(s):// or file:// URL, or a local path.</summary>
    public string? Url
    {
        get => url;
        set
        {
            if (value == url)
            {
                return;
            }

            Stop();
            url = value;
        }
    }

    public VideoState State { get; private set; }

    public string? Error { get; private set; }

    public bool IsPrepared => State is VideoState.Prepared or VideoState.Playing or VideoState.Paused or VideoState.Ended;

    public bool IsPlaying => State == VideoState.Playing;

    public bool IsPaused => State == VideoState.Paused;

    public bool IsLooping { get; set; }

    public bool SendFrameReadyEvents { get; set; }

    /// <summary>How much LibVLC buffers from the network before it starts, in milliseconds.</summary>
    public int NetworkCachingMilliseconds { get; set; } = 150;

    /// <summary>Frames per second of the video track; 0 until prepared.</summary>
    public double FrameRate { get; private set; }

    /// <summary>Frames in the clip (length × rate); 0 until prepared or for live streams.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Length in seconds; 0 until prepared or for live streams.</summary>
    public double Length { get; private set; }

    /// <summary>Picture width; known from LibVLC's format call, just before the first picture.</summary>
    public int Width => Volatile.Read(ref bufferWidth);

    public int Height => Volatile.Read(ref bufferHeight);

    /// <summary>The current picture.</summary>
    public VideoFrameBuffer Frame => frame;

    /// <summary>Frames of the current picture counted from the clip's start.</summary>
    public long FrameIndex
    {
        get => anchorFrame + Math.Max(0, shownCount - 1);
        set
        {
            if (FrameRate > 0)
            {
                Seek(value, value / FrameRate);
            }
        }
    }

    /// <summary>Position of the current picture in seconds; setting it seeks.</summary>
    public double Time
    {
        get => FrameRate > 0 ? FrameIndex / FrameRate : 0;
        set
        {
            if (FrameRate > 0)
            {
                Seek((long)Math.Round(value * FrameRate), value);
            }
        }
    }

    /// <summary>Where the clip's sound goes; set before Prepare. Null drops the sound.</summary>
    public AudioOutput? AudioOutput
    {
        get => audioOutput;
        set
        {
            if (value == audioOutput)
            {
                return;
            }

            if (audioOutput != null && audioStream != null)
            {
                audioOutput.DetachStream(audioStream);
            }

            audioOutput = value;
            // Half a second of slack between LibVLC's clock and the sink's.
            audioStream = value?.AttachStream(value.Mixer.SampleRate / 2);
            if (value != null && IsPlaying)
            {
                value.Play();
            }
        }
    }

    /// <summary>Called inside <see cref="Pump"/> when a new picture is in <see cref="Frame"/>, before the events.</summary>
    internal Action? PicturePublished { get; set; }

    /// <summary>LibVLC's counters for the open source (decoded, displayed and lost pictures); null when closed.</summary>
    internal MediaStats? Statistics => media?.Statistics;

    /// <summary>Signalled whenever LibVLC posts something for <see cref="Pump"/>; lets tests and tools wait for real progress.</summary>
    internal WaitHandle Activity => activity;

    /// <summary>New pictures LibVLC has shown since the decoder was made, counted as they come (before <see cref="Pump"/>).</summary>
    internal long PicturesShown => Interlocked.Read(ref picturesShown);

    /// <summary>
    /// Times LibVLC showed its last picture again while not paused: it had nothing newer to show, so
    /// its input ran dry (or decoding fell behind). Each one also signals <see cref="Activity"/>.
    /// </summary>
    internal long IdleRedraws => Interlocked.Read(ref idleRedraws);

    /// <summary>Opens the source and decodes up to the first picture, then holds there until Play.</summary>
    public void Prepare()
    {
        if (State is VideoState.Preparing or VideoState.Prepared or VideoState.Playing or VideoState.Paused)
        {
            return;
        }

        Open();
    }

    /// <summary>Starts or resumes playback; prepares first when needed.</summary>
    public void Play()
    {
        playRequested = true;
        switch (State)
        {
            case VideoState.Idle:
            case VideoState.Failed:
                Open();
                break;
            case VideoState.Ended:
                Restart();
                break;
            case VideoState.Prepared:
            case VideoState.Paused:
                Resume();
                break;
        }
    }

    public void Pause()
    {
        playRequested = false;
        if (State is VideoState.Playing && player != null)
        {
            holdFrames = true;
            audioOpen = false;
            player.SetPause(true);
            audioOutput?.Pause();
            State = VideoState.Paused;
        }
    }

    /// <summary>Stops and releases the source; the last picture stays in <see cref="Frame"/>.</summary>
    public void Stop()
    {
        playRequested = false;
        CloseSource();
        if (State != VideoState.Failed)
        {
            State = VideoState.Idle;
        }
    }

    /// <summary>Delivers what LibVLC reported since the last call. Call once per frame on the main thread.</summary>
    public void Pump()
    {
        if (pumping)
        {
            return; // called again from one of its own handlers
        }

        pumping = true;
        try
        {
            PumpNotices();
        }
        finally
        {
            pumping = false;
        }
    }

    private void PumpNotices()
    {
        pendingEvents.Clear();
        long gen = Interlocked.Read(ref generation);
        int handled = 0;
        while (handled++ < QueueLimit * 2 && notices.TryDequeue(out var n))
        {
            if (n.Generation != gen)
            {
                continue;
            }

            switch (n.Kind)
            {
                case NoticeKind.Frame:
                    OnFrameShown(n.Value);
                    break;
                case NoticeKind.End:
                    OnEnd();
                    break;
                case NoticeKind.Error:
                    Fail(firstFrameSeen ? $"playback of {url} broke off" : $"cannot open {url}");
                    break;
            }

            // A restart or failure inside a handler starts a new generation.
            gen = Interlocked.Read(ref generation);
        }

        bool published = false;
        lock (frameGate)
        {
            if (ready >= 0)
            {
                front = ready;
                ready = -1;
                if (readyGeneration == Interlocked.Read(ref generation))
                {
                    // The picture's own count: its notice may still be on the way.
                    shownCount = readyCount;
                }

                frame.Publish(buffers[front], bufferWidth, bufferHeight, FrameIndex);
                published = true;
            }
        }

        if (published)
        {
            PicturePublished?.Invoke();
        }

        // Raised after the picture is in place, so handlers see the frame they are told about.
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            var (kind, value) = pendingEvents[i];
            switch (kind)
            {
                case NoticeKind.Frame:
                    FrameReady?.Invoke(this, value);
                    break;
                case NoticeKind.End:
                    EndReached?.Invoke(this);
                    break;
                default:
                    PrepareCompleted?.Invoke(this);
                    break;
            }
        }

        pendingEvents.Clear();
    }

    public void Dispose()
    {
        CloseSource();
        AudioOutput = null;
        State = VideoState.Idle;
        activity.Dispose();
    }

    private void Open()
    {
        CloseSource();
        Error = null;
        endRaised = false;
        firstFrameSeen = false;
        FrameRate = 0;
        FrameCount = 0;
        Length = 0;
        if (string.IsNullOrWhiteSpace(url))
        {
            Fail("no video source set");
            return;
        }

        if (vlc == null)
        {
            vlc = VlcRuntime.TryGet(out string? vlcError);
            if (vlc == null)
            {
                Fail(vlcError ?? "LibVLC is not available");
                return;
            }
        }

        string? mrl = ToMrl(url, out string? reason);
        if (mrl == null)
        {
            Fail(reason ?? $"not a video address: {url}");
            return;
        }

        try
        {
            media = new VlcMedia(vlc, mrl, FromType.FromLocation);
            media.AddOption($":network-caching={Math.Max(0, NetworkCachingMilliseconds)}");
            media.AddOption(":file-caching=100");
            player = new MediaPlayer(media);
            player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
            player.SetVideoCallbacks(lockCallback, null, displayCallback);
            int rate = audioOutput?.Mixer.SampleRate ?? 48000;
            int channels = audioOutput?.Mixer.Channels ?? 2;
            player.SetAudioFormat("S16N", (uint)rate, (uint)channels);
            player.SetAudioCallbacks(audioPlayCallback, null, null, audioFlushCallback, null);
            player.EndReached += OnVlcEnd;
            player.EncounteredError += OnVlcError;
            lastDisplayTicks = 0;
            Interlocked.Exchange(ref repeatWindowTicks, SecondsToTicks(RepeatWindowLimitSeconds));
            lastFingerprint = 0;
            trackWidth = 0;
            trackHeight = 0;
            holdFrames = false;
            audioOpen = playRequested;
            anchorFrame = 0;
            shownCount = 0;
            Interlocked.Exchange(ref framesSinceAnchor, 0);
            State = VideoState.Preparing;
            if (!player.Play())
            {
                Fail($"LibVLC refused to play {url}");
            }
        }
        catch (Exception e) when (e is VLCException or ArgumentException or UriFormatException or InvalidOperationException)
        {
            Fail($"cannot open {url}: {e.Message}");
        }
    }

    private void Resume()
    {
        if (player == null)
        {
            return;
        }

        holdFrames = false;
        audioOpen = true;
        if (rewindAfterPrepare)
        {
            rewindAfterPrepare = false;
            Seek(0, 0);
        }

        player.SetPause(false);
        audioOutput?.Play();
        State = VideoState.Playing;
    }

    private void Restart()
    {
        endRaised = false;
        if (player == null)
        {
            Open();
            return;
        }

        // An ended LibVLC input cannot be rewound; it has to be stopped and started again.
        NewGeneration(0);
        player.Stop();
        audioStream?.Clear();
        holdFrames = false;
        audioOpen = true;
        player.Play();
        audioOutput?.Play();
        State = VideoState.Playing;
    }

    private void Seek(long frameIndex, double seconds)
    {
        if (player == null || !IsPrepared)
        {
            return;
        }

        if (Length > 0)
        {
            seconds = Math.Clamp(seconds, 0, Length);
            frameIndex = Math.Clamp(frameIndex, 0, Math.Max(0, FrameCount - 1));
        }

        if (State == VideoState.Ended)
        {
            // Seeking an ended clip restarts it, paused, at the new place.
            Restart();
            Pause();
        }

        rewindAfterPrepare = false;
        NewGeneration(frameIndex);
        audioStream?.Clear();
        player.Time = (long)Math.Round(seconds * 1000);
    }

    private void NewGeneration(long anchor)
    {
        lock (frameGate)
        {
            Interlocked.Increment(ref generation);
            Interlocked.Exchange(ref framesSinceAnchor, 0);
        }

        anchorFrame = anchor;
        shownCount = 0;
        endRaised = false;
    }

    private void OnFrameShown(long count)
    {
        shownCount = Math.Max(shownCount, count);
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            ReadTrackFacts();
            if (playRequested)
            {
                audioOutput?.Play();
                State = VideoState.Playing;
            }
            else
            {
                // Prepared but not asked to play: hold the first picture. LibVLC has moved on by a
                // frame or two meanwhile; Play rewinds to the start.
                holdFrames = true;
                audioOpen = false;
                player?.SetPause(true);
                rewindAfterPrepare = true;
                State = VideoState.Prepared;
            }

            pendingEvents.Add((NoticeKind.Prepared, 0));
        }

        if (State == VideoState.Playing && SendFrameReadyEvents)
        {
            pendingEvents.Add((NoticeKind.Frame, anchorFrame + count - 1));
        }
    }

    private void ReadTrackFacts()
    {
        if (media == null || player == null)
        {
            return;
        }

        foreach (var t in media.Tracks)
        {
            if (t.TrackType == TrackType.Video && t.Data.Video.FrameRateDen > 0 && t.Data.Video.FrameRateNum > 0)
            {
                FrameRate = (double)t.Data.Video.FrameRateNum / t.Data.Video.FrameRateDen;
                break;
            }
        }

        if (FrameRate <= 0)
        {
            FrameRate = player.Fps > 0 ? player.Fps : 30;
        }

        Interlocked.Exchange(ref repeatWindowTicks, SecondsToTicks(Math.Min(1.25 / FrameRate, RepeatWindowLimitSeconds)));
        long ms = media.Duration > 0 ? media.Duration : player.Length;
        Length = ms > 0 ? ms / 1000.0 : 0;
        FrameCount = (long)Math.Round(Length * FrameRate);
    }

    private void OnEnd()
    {
        if (!firstFrameSeen)
        {
            Fail($"{url} ended without a picture");
            return;
        }

        if (endRaised)
        {
            return;
        }

        endRaised = true;
        if (IsLooping && playRequested)
        {
            pendingEvents.Add((NoticeKind.End, 0));
            Restart();
            return;
        }

        State = VideoState.Ended;
        playRequested = false;
        audioOutput?.Stop();
        pendingEvents.Add((NoticeKind.End, 0));
    }

    private void Fail(string message)
    {
        Error = message;
        MediaLog.Warning($"video: {message}");
        CloseSource();
        State = VideoState.Failed;
        Signal();
        ErrorReceived?.Invoke(this, message);
    }

    private void CloseSource()
    {
        Interlocked.Increment(ref generation);
        audioOpen = false;
        holdFrames = true;
        rewindAfterPrepare = false;
        if (player != null)
        {
            player.EndReached -= OnVlcEnd;
            player.EncounteredError -= OnVlcError;
            player.Stop();
            player.Dispose();
            player = null;
        }

        media?.Dispose();
        media = null;
        audioStream?.Clear();
        audioOutput?.Stop();
        notices.Clear();
    }

    private static string? ToMrl(string source, out string? reason)
    {
        reason = null;
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme is "http" or "https" or "rtsp" or "rtp" or "udp" or "mms")
            {
                return uri.AbsoluteUri;
            }

            reason = $"unsupported scheme '{uri.Scheme}' in {source}";
            return null;
        }

        string path = uri?.IsFile == true ? uri.LocalPath : Path.GetFullPath(source);
        if (!File.Exists(path))
        {
            reason = $"no such file: {path}";
            return null;
        }

        return new Uri(path).AbsoluteUri;
    }

    private void Post(NoticeKind kind, long value = 0, long? gen = null)
    {
        if (notices.Count < QueueLimit || kind != NoticeKind.Frame)
        {
            notices.Enqueue(new Notice(kind, gen ?? Interlocked.Read(ref generation), value));
            Signal();
        }
    }

    private void Signal()
    {
        try
        {
            activity.Set();
        }
        catch (ObjectDisposedException)
        {
            // A late LibVLC event after Dispose has nobody to wake.
        }
    }

    private void OnVlcEnd(object? sender, EventArgs e) => Post(NoticeKind.End);

    private void OnVlcError(object? sender, EventArgs e) => Post(NoticeKind.Error);

    // ---- LibVLC threads below ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // Ask for the track's own size: the sizes LibVLC offers here can include decoder padding.
        int w = (int)width, h = (int)height;
        if (trackWidth == 0)
        {
            try
            {
                foreach (var t in media?.Tracks ?? [])
                {
                    if (t.TrackType == TrackType.Video && t.Data.Video.Width > 0 && t.Data.Video.Height > 0)
                    {
                        trackWidth = (int)t.Data.Video.Width;
                        trackHeight = (int)t.Data.Video.Height;
                        break;
                    }
                }
            }
            catch (Exception e) when (e is VLCException or ObjectDisposedException)
            {
                // Keep LibVLC's size.
            }
        }

        if (trackWidth > 0)
        {
            w = trackWidth;
            h = trackHeight;
        }

        w = Math.Clamp(w & ~1, 2, MaxDimension);
        h = Math.Clamp(h & ~1, 2, MaxDimension);
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        lock (frameGate)
        {
            if (w != bufferWidth || h != bufferHeight || buffers.Length == 0)
            {
                // Allocation happens only when the picture size changes, never per frame.
                buffers = new byte[BufferCount][];
                addresses = new IntPtr[BufferCount];
                for (int i = 0; i < BufferCount; i++)
                {
                    buffers[i] = GC.AllocateArray<byte>(w * h * 4, pinned: true);
                    addresses[i] = Marshal.UnsafeAddrOfPinnedArrayElement(buffers[i], 0);
                }

                bufferWidth = w;
                bufferHeight = h;
                ready = -1;
                front = -1;
            }
        }

        return BufferCount;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
        // Buffers stay for the next format call of the same size.
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        int pick = 0;
        lock (frameGate)
        {
            for (int i = 0; i < BufferCount; i++)
            {
                if (i != ready && i != front)
                {
                    pick = i;
                    break;
                }
            }

            writing = pick;
            Marshal.WriteIntPtr(planes, addresses[pick]);
        }

        return pick;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        int index = (int)picture;
        byte[] pixels;
        int w, h;
        lock (frameGate)
        {
            if (index < 0 || index >= buffers.Length)
            {
                return;
            }

            pixels = buffers[index];
            w = bufferWidth;
            h = bufferHeight;
        }

        // The buffer being written is neither the ready nor the front one: no lock needed here.
        PixelSwizzle.BgrxToRgbaInPlace(pixels.AsSpan(0, w * h * 4));
        ulong fingerprint = Fingerprint(pixels, w, h);
        long now = Stopwatch.GetTimestamp();
        long since = lastDisplayTicks == 0 ? long.MaxValue : now - lastDisplayTicks;
        // A repeat of the same picture is a redraw while held (paused) or when it comes later than a
        // frame would; a new picture counts even while held, since LibVLC still shows what it had
        // decoded when paused.
        bool redraw = fingerprint == lastFingerprint && (holdFrames || since > Interlocked.Read(ref repeatWindowTicks));
        lastDisplayTicks = now;
        lastFingerprint = fingerprint;
        long count, gen;
        lock (frameGate)
        {
            gen = Interlocked.Read(ref generation);
            if (redraw)
            {
                count = Interlocked.Read(ref framesSinceAnchor);
            }
            else
            {
                count = Interlocked.Increment(ref framesSinceAnchor);
            }

            if (index < buffers.Length && ReferenceEquals(buffers[index], pixels))
            {
                ready = index;
                readyCount = count;
                readyGeneration = gen;
                writing = -1;
            }
        }

        if (!redraw)
        {
            Interlocked.Increment(ref picturesShown);
            Post(NoticeKind.Frame, count, gen);
        }
        else if (!holdFrames)
        {
            Interlocked.Increment(ref idleRedraws);
            Signal();
        }
    }

    private static long SecondsToTicks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    private static ulong Fingerprint(byte[] pixels, int width, int height)
    {
        // A sparse grid is enough to tell a redraw of the same picture from the next one.
        var words = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan(0, width * height * 4));
        ulong hash = 14695981039346656037UL;
        int stepY = Math.Max(1, height / 48);
        int stepX = Math.Max(1, width / 64);
        for (int y = stepY / 2; y < height; y += stepY)
        {
            int row = y * width;
            for (int x = stepX / 2; x < width; x += stepX)
            {
                hash = (hash ^ words[row + x]) * 1099511628211UL;
            }
        }

        return hash;
    }

    private void OnAudioPlay(IntPtr data, IntPtr samples, uint count, long pts)
    {
        var stream = audioStream;
        if (stream == null || !audioOpen)
        {
            return;
        }

        int n = (int)count * stream.Channels;
        if (audioScratch.Length < n)
        {
            audioScratch = new short[n];
        }

        Marshal.Copy(samples, audioScratch, 0, n);
        stream.WriteS16(audioScratch.AsSpan(0, n));
    }

    private void OnAudioFlush(IntPtr data, long pts) => audioStream?.Clear();

    private enum NoticeKind
    {
        Frame,
        End,
        Error,
        Prepared,
    }

    private readonly record struct Notice(NoticeKind Kind, long Generation, long Value);
}
