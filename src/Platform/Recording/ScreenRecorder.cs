using Pellam.Engine;

namespace Pellam.Platform.Recording;

/// <summary>
/// The screen-recording SDK as the app sees it: start and stop, the started / stopped /
/// thumbnail-ready events (always raised on the main thread, between frames), the thumbnail
/// target, the face camera, and the recorder's own viewer. A recording's video and audio go to
/// their own files under the cache's "sessions" folder, the previous session's files removed
/// first so that the newest recording is the only one there.
/// </summary>
public sealed class ScreenRecorder : EngineSystem
{
    private enum Phase { Idle, Starting, Recording, Finishing }

    private Phase phase;
    private bool thumbnailAsked;
    private Task? finishing;
    private readonly List<Task> readers = new();

    /// <summary>The machine's recorder; without one, starting a recording is refused with a log line.</summary>
    public IScreenRecorderBackend? Backend { get; set; }

    public static ScreenRecorder? Current => World.CurrentOrNull?.GetSystem<ScreenRecorder>();

    public event Action? RecordingStarted;

    public event Action? RecordingStopped;

    /// <summary>The thumbnail target, filled, and whether the recording is portrait.</summary>
    public event Action<Texture2D, bool>? ThumbnailTextureReady;

    public int TargetFrameRate { get; set; } = 30;

    public Texture2D? ThumbnailTarget { get; private set; }

    public bool IsRecording => phase is Phase.Starting or Phase.Recording;

    public bool FaceCamPermissionGranted { get; private set; }

    public bool IsFaceCamCapturing { get; private set; }

    /// <summary>Recordings started so far; tells one recording's files from the next one's (they share their paths).</summary>
    public int Recordings { get; private set; }

    /// <summary>Files of the newest recording, once one has been started.</summary>
    public string? LastVideoPath { get; private set; }

    public string? LastAudioPath { get; private set; }

    public string SessionsFolder => Path.Combine(World.Application.TemporaryCachePath, "sessions");

    /// <summary>The newest recording's files are closed (what a plug-in working on them waits for).</summary>
    public Task Finished => Backend?.Finished ?? Task.CompletedTask;

    /// <summary>Someone works on the newest recording's files until <paramref name="work"/> ends; a new recording waits for it.</summary>
    public void HoldFiles(Task work)
    {
        lock (readers) readers.Add(work);
    }

    public void SetThumbnailTarget(Texture2D target) => ThumbnailTarget = target;

    /// <summary>Fills the thumbnail target from the recording at the next frame.</summary>
    public void TakeThumbnail() => thumbnailAsked = true;

    public void StartRecording()
    {
        if (IsRecording || phase == Phase.Finishing)
        {
            Log.Warning("Screen recorder: a recording is already running");
            return;
        }
        if (Backend is null)
        {
            Log.Warning("Screen recorder: recording is not available on this machine");
            return;
        }
        lock (readers)
        {
            readers.RemoveAll(t => t.IsCompleted);
            if (readers.Count > 0)
            {
                Log.Warning("Screen recorder: the last recording is still being saved; try again in a moment");
                return;
            }
        }
        var session = Path.Combine(SessionsFolder, "session");
        try
        {
            if (Directory.Exists(SessionsFolder)) Directory.Delete(SessionsFolder, recursive: true);
            Directory.CreateDirectory(session);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screen recorder: the sessions folder cannot be prepared: {ex.Message}");
            return;
        }
        var request = new RecordingRequest(Path.Combine(session, "video.mp4"), Path.Combine(session, "audio.m4a"), TargetFrameRate, IsFaceCamCapturing);
        if (!Backend.Start(request)) return;
        Recordings++;
        LastVideoPath = request.VideoPath;
        LastAudioPath = request.AudioPath;
        phase = Phase.Starting;
    }

    public void StopRecording()
    {
        if (!IsRecording) return;
        Backend?.Stop();
        finishing = Backend?.Finished ?? Task.CompletedTask;
        phase = Phase.Finishing;
    }

    public void RequestFaceCamPermission()
    {
        if (Backend?.FaceCamProblem is { } problem)
        {
            ReportFaceCamProblem(problem);
            FaceCamPermissionGranted = false;
            return;
        }
        FaceCamPermissionGranted = Backend is not null;
    }

    private string? reportedFaceCamProblem;

    /// <summary>Asking leave and then starting meet the same missing camera: the user is told once.</summary>
    private void ReportFaceCamProblem(string problem)
    {
        if (problem == reportedFaceCamProblem) return;
        reportedFaceCamProblem = problem;
        Log.Warning($"Face camera unavailable: {problem}");
    }

    public void StartFaceCamCapture()
    {
        if (Backend is null || Backend.FaceCamProblem is not null)
        {
            ReportFaceCamProblem(Backend?.FaceCamProblem ?? "no recorder on this machine");
            return;
        }
        IsFaceCamCapturing = true;
        Backend.SetFaceCam(true);
    }

    public void StopFaceCamCapture()
    {
        if (!IsFaceCamCapturing) return;
        IsFaceCamCapturing = false;
        Backend?.SetFaceCam(false);
    }

    /// <summary>The recorder's own viewer: the sessions folder in the file manager.</summary>
    public void ShowViewer() => World.Application.OpenUrl(new Uri(Directory.CreateDirectory(SessionsFolder).FullName + "/").AbsoluteUri);

    /// <summary>Plays the last recording in the desktop's player.</summary>
    public void PlayLastRecording()
    {
        if (LastVideoPath is { } path && File.Exists(path)) World.Application.OpenUrl(new Uri(path).AbsoluteUri);
        else Log.Warning("Screen recorder: there is no recording to play");
    }

    public override void BeforeUpdate()
    {
        switch (phase)
        {
            case Phase.Starting:
                phase = Phase.Recording;
                RecordingStarted?.Invoke();
                break;
            case Phase.Finishing when finishing is { IsCompleted: true } done:
                phase = Phase.Idle;
                finishing = null;
                if (done.IsFaulted) Log.Error($"Screen recorder: the recording did not finish cleanly: {done.Exception?.GetBaseException().Message}");
                RecordingStopped?.Invoke();
                break;
        }
        if (thumbnailAsked && ThumbnailTarget is { } target && Backend is not null)
        {
            if (Backend.TryThumbnail(target))
            {
                thumbnailAsked = false;
                target.MarkChanged();
                ThumbnailTextureReady?.Invoke(target, World.Screen.Height >= World.Screen.Width);
            }
        }
    }
}
