using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>A tap on the object's collider swaps its material between two colours.</summary>
public sealed class TapTint : Behaviour
{
    private bool alternate;

    public Color Normal { get; set; } = Color.White;

    public Color Tapped { get; set; } = Color.Yellow;

    public int Taps { get; private set; }

    protected override void OnMouseUpAsButton()
    {
        Taps++;
        alternate = !alternate;
        if (GameObject.GetComponent<Renderer>()?.Material is { } m) m.Color = alternate ? Tapped : Normal;
        Log.Info($"Model tapped ({Taps})");
    }
}
