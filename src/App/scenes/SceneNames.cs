namespace Pellam.App;

/// <summary>Names the app loads scenes by.</summary>
public static class SceneNames
{
    public const string First = "FirstScene";

    /// <summary>The AR scene, as the first scene's loader names it.</summary>
    public const string MainLower = "mainscene";

    /// <summary>The AR scene, as login and QR scanning name it.</summary>
    public const string Main = "MainScene";

    /// <summary>The client build's login scene, in front of the AR scene.</summary>
    public const string Login = "LoginScene";

    /// <summary>The settings screen, laid over the AR scene.</summary>
    public const string Settings = "SettingsScene";
}
