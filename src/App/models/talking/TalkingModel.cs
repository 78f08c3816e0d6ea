using System.Collections;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;
using Pellam.Media.Audio.Decoding;

namespace Pellam.App;

/// <summary>
/// What the talking models share: the voice from the trigger (downloaded once per address and
/// replayed from memory) or the model's own clip, and the model hidden behind the loading
/// indicator while the voice loads.
/// </summary>
public abstract class TalkingModel : Behaviour
{
    public AudioSource? audioPlayer;

    /// <summary>The model's own voice, played when the trigger brings none.</summary>
    public AudioClip? defaultClip;

    /// <summary>The clip last played or loaded.</summary>
    public AudioClip? audioClip;

    /// <summary>Address of the voice track to use, or empty for the built-in clip.</summary>
    public string audioURL = "";

    public GameObject? loadingBar;

    [NonCloned] private WebRequest? download;

    /// <summary>The voice request on its way, if any.</summary>
    public WebRequest? Download => download;

    protected override void Awake()
    {
        audioPlayer ??= GetComponent<AudioSource>();
        loadingBar ??= FindObjectOfType<Pellam.VideoController>(true)?.Loader;
    }

    public void SetAudioURL(string audioURL) => this.audioURL = audioURL ?? "";

    protected override void OnEnable()
    {
        var file = FileName(audioURL);
        Log.Info(audioClip is null ? "No clip ever loaded." : file + " | clip: " + audioClip.Name);
        SetVisibility(false);
        Activated();
        if (string.IsNullOrEmpty(audioURL))
        {
            VoiceFromTrigger(false);
            PlayDefaultAudio();
            return;
        }
        VoiceFromTrigger(true);
        if (audioClip is not null && audioClip.Name == file)
        {
            PlayAudio(audioClip);
            SetVisibility(true);
            return;
        }
        StartCoroutine(LoadAudioClip(audioURL));
    }

    protected override void OnDisable()
    {
        loadingBar?.SetActive(false);
        // The next trigger must bring its own voice, or the model's own plays.
        audioURL = "";
        download?.Dispose();
        download = null;
    }

    /// <summary>Called on activation, before the voice is chosen.</summary>
    protected virtual void Activated() { }

    /// <summary>Whether this showing speaks the trigger's voice.</summary>
    protected virtual void VoiceFromTrigger(bool fromTrigger) { }

    public void PlayDefaultAudio()
    {
        audioClip = defaultClip;
        if (audioClip is not null) PlayAudio(audioClip);
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(defaultClip));
        SetVisibility(true);
    }

    public void PlayAudio(AudioClip clip)
    {
        if (audioPlayer is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(audioPlayer));
            return;
        }
        audioPlayer.Enabled = true;
        audioPlayer.Clip = clip;
        audioPlayer.Time = 0;
        audioPlayer.Play();
    }

    /// <summary>The loading indicator shows while the model is hidden; every mesh of the model follows <paramref name="value"/>.</summary>
    public void SetVisibility(bool value)
    {
        loadingBar?.SetActive(!value);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = value;
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true)) r.Enabled = value;
    }

    /// <summary>Fetches the voice, names it after its file and plays it; a failed fetch falls back to the model's own voice.</summary>
    public IEnumerator LoadAudioClip(string audioURL)
    {
        download?.Dispose();
        var request = download = WebRequest.GetAudio(audioURL, AudioFormat.Unknown);
        request.Send();
        yield return request;
        var name = FileName(audioURL);
        AudioDecodeResult? decoded = null;
        if (request.Result == WebRequestResult.Success && request.ResponseCode is >= 200 and < 300)
        {
            // Decoding a whole track takes longer than a frame: it runs beside the main loop.
            var decoding = Task.Run(() => DownloadedAudio.Decode(request.DownloadHandler, name));
            while (!decoding.IsCompleted) yield return null;
            decoded = decoding.IsCompletedSuccessfully ? decoding.Result : null;
        }
        if (ReferenceEquals(download, request)) download = null;
        request.Dispose();
        if (decoded?.Clip is not { } clip)
        {
            Log.Error("The voice " + audioURL + " could not be loaded (" + (decoded?.Error ?? request.Error ?? "HTTP " + request.ResponseCode) + "); the model's own voice plays.");
            PlayDefaultAudio();
            yield break;
        }
        audioClip = clip;
        PlayAudio(clip);
        SetVisibility(true);
    }

    /// <summary>The last path segment of an address, without its query.</summary>
    public static string FileName(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        var path = ImageDownload.WithoutQuery(address);
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    protected bool VoiceHeard(AudioMeasure? measure) =>
        audioPlayer is not null && audioPlayer.IsPlaying && measure is not null && measure.PitchValue != 0f;
}
