using Pellam.Engine;

namespace Pellam.Platform.Android;

/// <summary>One call of a static method on a named Android class, as the app made it.</summary>
public sealed record AndroidCall(string ClassName, string Method, IReadOnlyList<object?> Arguments);

/// <summary>What the host does with a call: desktop equivalents of the maker's plug-ins, or nothing.</summary>
public interface IAndroidBackend
{
    /// <summary>Handles the call; must return at once (long work goes to the background).</summary>
    void Handle(AndroidCall call);
}

/// <summary>
/// The bridge to Android classes. Every call is recorded in order and handed to the host's
/// back end; calls return at once and never throw into the app.
/// </summary>
public sealed class AndroidBridge : EngineSystem
{
    private readonly List<AndroidCall> calls = new();

    public IAndroidBackend? Backend { get; set; }

    public IReadOnlyList<AndroidCall> Calls => calls;

    /// <summary>The activity object passed as the first argument of the maker's calls.</summary>
    public AndroidJavaObject CurrentActivity { get; } = new("com.unity3d.player.UnityPlayerActivity");

    public static AndroidBridge? Current => World.CurrentOrNull?.GetSystem<AndroidBridge>();

    internal void Call(string className, string method, object?[] args)
    {
        var call = new AndroidCall(className, method, args);
        calls.Add(call);
        try
        {
            Backend?.Handle(call);
        }
        catch (Exception ex)
        {
            Log.Error($"{className}.{method} failed: {ex.Message}");
        }
    }
}

/// <summary>An Android object reference (an activity, an intent) as the app holds it.</summary>
public class AndroidJavaObject
{
    public AndroidJavaObject(string className) => ClassName = className;

    public string ClassName { get; }

    public override string ToString() => ClassName;
}

/// <summary>A named Android class whose static methods the app calls.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className)
    {
    }

    /// <summary>The current activity, the one static field the app reads.</summary>
    public AndroidJavaObject? GetCurrentActivity() => AndroidBridge.Current?.CurrentActivity;

    public void CallStatic(string method, params object?[] args)
    {
        var bridge = AndroidBridge.Current;
        if (bridge is null)
        {
            Log.Warning($"No Android bridge: {ClassName}.{method} dropped");
            return;
        }
        bridge.Call(ClassName, method, args);
    }
}
