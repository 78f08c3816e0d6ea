using Pellam.Engine;

namespace Pellam.App;

/// <summary>Switches between the two top-panel variants and the bottom panel as it is shown and hidden.</summary>
public class UIAdjustmentController : Behaviour
{
    public GameObject? TopPanel;
    public GameObject? BottomPanel;

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable() => Apply(false);

    private void Apply(bool shown)
    {
        var top = TopPanel?.Transform;
        if (top is not null && top.ChildCount > 0 && top.GetChild(0).ChildCount > 0) top.GetChild(0).GetChild(0).GameObject.SetActive(shown);
        if (top is not null && top.ChildCount > 1 && top.GetChild(1).ChildCount > 0) top.GetChild(1).GetChild(0).GameObject.SetActive(!shown);
        BottomPanel?.SetActive(!shown);
    }
}
