using System.Numerics;
using Pellam.Engine;
using Pellam.Platform.Android;

namespace Pellam.App;

/// <summary>Placing layers on the trigger or full screen, sizing them, completing addresses and the maker's native calls.</summary>
public class Utility : Behaviour
{
    public const string NativePluginClass = "com.pellam.androidvideoplayerlibrary.MainActivity";

    public float markerWidth;
    public float markerHeight;
    public float contentWidth;
    public float contentHeight;

    /// <summary>Puts a layer on the tracked trigger, facing the viewer, at a twentieth of the trigger's scale.</summary>
    public static void OnMarkerState(Transform transform, bool isControl, GameObject? PlayPause, GameObject? MuteUnmute)
    {
        var anchor = ApplicationManager.Instance?.DefaultEventTrackableHandler?.Transform;
        if (anchor is null) Log.Error(Constants.Exceptions.ReferenceException + "DefaultEventTrackableHandler");
        transform.SetParent(anchor, false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalEulerAngles = new Vector3(0, 180, 0);
        transform.LocalScale = new Vector3(0.05f, 0.05f, 0.05f);
        if (isControl) SetControlHeight(PlayPause, MuteUnmute, 0.1f);
    }

    /// <summary>Puts a layer under the full-screen anchor; sound layers keep the large scale in every orientation.</summary>
    public static void OnFullScreenState(Transform transform, bool isControl, GameObject? PlayPause, GameObject? MuteUnmute)
    {
        var anchor = ApplicationManager.Instance?.FullscreenPlaceholder;
        if (anchor is null) Log.Error(Constants.Exceptions.ReferenceException + "FullscreenPlaceholder");
        transform.SetParent(anchor, false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalEulerAngles = new Vector3(90, 180, 0);
        var portrait = Screen.Current.CurrentOrientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var name = transform.GameObject.Name;
        var large = portrait || name is "Audio" or "Translation";
        transform.LocalScale = large ? new Vector3(80, 0.1f, 80) : new Vector3(20, 0.1f, 20);
        if (isControl) SetControlHeight(PlayPause, MuteUnmute, 100f);
    }

    private static void SetControlHeight(GameObject? playPause, GameObject? muteUnmute, float y)
    {
        foreach (var g in new[] { playPause, muteUnmute })
        {
            if (g is null) continue;
            var p = g.Transform.LocalPosition;
            g.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>Puts "http://" in front of an address that starts with neither "http://" nor "https://" (case as written).</summary>
    public static string ValidateUrl(string url) =>
        url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal) ? url : "http://" + url;

    /// <summary>Copies the current record's sizes into this component.</summary>
    public void ScaleAcoordingToAspectRatio()
    {
        var location = SimpleCloudHandler.jsonResponse?.location;
        if (location is null) return;
        contentWidth = location.cWidth;
        contentHeight = location.cheight;
        markerWidth = location.width;
        markerHeight = location.height;
    }

    /// <summary>Hands a video to the maker's external player; the answer comes back later.</summary>
    public static void LaunchVideo(string url, string website) =>
        new AndroidJavaClass(NativePluginClass).CallStatic("launchVideoPlayerActivity", Activity(), url, website);

    /// <summary>Opens the device's contact screen filled with a business card.</summary>
    public static void LaunchContactsActivity(string phoneNumber, string email, string twitter, string linkedIn, string website,
        string fName, string lName, string company) =>
        new AndroidJavaClass(NativePluginClass).CallStatic("openContactsActivity", Activity(), phoneNumber, email, twitter, linkedIn,
            website, fName, lName, company);

    private static AndroidJavaObject? Activity() => new AndroidJavaClass("com.unity3d.player.UnityPlayer").GetCurrentActivity();

    /// <summary>The object's mesh renderer is on exactly when <paramref name="disable"/> is false.</summary>
    public static void DisableMeshRenderer(bool disable, GameObject? gameObject)
    {
        var renderer = gameObject?.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Log.Error(Constants.Exceptions.ComponentException + "MeshRenderer");
            return;
        }
        renderer.Enabled = !disable;
    }

    /// <summary>
    /// Copies the record's content size and the trigger's larger side into the object's
    /// aspect-ratio component; without a record all four become 0 (the defaults then apply).
    /// </summary>
    public static void setScaleAndPositionValues(JsonResponse? response, GameObject gameObject)
    {
        var aspect = gameObject.GetComponent<AspectRatioController>();
        if (aspect is null)
        {
            Log.Error(Constants.Exceptions.ComponentException + "AspectRatioController");
            return;
        }
        if (response is null)
        {
            aspect.contentWidth = aspect.contentHeight = aspect.triggerWidth = aspect.triggerHeight = 0f;
            return;
        }
        var l = response.location;
        aspect.contentWidth = l.cWidth;
        aspect.contentHeight = l.cheight;
        var side = l.width > l.height ? l.width : l.height;
        aspect.triggerWidth = side;
        aspect.triggerHeight = side;
    }
}
