using Pellam.Engine;

namespace Pellam.App;

/// <summary>Owner of the downloadable model bundle; the second persistent single instance of the app.</summary>
public class ModelBundleSample : Behaviour
{
    public static ModelBundleSample? Instance;

    /// <summary>The bundle feature is switched on for this build.</summary>
    public bool isEnabled;

    /// <summary>On-demand mode (true) or preload mode (false).</summary>
    public bool models_LoadOnTriggerDetect;

    protected override void Awake()
    {
        if (Instance is not null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Copies one model out of the loaded bundle under the model holder (on-demand mode).</summary>
    public virtual void GetModel(string assetName)
    {
        Log.Info("GetModel " + assetName);
    }
}
