using System.Collections;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>The first scene's loader: holds the screen in portrait while the AR scene loads, then lets it rotate.</summary>
public class SwitchScene : Behaviour
{
    private SceneOperation? pending;

    protected override void Awake() => Screen.Current.Orientation = ScreenOrientation.Portrait;

    protected override void Start()
    {
        AnalyticsReports.ScreenLoaded();
        StartCoroutine(LoadYourAsyncScene());
    }

    protected override void Update() => Screen.Current.Orientation = ScreenOrientation.Portrait;

    protected override void OnDisable() => Screen.Current.Orientation = ScreenOrientation.AutoRotation;

    public IEnumerator LoadYourAsyncScene()
    {
        pending = World.Scenes.LoadSceneAsync("mainscene");
        while (!pending.IsDone) yield return null;
        Screen.Current.Orientation = ScreenOrientation.AutoRotation;
    }
}
