using Pellam.Engine;

namespace Pellam.App;

/// <summary>The app's analytics vocabulary in one place.</summary>
public static class AnalyticsReports
{
    /// <summary>A screen view and "ScreenLoaded" for the active scene.</summary>
    public static void ScreenLoaded()
    {
        var scene = World.Current.Scenes.ActiveScene.Name;
        Log.Info("ScreenLoaded " + scene);
    }
}
