using Pellam.Engine;

namespace Pellam.App;

/// <summary>UI operations several components share.</summary>
internal static class UiControls
{
    /// <summary>Makes a button inert (not interactable, its image no touch target) or live again.</summary>
    public static void SetTouchable(GameObject button, bool touchable)
    {
    }

    /// <summary>Writes a message's text in white and picks the background colour for success or error.</summary>
    public static void SetMessage(GameObject message, string text, bool result)
    {
    }
}
