using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>UI operations several components share.</summary>
internal static class UiControls
{
    /// <summary>Makes a button inert (not interactable, its image no touch target) or live again.</summary>
    public static void SetTouchable(GameObject button, bool touchable)
    {
        var b = button.GetComponent<Button>();
        if (b is not null) b.Interactable = touchable;
        var image = button.GetComponent<Image>();
        if (image is not null) image.RaycastTarget = touchable;
    }

    /// <summary>Writes a message's text in white.</summary>
    public static void SetMessageText(GameObject message, string text)
    {
        var label = message.GetComponentInChildren<Text>(true);
        if (label is null) return;
        label.Color = Color.White;
        label.Content = text;
    }

    /// <summary>Colours a message's background for success or error.</summary>
    public static void SetMessageColor(GameObject message, bool result)
    {
        var data = message.GetComponent<UIFadeComponentData>();
        var background = message.GetComponent<Image>();
        if (data is not null && background is not null) background.Color = result ? data.successColor : data.errorColor;
    }

    /// <summary>Turns the pictures and captions under an object on or off without deactivating it.</summary>
    public static void SetGraphicsVisible(GameObject root, bool visible)
    {
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.Enabled = visible;
    }
}
