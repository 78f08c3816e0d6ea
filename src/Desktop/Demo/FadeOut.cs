/*
 * Show stamps the engine clock and Apply derives the alpha from the time since, so showing again
 * restarts the hold.
 */
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Demo;

/// <summary>A message that shows, stays a moment and fades (through its canvas group).</summary>
public sealed class FadeOut : Behaviour
{
    /// <summary>
    /// Makes the age infinite, so an object never shown goes inactive at its first Apply.
    /// </summary>
    private double shownAt = double.NegativeInfinity;

    public float HoldSeconds { get; set; } = 1.8f;

    public float FadeSeconds { get; set; } = 0.6f;

    public Text? Label { get; set; }

    public void Show(string message)
    {
        if (Label is not null) Label.Content = message;
        shownAt = Time.ElapsedAsDouble;
        GameObject.SetActive(true);
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var group = GameObject.GetComponent<CanvasGroup>();
        var age = Time.ElapsedAsDouble - shownAt;
        // With the defaults, 2.1 s after Show gives 1 - 0.3 / 0.6 = 0.5.
        var alpha = age <= HoldSeconds ? 1f : 1f - (float)((age - HoldSeconds) / FadeSeconds);
        if (group is not null) group.Alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha <= 0f) GameObject.SetActive(false);
    }
}
