using Pellam.Engine;

namespace Pellam.App;

/// <summary>Shows a short message on the scene's message canvas; the message's fade hides it again.</summary>
public class MessageBox : Behaviour
{
    public GameObject? messagePump;

    /// <summary>Puts <paramref name="text"/> in white on the message object under "CanvasMessaging" and shows it.</summary>
    public static void PumpMessage(string text, bool result)
    {
        var canvas = GameObject.Find("CanvasMessaging");
        if (canvas is null || canvas.Transform.ChildCount == 0)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "CanvasMessaging");
            return;
        }
        var message = canvas.Transform.GetChild(0).GameObject;
        // The app words its messages in English; the user reads them in the chosen language.
        UiControls.SetMessageText(message, ApplicationManager.Instance?.localizationScript?.TranslateText(text) ?? text);
        // Activation restarts the fade, which restores the panel's own colour; the result colour goes on after it.
        message.SetActive(true);
        UiControls.SetMessageColor(message, result);
    }
}
