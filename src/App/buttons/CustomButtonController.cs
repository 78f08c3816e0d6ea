using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The custom button of a trigger: the shape, colours and caption come from the trigger's
/// <c>custom_button_meta</c>; a tap opens <see cref="url"/>.
/// </summary>
public class CustomButtonController : Behaviour, IPointerClickHandler
{
    public string? url;

    /// <summary>The holder of the shaped buttons; shown whenever a custom button is set up.</summary>
    public GameObject? customButton;

    public GameObject? CircleButton;

    public GameObject? RectangleButton;

    public GameObject? SquareButton;

    public GameObject? CapsuleButton;

    /// <summary>
    /// What an unreadable or missing <c>bg_color</c> / <c>text_color</c> turns into: the scene
    /// gives the app's own button colours, so a typo in the metadata still shows a legible button.
    /// </summary>
    public Color defaultBackgroundColor = Color.White;

    public Color defaultTextColor = Color.Black;

    /// <summary>Shows the shaped button that the current trigger asks for, in its colours and with its caption.</summary>
    public void changeShape()
    {
        var meta = SimpleCloudHandler.jsonResponse?.custom_button_meta;
        var background = ParseColor(meta?.bg_color, defaultBackgroundColor);
        var textColor = ParseColor(meta?.text_color, defaultTextColor);

        // Shape names are compared exactly: "Circle" is no shape.
        var shaped = meta?.shape switch
        {
            "circle" => CircleButton,
            "rectangle" => RectangleButton,
            "square" => SquareButton,
            "oval" => CapsuleButton,
            _ => null,
        };
        if (shaped is null)
        {
            customButton?.SetActive(true);
            return;
        }

        // A shape shown by an earlier trigger stays; the content reset hides all four.
        shaped.SetActive(true);
        var image = shaped.GetComponent<Image>();
        if (image is not null) image.Color = background;
        else Log.Error(Constants.Exceptions.ComponentException + "Image");
        var label = shaped.GetComponentInChildren<Text>(true);
        if (label is not null)
        {
            label.Content = meta!.text ?? "";
            label.Color = textColor;
        }
        else Log.Error(Constants.Exceptions.ComponentException + "Text");
        customButton?.SetActive(true);
    }

    /// <summary>Opens the button's address (with "http://" in front when it has no web scheme).</summary>
    public void Tap() => ButtonUrls.OpenValidated(url);

    protected override void OnMouseUpAsButton() => Tap();

    public void OnPointerClick(PointerEventData eventData) => Tap();

    /// <summary>Shows or hides the pictures and captions of the four shaped buttons, leaving them active.</summary>
    public void SetShapeButtonsVisibility(bool visible)
    {
        foreach (var b in new[] { CircleButton, RectangleButton, SquareButton, CapsuleButton })
        {
            if (b is null) continue;
            UiControls.SetGraphicsVisible(b, visible);
        }
    }

    private static Color ParseColor(string? text, Color fallback)
    {
        if (!HtmlColor.TryParse(text, fallback, out var color) && text is not null)
            Log.Warning($"Custom button colour '{text}' is not a colour; the button's own colour is used.");
        return color;
    }
}
