using Pellam.Engine;

namespace Pellam.App;

/// <summary>The custom button in its four shapes.</summary>
public class CustomButtonController : Behaviour
{
    public GameObject? CapsuleButton;

    public GameObject? CircleButton;

    public GameObject? RectangleButton;

    public GameObject? SquareButton;

    /// <summary>The holder of the shaped buttons.</summary>
    public GameObject? customButton;

    /// <summary>Shows or hides the pictures and captions of the four shaped buttons.</summary>
    public void SetShapeButtonsVisibility(bool visible)
    {
        foreach (var b in new[] { CapsuleButton, CircleButton, RectangleButton, SquareButton })
        {
            if (b is null) continue;
            UiControls.SetGraphicsVisible(b, visible);
        }
    }
}
