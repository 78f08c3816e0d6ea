using System.Collections;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.App;

/// <summary>
/// The audio layer ("Audio" and "Translation"): downloads its track and plays it while it is
/// still arriving. Whenever playback stops without a user pause, the clip is rebuilt from the
/// bytes received so far and resumes at the last known position. The translation layer starts
/// in English and offers one other language.
/// </summary>
public class AudioController : Behaviour
{
    /// <summary>The text the metadata uses for a language without a track.</summary>
    public const string Absent = "false";

    /// <summary>While starved, a clip is rebuilt only once this many new bytes have come (decoding starts from the top each time).</summary>
    public const int MinRebuildBytes = 32 * 1024;

    /// <summary>A starved track resumes only when the rebuilt clip reaches this far past the remembered position.</summary>
    public const float MinSecondsAhead = 0.25f;

    public Button? english;
    public Button? spanish;
    public Button? french;
    public Button? japanese;
    public Button? portuguese;
    public string? ClipURL;
    public string? SpanishClip;
    public string? FrenchClip;
    public string? JapaneseClip;
    public string? PortugueseClip;
    public AudioSource? source;
    public GameObject? Loader;
    public GameObject? PlayPause;
    public GameObject? PlayPauseContainer;
    public GameObject? PlayPauseObserver;
    public GameObject? MuteUnmute;
    public bool AudioLoaded;
    public float playbackTime;
    public AudioClip? urlAudio;
    public bool paused;
    public GameObject? Controls;
    public GameObject? WebsiteButton;
    public bool isWebsite;

    [NonCloned] private WebRequest? download;
    [NonCloned] private long rebuiltAt;
    [NonCloned] private Task<AudioClip?>? rebuilding;
    [NonCloned] private bool errorReported;

    /// <summary>The download of the current track, while the layer has one (read-only, for diagnostics).</summary>
    public WebRequest? Download => download;

    /// <summary>True while the clip is being rebuilt from a longer download, beside the main loop.</summary>
    public bool IsRebuilding => rebuilding is { IsCompleted: false };

    /// <summary>The record of the trigger this layer was shown for, handed in by its procedures.</summary>
    public JsonResponse? Record { get; set; }

    private const string NoTrackLine = "Audio URL Is Empty";
    private const string ErrorPrefix = "error: ";

    /// <summary>The dispatcher that showed the layer, handed in with the record.</summary>
    public TrackablesController? Trackables { get; set; }

    private bool IsTranslation => Record?.Kind == TriggerType.Translation;

    protected override void OnEnable()
    {
        if (english is not null) english.Interactable = false;
        if (spanish is not null) spanish.Interactable = true;
        if (IsTranslation)
        {
            DectivateAllLanguages();
            ActivateAppropritateLanguage();
            english?.GameObject.SetActive(true);
        }
        Controls?.SetActive(false);
        ShowLoading();
        if (ClipURL is not null) StartCoroutine(LoadAudioClip(ClipURL));
        else Log.Error(NoTrackLine);
    }

    protected override void OnDisable()
    {
        AudioLoaded = false;
        Loader?.SetActive(false);
        PlayPauseContainer?.SetActive(false);
        PlayPauseObserver?.SetActive(false);
        if (source is not null) source.Clip = null;
        urlAudio = null;
        // The position belongs to the clip just removed; the next activation may bring another track.
        playbackTime = 0;
        EndDownload();
    }

    /// <summary>Downloads <paramref name="url"/> and keeps it playing; runs until the layer closes or the language changes.</summary>
    public IEnumerator LoadAudioClip(string url)
    {
        EndDownload();
        var request = download = WebRequest.GetAudio(url, AudioFormat.Unknown, streaming: true);
        var clip = new StreamingAudioClip(ImageDownload.WithoutQuery(url));
        rebuiltAt = 0;
        errorReported = false;
        request.Send();
        yield return new WaitForSeconds(1f);
        // A translation track plays only once it is whole; an audio track starts while it arrives.
        if (IsTranslation) yield return request;
        while (true)
        {
            Log.Info(request.DownloadedBytes + " " + (urlAudio?.ToString() ?? "null"));
            if (request.IsDone && request.Result != WebRequestResult.Success && !errorReported)
            {
                errorReported = true;
                Log.Error(ErrorPrefix + request.Error);
            }
            if (paused)
            {
                source?.Pause();
            }
            else if (request.DownloadedBytes > 0 && source is not null)
            {
                if (source.IsPlaying) playbackTime = source.Time;
                else Reload(request, clip);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Builds the clip from the bytes so far and plays it from the remembered position, when there
    /// is something new to play. Decoding starts from the top of the track each time, which takes
    /// seconds for a long track, so it runs beside the main loop: the streamed clip is handed to
    /// the rebuild and not touched here until the rebuild has finished.
    /// </summary>
    private void Reload(WebRequest request, StreamingAudioClip clip)
    {
        // An error page is not a track.
        if (request.ResponseCode is < 200 or >= 300) return;
        if (rebuilding is not null)
        {
            if (!rebuilding.IsCompleted) return;
            if (rebuilding.Exception is { } failed) Log.Error(ErrorPrefix + failed.GetBaseException().Message);
            rebuilding = null;
        }
        else
        {
            clip.UpdateFrom(request.DownloadHandler);
            if (clip.HasNewData && (clip.Clip is null || clip.IsComplete || clip.BytesReceived - rebuiltAt >= MinRebuildBytes))
            {
                rebuiltAt = clip.BytesReceived;
                rebuilding = Task.Run(clip.Rebuild);
                return;
            }
        }
        var complete = clip.IsComplete;
        var built = clip.Clip;
        if (built is null) return;
        var remaining = built.Length - playbackTime;
        if (complete && !clip.HasNewData && remaining <= MinSecondsAhead)
        {
            // The whole track has played: it starts over rather than repeating its last moment.
            if (ReferenceEquals(built, urlAudio)) playbackTime = 0;
        }
        else if (!complete && remaining < MinSecondsAhead)
        {
            return;
        }
        Log.Info("Clip is reloading");
        urlAudio = built;
        Play(built);
    }

    /// <summary>Gives <paramref name="audioClip"/> to the output, plays it from <see cref="playbackTime"/> and reveals the layer.</summary>
    public void Play(AudioClip audioClip)
    {
        if (source is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(source));
            return;
        }
        source.Clip = audioClip;
        source.Time = playbackTime;
        source.Play();
        Reveal();
    }

    private void Reveal()
    {
        Utility.DisableMeshRenderer(false, GameObject);
        Loader?.SetActive(false);
        if (isWebsite) WebsiteButton?.SetActive(true);
        Controls?.SetActive(true);
        PlayPauseContainer?.SetActive(true);
        if (Trackables?.IsObserverInteractive == true)
        {
            PlayPauseContainer?.SetActive(false);
            PlayPauseObserver?.SetActive(true);
        }
        AudioLoaded = true;
        ApplicationManager.Instance?.BackButton?.SetActive(true);
        if (CustomDefaultTrackableEventHandler.isNewResult) CustomDefaultTrackableEventHandler.isNewResult = false;
    }

    private void ShowLoading()
    {
        Utility.DisableMeshRenderer(true, GameObject);
        Loader?.SetActive(true);
    }

    public void PlayEnglish() => SwitchTo(ClipURL, true);

    public void PlaySpanish() => SwitchTo(SpanishClip, false);

    public void PlayFrench() => SwitchTo(FrenchClip, false);

    public void PlayJapanese() => SwitchTo(JapaneseClip, false);

    public void PlayPortuguese() => SwitchTo(PortugueseClip, false);

    private void SwitchTo(string? url, bool toEnglish)
    {
        source?.Stop();
        playbackTime = 0;
        if (url is not null)
        {
            if (source is not null) source.Clip = null;
            urlAudio = null;
            StopAllCoroutines();
            ShowLoading();
            StartCoroutine(LoadAudioClip(url));
        }
        else
        {
            Log.Error(NoTrackLine);
        }
        // The playing language's button is the one that cannot be pressed.
        SetAllLanguagesFalse();
        if (toEnglish) SetAppropriateLanguage();
        else if (english is not null) english.Interactable = true;
    }

    /// <summary>Off the trigger: the controls join the UI layer and the layer moves under the full-screen anchor.</summary>
    public void GoToFullScreen()
    {
        if (Controls is not null) Controls.Layer = Layers.UI;
        Utility.OnFullScreenState(Transform, false, PlayPause, MuteUnmute);
    }

    /// <summary>On the trigger: the controls back on the default layer and the layer under the tracked trigger.</summary>
    public void AttachToTrigger()
    {
        if (Controls is not null) Controls.Layer = Layers.Default;
        Utility.OnMarkerState(Transform, false, PlayPause, MuteUnmute);
    }

    /// <summary>Hides all five language buttons.</summary>
    public void DectivateAllLanguages()
    {
        foreach (var b in AllLanguages()) b?.GameObject.SetActive(false);
    }

    /// <summary>Shows the one other language's button and makes it pressable.</summary>
    public void ActivateAppropritateLanguage()
    {
        var other = OtherLanguage();
        if (other is null) return;
        other.GameObject.SetActive(true);
        other.Interactable = true;
    }

    /// <summary>Makes the one other language's button pressable.</summary>
    public void SetAppropriateLanguage()
    {
        var other = OtherLanguage();
        if (other is not null) other.Interactable = true;
    }

    /// <summary>Makes all five language buttons not pressable.</summary>
    public void SetAllLanguagesFalse()
    {
        foreach (var b in AllLanguages())
            if (b is not null) b.Interactable = false;
    }

    /// <summary>
    /// The button of the first of Spanish, French, Japanese and Portuguese that has a track;
    /// null when none has, or when that language has no button (there is no falling through).
    /// </summary>
    public Button? OtherLanguage()
    {
        if (SpanishClip != Absent) return spanish;
        if (FrenchClip != Absent) return french;
        if (JapaneseClip != Absent) return japanese;
        if (PortugueseClip != Absent) return portuguese;
        return null;
    }

    private Button?[] AllLanguages() => [english, spanish, french, japanese, portuguese];

    private void EndDownload()
    {
        download?.Dispose();
        download = null;
        // A rebuild still running finishes on its own; its clip is not used.
        rebuilding = null;
    }
}
