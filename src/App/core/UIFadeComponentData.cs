using Pellam.Engine;

namespace Pellam.App;

/// <summary>Settings of the message panel's fade: the colours for success and error, the wait and the step.</summary>
public class UIFadeComponentData : Behaviour
{
    public Color errorColor = new(0.80f, 0.16f, 0.16f, 0.92f);
    public Color successColor = new(0.10f, 0.55f, 0.35f, 0.92f);

    /// <summary>Seconds the message stays before it fades.</summary>
    public float delay = 2f;

    /// <summary>Opacity removed per step.</summary>
    public float fadeFactor = 0.02f;
}
