using System.Collections.Concurrent;
using System.Globalization;
using Pellam.Engine;
using Pellam.Media.Audio;
using Pellam.Platform.Recording;

namespace Pellam.Desktop.Recording;

/// <summary>
/// The desktop's screen recorder: the frames the window draws, at the requested rate, go to one
/// ffmpeg (H.264 into the video file), the mixer's sound to another (AAC into the audio file).
/// The frame loop only reads the frame into a free buffer and queues it; encoding (with the face
/// camera's picture inset, when it is on) runs on its own thread. With no buffer free (the encoder is behind) the picture is dropped and the next
/// one stands in for its time, so the track keeps the real duration and the app never waits.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorderBackend, IAudioTap, IDisposable
{
    private const int Buffers = 6;

    private readonly Func<double> clock;
    private readonly AudioMixer? mixer;
    private readonly string ffmpeg;
    private readonly object gate = new();
    private readonly DeferredReadback reader = new();
    private readonly FramePool pool = new(Buffers);
    private readonly IFaceCameraDevice? faceCamera;
    private volatile bool faceCamOn;
    private Session? session;
    private byte[]? thumbnail; // the picture a thumbnail is made from, while one waits to be taken
    private byte[]? thumbnailStore; // kept between recordings
    private bool thumbnailWanted;

    public FfmpegScreenRecorder(Func<double> clock, AudioMixer? mixer, string ffmpeg = "ffmpeg", IFaceCameraDevice? faceCamera = null)
    {
        this.clock = clock;
        this.mixer = mixer;
        this.ffmpeg = ffmpeg;
        this.faceCamera = faceCamera;
    }

    public Task Finished { get; private set; } = Task.CompletedTask;

    public string? FaceCamProblem => faceCamera is null ? "no webcam on this machine" : faceCamera.Problem;

    /// <summary>Figures of the last (or running) recording.</summary>
    public RecordingFigures Figures => session?.Figures ?? new RecordingFigures();

    public bool IsRecording => session is { Stopping: false };

    public bool Start(RecordingRequest request)
    {
        if (IsRecording)
        {
            Log.Warning("Recorder: already recording");
            return false;
        }
        var s = new Session(request, ffmpeg, clock(), Inset, pool);
        reader.Reset();
        session = s;
        thumbnail = null;
        if (mixer is not null) mixer.Tap = this;
        else Log.Warning("Recorder: no mixer, the recording has no sound");
        Finished = s.RunAsync(withAudio: mixer is not null);
        Log.Info($"Recording to {request.VideoPath} at {request.FrameRate} frames a second");
        return true;
    }

    public void Stop()
    {
        if (session is not { Stopping: false } s) return;
        if (mixer is not null && ReferenceEquals(mixer.Tap, this)) mixer.Tap = null;
        // A frame set aside belongs to the recording; between frames the window still holds it.
        OnFrameStarting();
        s.Finish(clock());
        var f = s.Figures;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Recording stopped after {0:F3} s: {1} pictures taken, {2} dropped", f.Seconds, f.Captured, f.Dropped));
    }

    public void SetFaceCam(bool on)
    {
        if (!on)
        {
            faceCamOn = false;
            faceCamera?.Stop();
            return;
        }
        if (faceCamera is null || FaceCamProblem is not null)
        {
            Log.Warning($"Face camera unavailable: {FaceCamProblem}");
            return;
        }
        faceCamOn = faceCamera.Start();
    }

    public bool TryThumbnail(Texture2D target)
    {
        lock (gate)
        {
            if (thumbnail is null || session is null)
            {
                thumbnailWanted = true;
                return false;
            }
            var (w, h) = (session.Width, session.Height);
            var dst = target.Pixels;
            // Nearest sample of the last frame (stored bottom row first, BGRA) into the target, top row first, RGBA.
            for (var y = 0; y < target.Height; y++)
            for (var x = 0; x < target.Width; x++)
            {
                var sx = x * w / target.Width;
                var sy = h - 1 - y * h / target.Height;
                var si = (sy * w + sx) * 4;
                var di = (y * target.Width + x) * 4;
                dst[di] = thumbnail[si + 2];
                dst[di + 1] = thumbnail[si + 1];
                dst[di + 2] = thumbnail[si];
                dst[di + 3] = 255;
            }
            thumbnail = null;
            return true;
        }
    }

    /// <summary>
    /// Main thread, once the frame is drawn: when a frame is due, takes it into a free buffer,
    /// read at the start of the next frame where the GL allows (see <see cref="DeferredReadback"/>).
    /// </summary>
    public void OnFrameDrawn(int width, int height)
    {
        if (session is not { Stopping: false } s) return;
        var due = s.FramesDue(clock());
        if (due <= 0) return;
        if (s.Width == 0) s.SetSize(width, height);
        if (width != s.Width || height != s.Height || !s.TryTakeBuffer(out var buffer))
        {
            s.Drop(due);
            return;
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (reader.Take(width, height, buffer, due)) Hand(s, buffer, due);
        else s.Figures.Deferred++;
        s.Figures.ReadbackMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Main thread, before the next frame draws anything: reads the frame set aside.</summary>
    public void OnFrameStarting()
    {
        if (!reader.HasPending) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!reader.FrameStarting(out var pixels, out var due) || session is not { } s) return;
        s.Figures.CopyOutMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Hand(s, pixels, due);
    }

    private void Hand(Session s, byte[] pixels, int due)
    {
        if (thumbnailWanted)
        {
            lock (gate)
            {
                if (thumbnailStore?.Length != pixels.Length) thumbnailStore = new byte[pixels.Length];
                pixels.CopyTo(thumbnailStore, 0);
                thumbnail = thumbnailStore;
                thumbnailWanted = false;
            }
        }
        s.Queue(pixels, due);
    }

    public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate) => session?.QueueAudio(interleaved, channels, sampleRate);

    /// <summary>Encoder's thread: the face camera's newest picture into a frame about to be written.</summary>
    private void Inset(byte[] frame, int width, int height)
    {
        if (faceCamOn) faceCamera?.WithLatest(face => FaceCamInset.Draw(frame, width, height, face));
    }

    public void Dispose()
    {
        Stop();
        faceCamera?.Dispose();
        try
        {
            Finished.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>One recording: its frame pacing, buffers, queues and the two encoders.</summary>
    private sealed class Session(RecordingRequest request, string ffmpeg, double startedAt, Action<byte[], int, int> inset, FramePool pool)
    {
        private readonly BlockingCollection<(byte[] Pixels, int Repeats)> frames = new();
        private readonly BlockingCollection<byte[]> sound = new();
        private int audioRate;
        private int audioChannels;
        private long framesCounted;
        private int owedRepeats;

        public RecordingFigures Figures { get; } = new();

        public int Width { get; private set; }

        public int Height { get; private set; }

        public volatile bool Stopping;

        public void SetSize(int width, int height) => (Width, Height) = (width, height);

        /// <summary>Frames whose time has come since the last call: one at the start, then one per 1/rate seconds.</summary>
        public int FramesDue(double now)
        {
            var target = (long)Math.Floor((now - startedAt) * request.FrameRate) + 1;
            return (int)Math.Max(0, target - framesCounted);
        }

        public bool TryTakeBuffer(out byte[] buffer) => pool.TryTake(Width * Height * 4, out buffer);

        public void Drop(int due)
        {
            framesCounted += due;
            owedRepeats += due;
            Figures.Dropped += due;
        }

        public void Queue(byte[] pixels, int due)
        {
            framesCounted += due;
            frames.Add((pixels, due + owedRepeats));
            owedRepeats = 0;
            Figures.Captured++;
        }

        public void QueueAudio(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
        {
            if (Stopping || sound.IsAddingCompleted) return;
            audioRate = sampleRate;
            audioChannels = channels;
            var bytes = new byte[interleaved.Length * 4];
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(interleaved).CopyTo(bytes);
            try
            {
                sound.Add(bytes);
            }
            catch (InvalidOperationException)
            {
                // Stopped between the check and the add: the chunk is past the end.
            }
        }

        public void Finish(double now)
        {
            Stopping = true;
            Figures.Seconds = now - startedAt;
            // Pictures dropped at the end: the last one written stands for them, so the track is as long as the recording.
            if (owedRepeats > 0) frames.Add((Array.Empty<byte>(), owedRepeats));
            owedRepeats = 0;
            frames.CompleteAdding();
            sound.CompleteAdding();
        }

        public Task RunAsync(bool withAudio)
        {
            var video = Task.Factory.StartNew(EncodeVideo, TaskCreationOptions.LongRunning).Unwrap();
            var audio = withAudio ? Task.Factory.StartNew(EncodeAudio, TaskCreationOptions.LongRunning).Unwrap() : Task.CompletedTask;
            return Task.WhenAll(video, audio);
        }

        private async Task EncodeVideo()
        {
            FfmpegProcess? encoder = null;
            byte[]? last = null;
            foreach (var (pixels, repeats) in frames.GetConsumingEnumerable())
            {
                var rate = request.FrameRate.ToString(CultureInfo.InvariantCulture);
                // GL keeps the bottom row first; H.264 in 4:2:0 wants even sides.
                encoder ??= FfmpegProcess.Start(ffmpeg, [
                    "-f", "rawvideo", "-pix_fmt", "bgra", "-s", $"{Width}x{Height}", "-framerate", rate, "-i", "pipe:0",
                    "-vf", "vflip,crop=trunc(iw/2)*2:trunc(ih/2)*2", "-c:v", "libx264", "-preset", "ultrafast", "-threads", "2", "-pix_fmt", "yuv420p",
                    "-r", rate, "-movflags", "+faststart", request.VideoPath]);
                var picture = pixels.Length > 0 ? pixels : last;
                if (picture is null) continue;
                if (pixels.Length > 0) inset(picture, Width, Height);
                for (var i = 0; i < repeats; i++) encoder.Input.Write(picture);
                Figures.Encoded += repeats;
                if (pixels.Length == 0) continue;
                if (last is not null) pool.Return(last);
                last = pixels;
            }
            if (last is not null) pool.Return(last);
            if (encoder is null) throw new InvalidOperationException("no frame was recorded");
            await encoder.FinishAsync();
        }

        private async Task EncodeAudio()
        {
            FfmpegProcess? encoder = null;
            foreach (var chunk in sound.GetConsumingEnumerable())
            {
                encoder ??= FfmpegProcess.Start(ffmpeg, [
                    "-f", "f32le", "-ar", audioRate.ToString(CultureInfo.InvariantCulture), "-ac", audioChannels.ToString(CultureInfo.InvariantCulture),
                    "-i", "pipe:0", "-c:a", "aac", "-b:a", "160k", request.AudioPath]);
                encoder.Input.Write(chunk);
                Figures.AudioBytes += chunk.Length;
            }
            if (encoder is not null) await encoder.FinishAsync();
        }
    }
}

/// <summary>What one recording took: pictures captured, dropped and written, its length and sound.</summary>
public sealed class RecordingFigures
{
    /// <summary>Adds another recording's figures to these.</summary>
    public void Add(RecordingFigures other)
    {
        Captured += other.Captured;
        Dropped += other.Dropped;
        Encoded += other.Encoded;
        Seconds += other.Seconds;
        AudioBytes += other.AudioBytes;
        Deferred += other.Deferred;
        ReadbackMilliseconds += other.ReadbackMilliseconds;
        CopyOutMilliseconds += other.CopyOutMilliseconds;
    }

    public int Captured { get; set; }

    public int Dropped { get; set; }

    public int Encoded { get; set; }

    public double Seconds { get; set; }

    public long AudioBytes { get; set; }

    /// <summary>Pictures read at the start of the next frame (the rest were read as they were drawn).</summary>
    public int Deferred { get; set; }

    /// <summary>Time the frame loop spent reading pictures as they were drawn, in all.</summary>
    public double ReadbackMilliseconds { get; set; }

    /// <summary>Time the frame loop spent reading pictures at the start of the next frame, in all.</summary>
    public double CopyOutMilliseconds { get; set; }
}
