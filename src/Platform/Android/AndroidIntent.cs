namespace Pellam.Platform.Android;

/// <summary>An intent as the app builds it: the action, the stream extra (a parsed URI), the type and the text extra.</summary>
public sealed record AndroidIntent(string Action, string? Stream, string? Type, string? Text)
{
    public const string ClassName = "android.content.Intent";
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string ACTION_VIEW = "android.intent.action.VIEW";
}

/// <summary>Starts intents from the current activity, directly or through a chooser, over the Android bridge.</summary>
public static class AndroidIntents
{
    /// <summary>The bridge call's method: "startActivity" directly, "createChooser" with a title.</summary>
    public static void Start(AndroidIntent intent, string? chooserTitle)
    {
        var activity = new AndroidJavaClass("com.unity3d.player.UnityPlayer").GetCurrentActivity();
        var call = new AndroidJavaClass(AndroidIntent.ClassName);
        if (chooserTitle is null) call.CallStatic("startActivity", intent, activity);
        else call.CallStatic("createChooser", intent, chooserTitle, activity);
    }
}
