using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The sound layers: "audio" plays one track, "translation" the same layer with a track per
/// language. Found: the layer takes its tracks and goes on the trigger; lost: a loaded sound
/// keeps playing off the trigger, one still loading closes.
/// </summary>
public sealed class AudioProcedures : LayerProcedures
{
    public AudioController? audioController;
    public AudioController? translationController;

    // The translation's five tracks are logged between these two lines.
    private const string TracksBeginLine = "TCheck";
    private const string TracksEndLine = "TCheck1";

    public AudioProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    public void EnableAudio(JsonResponse response)
    {
        var layer = audioController;
        if (!Has(layer, nameof(audioController))) return;
        if (!OfferCustomButton(response) && response.website is not null)
        {
            SetWebsiteButton(layer!.WebsiteButton, response.website);
            layer.isWebsite = true;
        }
        layer!.Record = response;
        layer.Trackables = Dispatcher;
        layer.ClipURL = response.arContentUrl;
        layer.GameObject.SetActive(true);
        layer.AttachToTrigger();
    }

    public void DisableAudio() => SoundLost(audioController, nameof(audioController));

    public void EnableTranslation(JsonResponse response)
    {
        var layer = translationController;
        if (!Has(layer, nameof(translationController))) return;
        if (response.website is not null)
        {
            SetWebsiteButton(layer!.WebsiteButton, response.website);
            layer.isWebsite = true;
        }
        Log.Info(TracksBeginLine);
        Log.Info(response.english ?? "");
        Log.Info(response.spanish ?? "");
        Log.Info(response.french ?? "");
        Log.Info(response.japanese ?? "");
        Log.Info(response.portuguese ?? "");
        Log.Info(TracksEndLine);
        layer!.Record = response;
        layer.Trackables = Dispatcher;
        layer.ClipURL = response.english;
        layer.SpanishClip = response.spanish;
        layer.FrenchClip = response.french;
        layer.JapaneseClip = response.japanese;
        layer.PortugueseClip = response.portuguese;
        layer.GameObject.SetActive(true);
        layer.AttachToTrigger();
    }

    public void DisableTranslation() => SoundLost(translationController, nameof(translationController));

    public override void Reset(ContentReset reset)
    {
        reset.At(1.1, () => audioController?.GameObject.SetActive(false));
        reset.At(1.2, () => translationController?.GameObject.SetActive(false));
    }

    private void SoundLost(AudioController? layer, string name)
    {
        if (!Has(layer, name)) return;
        if (layer!.AudioLoaded)
        {
            // The sound keeps playing off the trigger.
            layer.GoToFullScreen();
            return;
        }
        layer.GameObject.SetActive(false);
        layer.isWebsite = false;
        Dispatcher.Recording.Hide();
    }
}
