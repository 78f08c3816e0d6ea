using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// The lit tree: by day its lights chase one at a time to the day sound; a tap puts its elves to
/// sleep (lights off, night sound, the night effect over the camera) and the next wakes them.
/// </summary>
public class LightTree : Behaviour
{
    /// <summary>Seconds each light stays lit before the next.</summary>
    public const float StepSeconds = 0.8f;

    public AudioSource? dayAudio;
    public AudioSource? nightAudio;
    public GameObject[] lights = [];
    public int index = -1;
    public Elf[] elfs = [];
    public bool lighting = true;
    public float timer;
    public GameObject? night;

    protected override void Awake()
    {
        var camera = GameObject.Find("ARCamera");
        if (camera is not null && camera.Transform.ChildCount > 0) night = camera.Transform.GetChild(0).GameObject;
    }

    protected override void OnEnable()
    {
        index = -1;
        lighting = true;
        TurnOffAllLights();
        if (nightAudio is not null) nightAudio.Enabled = false;
        if (dayAudio is not null) dayAudio.Enabled = true;
        night?.SetActive(false);
    }

    // The night lies over the camera, outside the model: it must not outlast the tree.
    protected override void OnDisable() => night?.SetActive(false);

    protected override void Update()
    {
        if (!lighting || lights.Length == 0) return;
        timer += World.Time.DeltaTime;
        if (timer <= StepSeconds) return;
        index = (index + 1) % lights.Length;
        TurnOffAllLights();
        lights[index].SetActive(true);
        timer = 0;
    }

    protected override void OnMouseDown() => ToggleElfs();

    public void ToggleElfs()
    {
        foreach (var elf in elfs)
        {
            if (elf is null) continue;
            if (!elf.IsSleeping)
            {
                elf.Sleep();
                lighting = false;
                TurnOffAllLights();
                index = -1;
                Switch(dayAudio, nightAudio);
                night?.SetActive(true);
            }
            else
            {
                elf.Wake();
                lighting = true;
                Switch(nightAudio, dayAudio);
                night?.SetActive(false);
            }
        }
    }

    public void TurnOffAllLights()
    {
        foreach (var light in lights) light?.SetActive(false);
    }

    private static void Switch(AudioSource? off, AudioSource? on)
    {
        if (off is not null) off.Enabled = false;
        if (on is not null) on.Enabled = true;
    }
}
