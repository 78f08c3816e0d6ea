using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>A tap target: a press on it shows the canvas it sits in and takes the target away.</summary>
public class Halloween_MouseDown : Behaviour
{
    protected override void OnMouseDown()
    {
        if (GetComponentInParent<Canvas>() is { } canvas) canvas.Enabled = true;
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(Canvas));
        GameObject.SetActive(false);
    }
}
