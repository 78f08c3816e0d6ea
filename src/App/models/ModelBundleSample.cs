using System.Collections;
using System.Globalization;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Owner of the downloadable model bundle; the second persistent single instance of the app. It
/// polls the published version, asks the file's size for the prompt, downloads the bundle through
/// the versioned cache (or reads it from there at later starts) with the progress on the
/// tutorial's screens, and files the bundle's models into the model holder's slots: all of them
/// after loading (preload mode) or one per trigger (on-demand mode).
/// </summary>
public class ModelBundleSample : Behaviour
{
    public const string MetadataErrorLine = "Unable to get the url_Metadata at this time.";

    /// <summary>The version address below the storage host.</summary>
    public const string VersionPath = "/bundle/version";

    /// <summary>This build's bundle file below the storage host.</summary>
    public const string BundlePath = "/pellamar.local/local/users/admin-3dmodels/2018/android-assets.bundle";

    public static ModelBundleSample? Instance;

    /// <summary>The bundle feature is switched on for this build.</summary>
    public bool isEnabled;

    /// <summary>Address of the bundle file; every download sets it to <see cref="bundleAddress"/> first.</summary>
    public string url_Asset = "";

    /// <summary>Address of the version endpoint (its body: the published version as decimal text).</summary>
    public string url_Metadata = "";

    public Text? text_Progress;

    public Text? text_prompt;

    public Image? image_Progress;

    /// <summary>On-demand mode (true) or preload mode (false).</summary>
    public bool models_LoadOnTriggerDetect;

    public GameObject? backbutton;

    public bool version_Cached;

    public bool version_Checking = true;

    public bool user_Canceled;

    public bool isPaused;

    /// <summary>Size of the bundle file in decimal megabytes, from the size query; 0 until known.</summary>
    public int totalModelBundleSize;

    public ModelBundle? bundle;

    /// <summary>Model objects made in preload mode, by asset name.</summary>
    public Dictionary<string, GameObject> assets = new();

    public bool Version_Available { get; set; }

    public bool Low_Memory_Warning { get; set; }

    /// <summary>The fixed address of this build's bundle file (the storage host's folder for it).</summary>
    public string bundleAddress = "";

    /// <summary>The versioned download cache; made in the app's cache folder once that is known.</summary>
    public DownloadCache? cache;

    protected override void Awake()
    {
        if (IsLive(Instance) && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>True for an instance that is still there: not destroyed, and in the world that runs now (not one already closed).</summary>
    public static bool IsLive(ModelBundleSample? instance) => instance is not null && !instance.IsDestroyed && instance.World == World.Current;

    protected override void Start()
    {
        // The size is for the prompt: once a bundle was loaded there is none, and a start that
        // loads from the cache sends nothing for the bundle. A newer version asks when it downloads.
        // Whether one was loaded is "UpdateBundle": "PromptShown" alone does not mean the models are
        // here, and a 3D trigger would then ask again with an unknown size.
        if (!string.IsNullOrEmpty(url_Asset) && Preferences.Current.GetInt("UpdateBundle", 0) != 1) GetRequest();
    }

    protected override void Update()
    {
        if (isEnabled && version_Checking)
        {
            version_Checking = false;
            StartCoroutine(CheckUpdateIEnum(false));
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnApplicationPause(bool pause)
    {
        isPaused = pause;
        if (!isEnabled) return;
        Log.Info("Pause Status: " + (pause ? "True" : "False"));
        Log.Info(pause ? "Application has been put in the background." : "Application has been resumed.");
    }

    public void CheckUpdate(bool download) => StartCoroutine(CheckUpdateIEnum(download));

    public void getDownloadSize() => GetRequest();

    public void GetRequest() => StartCoroutine(SizeQuery());

    public void LoadFromCache() => StartCoroutine(DownloadBundle(Preferences.Current.GetInt("VersionPref", 0)));

    public void CancelDownload() => user_Canceled = true;

    public void Quit() => Application.Quit();

    /// <summary>One version check; a polling check (not <paramref name="download"/>) ends by asking for the next one.</summary>
    public IEnumerator CheckUpdateIEnum(bool download)
    {
        using (var www = WebRequest.Get(url_Metadata).Send())
        {
            yield return www;
            if (www.Result != WebRequestResult.Success)
            {
                Log.Error(www.Error ?? "HTTP " + www.ResponseCode);
                Version_Available = false;
                if (download)
                {
                    Log.Error(MetadataErrorLine);
                    Tutorial?.HideAllScreens();
                    Tutorial?.ShowErrorScreen();
                    yield break;
                }
            }
            else
            {
                var body = www.DownloadHandler.Text ?? "";
                if (!int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var server))
                {
                    // A version that is not a number stops the polling until an abort starts it again.
                    Log.Error($"The bundle version '{Shorten(body)}' is not a whole number");
                    yield break;
                }
                var stored = Preferences.Current.GetInt("VersionPref", 0);
                Log.Info("Version [ Server: " + server + " | Local: " + stored + " ]");
                Version_Available = stored < server;
                if (download) StartCoroutine(DownloadBundle(server));
            }
        }
        yield return new WaitForSeconds(1f);
        if (!download) version_Checking = true;
    }

    private IEnumerator SizeQuery()
    {
        using var www = WebRequest.Head(url_Asset).Send();
        yield return www;
        // An error answer's length is the error page's, not the bundle's: it must not reach the prompt.
        if (www.Result != WebRequestResult.Success)
        {
            Log.Error("Error While Sending: " + (www.Error ?? "HTTP " + www.ResponseCode));
            yield break;
        }
        if (!long.TryParse(www.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var bytes)) yield break;
        totalModelBundleSize = BundleProgress.Megabytes(bytes);
        if (text_prompt is not null) text_prompt.Content = BundleProgress.Prompt(totalModelBundleSize);
    }

    /// <summary>Gets version <paramref name="server"/> (from the cache when it is there), loads it and files its models.</summary>
    public IEnumerator DownloadBundle(int server)
    {
        url_Asset = bundleAddress;
        if (Cache is null)
        {
            Log.Info("Please wait while caching becomes ready for use.");
            while (Cache is null) yield return null;
        }
        var store = Cache;
        // A stored bundle that fails its own check is dropped and fetched once more.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            version_Cached = store.IsVersionCached(url_Asset, server);
            Log.Error(url_Asset + " | Server Version: " + server + " | Cached: " + (version_Cached ? "True" : "False"));
            if (Version_Available && !version_Cached && Preferences.Current.GetInt("UpdateBundle", 0) == 1) GetRequest();
            var www = store.Fetch(url_Asset, server);
            while (!www.IsDone)
            {
                if (user_Canceled || isPaused)
                {
                    Abort(www);
                    Tutorial?.HideAllScreens();
                    yield break;
                }
                if (Version_Available && !version_Cached) ShowProgress(www.Progress, www.DownloadedBytes);
                else if (!models_LoadOnTriggerDetect) Tutorial?.ShowPleaseWaitScreen();
                yield return null;
            }
            if (www.Result != WebRequestResult.Success)
            {
                Log.Error(www.Error ?? "The model bundle could not be fetched");
                Tutorial?.HideAllScreens();
                Tutorial?.ShowErrorScreen();
                Abort(www);
                yield break;
            }
            if (Version_Available)
            {
                if (text_Progress is not null) text_Progress.Content = "100 %";
                if (image_Progress is not null) image_Progress.FillAmount = 1f;
            }

            var data = www.Data!;
            www.Dispose();
            var reading = Task.Run(() => (Bundle: ModelBundle.Load(data, out var error), Error: error));
            while (!reading.IsCompleted) yield return null;
            var (loaded, problem) = reading.Result;
            if (loaded is not null && loaded.Version != server)
            {
                problem = $"the file holds version {loaded.Version}";
                loaded = null;
            }
            if (loaded is null)
            {
                Log.Error($"The model bundle version {server} cannot be used ({problem}); fetching it again.");
                store.Remove(url_Asset);
                if (attempt == 0) continue;
                Tutorial?.HideAllScreens();
                Tutorial?.ShowErrorScreen();
                yield break;
            }
            bundle = loaded;
            break;
        }

        if (!models_LoadOnTriggerDetect)
        {
            var holder = Holder;
            foreach (var entry in bundle!.GetAllAssetNames())
            {
                if (!string.Equals(Path.GetExtension(entry), ModelBundle.TemplateExtension, StringComparison.OrdinalIgnoreCase)) continue;
                var name = ModelBundle.AssetNameOf(entry);
                Log.Info("AssetName: " + name);
                var model = BundleCopies.Copy(bundle, name);
                if (model is null) continue;
                model.Name = name;
                model.SetActive(false);
                // One copy per frame keeps the progress screen moving.
                yield return null;
                if (holder is not null)
                {
                    model.Transform.SetParent(holder.Transform, false);
                    ModelPlacement.Place(holder.Transform, model);
                }
                // A second load in one run replaces the copies of the first.
                if (assets.TryGetValue(name, out var earlier) && !earlier.IsDestroyed && !ReferenceEquals(earlier, model)) Destroy(earlier);
                assets[name] = model;
            }
            bundle.Unload();
        }
        PopulateModels(server);
    }

    /// <summary>Files the preloaded models into their slots and records the loaded version.</summary>
    public void PopulateModels(int server)
    {
        if (!models_LoadOnTriggerDetect && Holder is { } holder)
        {
            foreach (var (name, model) in assets)
            {
                if (name is "figure" or "seashell" || model.IsDestroyed) continue;
                FileModel(holder, name, model);
            }
        }
        Tutorial?.HideModelBundleScreen();
        Tutorial?.HidePleaseWaitScreen();
        // One save for the three keys: a save waits for the disk, and this frame should not wait thrice.
        Preferences.Current.SetInt("VersionPref", server);
        Tutorial?.UpdateBundle();
        Tutorial?.PromptShown();
        Preferences.Current.Save();
    }

    /// <summary>On-demand mode: copies one model out of the loaded bundle into its slot.</summary>
    public virtual void GetModel(string assetName)
    {
        if (assetName is "figure" or "seashell") return;
        Log.Error(assetName);
        // Such keys are the asset name, one separator and "nomadic".
        if (assetName.Contains("nomadic", StringComparison.Ordinal)) assetName = assetName.Length >= 8 ? assetName[..^8] : "";
        var holder = Holder;
        GameObject? model = null;
        if (bundle is not null && bundle.Contains(assetName))
        {
            try
            {
                model = holder?.Transform.Find(assetName)?.GameObject ?? BundleCopies.Copy(bundle, assetName);
            }
            catch (Exception e)
            {
                Log.Error("Exception  " + e);
                return;
            }
        }
        if (model is null)
        {
            if (assetName is not ("marble" or "indoor"))
            {
                ApplicationManager.Instance?.ResetContent();
                StartCoroutine(CheckUpdateIEnum(true));
            }
            Log.Error("model not found" + assetName + "bundleee contain " + (bundle?.Contains(assetName) == true ? "True" : "False"));
            return;
        }
        model.Name = assetName;
        model.SetActive(false);
        if (holder is null) return;
        model.Transform.SetParent(holder.Transform, false);
        ModelPlacement.Place(holder.Transform, model);
        FileModel(holder, assetName, model);
    }

    /// <summary>Puts a model into the slot its asset name maps to, with that slot's behaviours.</summary>
    private static void FileModel(ThreeDModelsController holder, string assetName, GameObject model)
    {
        var slot = ThreeDModelsController.SlotForAsset(assetName);
        ModelBehaviours.Attach(slot, model);
        holder.SetSlot(slot, model);
    }

    /// <summary>Stops a running download and lets its memory go; polling starts again.</summary>
    public void Abort(CachedDownload? www)
    {
        if (www is null) return;
        www.Dispose();
        GC.Collect();
        user_Canceled = false;
        version_Cached = false;
        version_Checking = true;
    }

    /// <summary>Releases every model under the holder (scene models and templates too).</summary>
    public void Continue()
    {
        if (Holder is { } holder)
        {
            foreach (var child in holder.Transform.Children.ToArray())
            {
                holder.SetSlot(ThreeDModelsController.SlotForAsset(child.GameObject.Name), null);
                Destroy(child.GameObject);
            }
        }
        Low_Memory_Warning = false;
    }

    private void ShowProgress(float progress, long received)
    {
        Tutorial?.ShowModelBundleScreen();
        if (text_Progress is not null) text_Progress.Content = BundleProgress.Text(progress, received, totalModelBundleSize);
        if (image_Progress is not null) image_Progress.FillAmount = progress;
    }

    private DownloadCache? Cache
    {
        get
        {
            if (cache is null && DownloadsFolder() is { } folder) cache = new DownloadCache(folder);
            return cache;
        }
    }

    /// <summary>Where downloads are cached, under the app's cache folder; null when the app has none.</summary>
    internal static string? DownloadsFolder() =>
        Application.Current.TemporaryCachePath is { Length: > 0 } folder ? Path.Combine(folder, "downloads") : null;

    private static ThreeDModelsController? Holder => FindObjectOfType<ThreeDModelsController>(true);

    private static TutorialVideo? Tutorial => GameObject.Find("TutorialController")?.GetComponent<TutorialVideo>();

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "…" : text;
}
