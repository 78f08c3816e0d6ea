using Pellam.Engine;

namespace Pellam.App;

/// <summary>Keeps other objects hidden while its own object shows (a bar over the hint line), and brings them back after.</summary>
public class HideWhileShown : Behaviour
{
    public List<GameObject> hidden = new();

    protected override void OnEnable()
    {
        foreach (var g in hidden) g.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (var g in hidden) g.SetActive(true);
    }
}
