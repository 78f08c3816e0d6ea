using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Each showing of a model starts with its tap target out and the canvas it reveals hidden: the
/// reveal lasts while the model shows, not into the next trigger's.
/// </summary>
public class TapRevealReset : Behaviour
{
    public Canvas? canvas;
    public GameObject? target;

    protected override void OnDisable()
    {
        if (canvas is not null) canvas.Enabled = false;
        target?.SetActive(true);
    }
}
