/*
 * Reacts to the demo's buttons, slider and text field by changing the interface objects handed to
 * it through its properties. Those properties may be null, and the methods skip the parts that are
 * not set. Most actions end in Say, which logs a message and shows it as a toast. Update runs the
 * parts that change with time: the Escape key, the loader arc and the recording clock, which
 * counts from the moment ToggleRecording stored.
 */
using System.Globalization;
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Demo;

/// <summary>What the demo's controls do: toggles, the recording badge, messages, the loader.</summary>
public sealed class DemoController : Behaviour
{
    private bool playing;
    private bool muted;
    private double recordingSince;

    public Camera? Camera { get; set; }
    public Camera? TopCamera { get; set; }
    public RawImage? TopView { get; set; }
    public Transform? Model { get; set; }
    public Canvas? Canvas { get; set; }
    public RawImage? VideoPanel { get; set; }
    public Image? LoaderArc { get; set; }
    public GameObject? RecordingBadge { get; set; }
    public Text? RecordingTime { get; set; }
    public FadeOut? Toast { get; set; }
    public Text? ExpandIcon { get; set; }
    public Text? PlayIcon { get; set; }
    public Text? SoundIcon { get; set; }
    public Button? RecordButton { get; set; }
    public Image? RecordDisc { get; set; }
    public RectTransform? Card { get; set; }
    public float CardContentHeight { get; set; }
    public InputField? NameField { get; set; }
    public Slider? Volume { get; set; }
    public Text? VolumeText { get; set; }
    public Image? Progress { get; set; }
    public Button? ScanButton { get; set; }

    public bool IsRecording { get; private set; }

    protected override void Update()
    {
        var input = World.Current.Input;
        // Escape is left to a text field being edited, so it does not also hide the card.
        if (input.GetKeyDown("Escape") && !EditingText()) Back();
        if (LoaderArc is not null)
        {
            // The arc grows and shrinks while it turns: the look's loading indicator.
            var t = (float)Time.ElapsedAsDouble;
            // The sine is mapped to 0 to 1, so the arc fills between 0.15 and 0.75 of the circle.
            LoaderArc.FillAmount = 0.15f + 0.6f * (0.5f + 0.5f * MathF.Sin(t * 2.2f));
            // 240 degrees a second is one turn in 1.5 seconds; the remainder keeps the angle below
            // 360.
            LoaderArc.Transform.LocalRotation = Rotation.Euler(0, 0, t * 240f % 360f);
        }
        if (IsRecording && RecordingTime is not null)
        {
            // Whole seconds, rounded down: 75.9 gives REC 01:15. Minutes are not carried into
            // hours, so one hour reads 60:00.
            var s = (int)(Time.ElapsedAsDouble - recordingSince);
            RecordingTime.Content = string.Create(CultureInfo.InvariantCulture, $"REC {s / 60:00}:{s % 60:00}");
        }
    }

    /// <summary>
    /// Being selected is not enough; the field must also report that it is focused.
    /// </summary>
    private bool EditingText() =>
        EventSystem.Of(World)?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };

    private void Say(string message)
    {
        // The log gets the message even when no toast is set.
        Log.Info($"Demo: {message}");
        Toast?.Show(message);
    }

    public void Back()
    {
        if (Card is null) return;
        // The first Back hides a visible card; with the card already hidden only the message
        // appears.
        if (Card.GameObject.ActiveSelf)
        {
            Card.GameObject.SetActive(false);
            Say("Atrás: panel oculto");
        }
        else
        {
            Say("Atrás");
        }
    }

    public void ToggleCard()
    {
        if (Card is null) return;
        Card.GameObject.SetActive(!Card.GameObject.ActiveSelf);
    }

    public void ToggleOrientation()
    {
        var screen = World.Current.Screen;
        // Decided from the current size, not from the orientation set last; a square screen counts
        // as portrait and goes to landscape.
        var landscape = screen.Width > screen.Height;
        screen.Orientation = landscape ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        // The variable holds the shape before the switch, so leaving landscape shows the expand
        // icon.
        if (ExpandIcon is not null) ExpandIcon.Content = landscape ? Theme.Icons.Expand : Theme.Icons.Compress;
    }

    public void TogglePlay()
    {
        playing = !playing;
        if (PlayIcon is not null) PlayIcon.Content = playing ? Theme.Icons.Pause : Theme.Icons.Play;
        // Playing only raises the panel's repaint rate from 15 to 30 a second. The bands drift
        // equally fast either way, because they are painted from the elapsed time.
        if (VideoPanel?.GetComponent<AnimatedTexture>() is { } video) video.FramesPerSecond = playing ? 30f : 15f;
        Say(playing ? "Reproduciendo" : "En pausa");
    }

    public void ToggleSound()
    {
        muted = !muted;
        if (SoundIcon is not null) SoundIcon.Content = muted ? Theme.Icons.Mute : Theme.Icons.Sound;
        Say(muted ? "Sonido desactivado" : "Sonido activado");
    }

    public void ToggleRecording()
    {
        // Flipped first, because the rest of the method shows the new state.
        IsRecording = !IsRecording;
        // Also set on stopping, which does no harm: Update reads it only while recording.
        recordingSince = Time.ElapsedAsDouble;
        if (RecordDisc is not null) RecordDisc.Color = IsRecording ? Theme.Recording : Theme.RoundButton;
        // Icon and disc exchange the recording colour, so the icon stands out in both states.
        if (RecordButton?.GetComponentInChildren<Text>() is { } icon)
        {
            icon.Content = IsRecording ? Theme.Icons.Stop : Theme.Icons.Record;
            icon.Color = IsRecording ? Color.White : Theme.Recording;
        }
        RecordingBadge?.SetActive(IsRecording);
        Say(IsRecording ? "Grabación iniciada" : "Grabación guardada");
    }

    public void TakePhoto() => Say("Foto guardada en la galería");

    public void Share() => Application.OpenUrl("https://example.com/pellam/compartir?foto=demo");

    public void VolumeChanged(float value)
    {
        // The text is rounded while the bar gets the exact value: 0.256 shows as 26 % and fills
        // 0.256.
        if (VolumeText is not null) VolumeText.Content = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100)} %");
        if (Progress is not null) Progress.FillAmount = value;
    }

    public void LanguageChanged(int index) => Say($"Idioma: {index}");

    public void Confirm()
    {
        // A missing field counts as an empty name and leads to the prompt to type one.
        var name = NameField?.Text ?? "";
        Say(name.Length > 0 ? $"¡Hola, {name}!" : "Escribe tu nombre");
    }

    public void Cancel()
    {
        // Cleared without notifying, so the field's change listeners do not run.
        NameField?.SetTextWithoutNotify("");
        Say("Cancelado");
    }

    public void Scan() => Say("Buscando carteles…");

    /// <summary>Where the model sits for the current screen shape (the layout calls this).</summary>
    public void PlaceModel(Vector3 position, float scale)
    {
        // Without a model the top camera is not moved either.
        if (Model is null) return;
        Model.LocalPosition = position;
        Model.LocalScale = new Vector3(scale);
        // The camera's height grows with the model, 4.5 units above it at scale 0.5, so the model
        // keeps its size in a perspective view. The position is local for the model but world for
        // the camera, so they line up only while the model's parent adds no offset.
        if (TopCamera is not null) TopCamera.Transform.Position = position + new Vector3(0, 9f * scale, 0);
    }
}
