using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The 3D models: the bundle's models by key ("3d") and the models built into the app
/// ("local"). A model hides when its trigger goes and shows again when it comes back.
/// </summary>
public sealed class ModelProcedures : LayerProcedures
{
    public const string ModelMissingMessage = "Content not found!  'error: TC951'";

    private const string ModelMissingLine = "'error: TC951' - We did not include the model in the hierarchy or missed the model name above.";

    /// <summary>A talking model's line when its trigger brings no voice: the model's own one plays.</summary>
    private static string NoVoiceLine(string model) => "There is no audio file came with the " + model + " model, so default audio will be played.";

    public ThreeDModelsController? threeDModelsController;
    public LocalModelsController? localModelsController;

    public ModelProcedures(TrackablesController dispatcher) : base(dispatcher)
    {
    }

    /// <summary>A "3d" trigger: the bundle check, then the back button and the model.</summary>
    public void ShowBundleModel(JsonResponse response)
    {
        if (!PassesBundleCheck(response)) return;
        ShowBackButton();
        Dispatcher.Enable3D(response);
    }

    /// <summary>
    /// Shows the model named by the trigger's <c>model</c> from its slot; the talking models get
    /// the trigger's voice first. The bundle check and the back button come before this.
    /// </summary>
    public void Enable3D(JsonResponse response)
    {
        var model = response.model;
        if (model is null)
        {
            MessageBox.PumpMessage(ModelMissingMessage, true);
            Log.Error(ModelMissingLine);
            EngineObject.FindObjectOfType<ApplicationManager>()?.ResetContent();
            return;
        }

        if (threeDModelsController is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(threeDModelsController));
        var slot = threeDModelsController?.GetSlot(ThreeDModelsController.SlotForKey(model));
        if (slot is not null)
        {
            var audio = response.audio;
            if (model == "lantern")
            {
                if (!string.IsNullOrEmpty(audio)) slot.GetComponent<Halloween>()?.SetAudioURL(audio);
                else Log.Error(NoVoiceLine(model));
            }
            else if (model == "harvest")
            {
                var animator = slot.GetComponent<Animator>() ?? slot.GetComponentInChildren<Animator>(true);
                if (!string.IsNullOrEmpty(audio))
                {
                    animator?.SetBool("HasAudio", true);
                    var turkey = slot.GetComponent<Turkey>();
                    if (turkey is not null) turkey.audioURL = audio;
                }
                else
                {
                    Log.Error(NoVoiceLine(model));
                    animator?.SetBool("HasAudio", false);
                }
            }
            slot.SetActive(true);
        }

        if (response.custom_button_meta.text is not null) Dispatcher.EnableCustomButtons(response);
    }

    /// <summary>Hides every model; it stays where it is, and the found side shows it again.</summary>
    public void Disable3D()
    {
        if (threeDModelsController is null) return;
        foreach (var slot in threeDModelsController.AllSlots()) slot?.SetActive(false);
    }

    /// <summary>A model built into the app, chosen by <c>arContentUrl</c>.</summary>
    public void EnableLocalModels(JsonResponse response)
    {
        if (response.Kind != TriggerType.Local) return;
        ShowBackButton();
        if (localModelsController is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(localModelsController));
            return;
        }
        var model = localModelsController.ModelFor(response.arContentUrl);
        if (model?.GetComponent<NativeVideoController>() is { } film) film.Trackables = Dispatcher;
        model?.SetActive(true);
    }

    public void DisableLocalModels()
    {
        var video = Dispatcher.videoController;
        if (video is not null && video.VideoLoaded)
        {
            // The clip a model started plays on; only the scan that may be running stops.
            var recognition = ApplicationManager.Instance?.SimpleCloudHandlerScript;
            recognition?.EnableOnlyTracking();
            recognition?.DisableOnlyTracking();
        }
        else
        {
            Dispatcher.DeInitializeVideo();
        }
        if (localModelsController is { } local)
        {
            local.Dalvino?.SetActive(false);
            local.Presenter?.SetActive(false);
            local.Kettle?.SetActive(false);
            local.Figure?.SetActive(false);
            local.Comets?.SetActive(false);
        }
        Dispatcher.Recording.Hide();
    }

    /// <summary>
    /// Before a bundle model shows: without a completed bundle download the user is asked to
    /// download it and the content is reset. Skipped in the client build, for "rosebud", for an
    /// absent model and when the bundle feature is off. Answers whether the model may show.
    /// </summary>
    public bool PassesBundleCheck(JsonResponse response)
    {
        var loader = ModelBundleSample.Instance;
        if (IsClientBuild || response.model is null || response.model == "rosebud" || loader is null || !loader.isEnabled)
            return true;
        if (Preferences.Current.GetInt("UpdateBundle", 0) != 1)
        {
            GameObject.Find("TutorialController")?.GetComponent<TutorialVideo>()?.AskUserToDownload();
            ApplicationManager.Instance?.ResetContent();
            return false;
        }
        if (loader.models_LoadOnTriggerDetect) loader.GetModel(response.model.ToLowerInvariant());
        return true;
    }

    public override void Reset(ContentReset reset)
    {
        reset.At(15, () => localModelsController?.Kettle?.SetActive(false));
        reset.At(18, () =>
        {
            if (ContentReset.Need(threeDModelsController, nameof(threeDModelsController)))
                foreach (var slot in threeDModelsController!.AllSlots()) slot?.SetActive(false);
        });
        reset.At(20, () =>
        {
            if (localModelsController is not { } local) return;
            local.Dalvino?.SetActive(false);
            local.Presenter?.SetActive(false);
            local.Figure?.SetActive(false);
            local.Comets?.SetActive(false);
        });
    }
}
