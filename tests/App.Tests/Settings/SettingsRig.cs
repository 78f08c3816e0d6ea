using System.Numerics;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests.Settings;

/// <summary>
/// The AR scene of one build, past the onboarding, with the settings screen registered as the app
/// registers it; addresses handed to the system are recorded, taps go through the input system
/// and the clock is stepped by hand.
/// </summary>
internal sealed class SettingsRig : IDisposable
{
    public const double Frame = 1.0 / 30;

    public static readonly SettingsSite Site = new(
        SupportNumber: "555-201-4477",
        SupportMail: "support@pellam.example",
        PublisherMail: "publisher@qel.example",
        InfoMail: "info@zubvista.example",
        RegisterPage: "https://www.pellam.example/register",
        StorePage: "https://store.pellam.example/apps/com.pellam.ar",
        MakerSite: "https://www.pellam.example/",
        Publisher: "Pellam",
        PublisherSite: "https://www.pellam.example/triggers",
        BuildCode: 142);

    public readonly World World = new();
    public readonly FakeCamera Camera = new();
    public readonly RecordingUrlOpener Urls = new();

    public SettingsRig(string identifier = "com.pellam.ar", string? language = null, MainSceneAssets? assets = null, string installed = "1.4.2")
    {
        World.Screen.SetSize(540, 960);
        World.Application.Identifier = identifier;
        World.Application.ProductName = "Pellam AR";
        World.Application.Version = installed;
        World.Application.DeviceModel = "Desk 7";
        World.Application.OperatingSystem = "Debian 12";
        World.Application.UrlOpener = Urls;
        World.Preferences.SetInt("Tutorial", 1);
        World.Preferences.SetInt("LanguageSelectorFlag", 1);
        if (language is not null) World.Preferences.SetString("LANG", language);
        World.AddSystem(new ArSession { Camera = Camera, Recognition = new FakeRecognition(), Tracker = new FakeTracker(Camera) });
        MainSceneBuilder.Register(World, (assets ?? MainSceneAssets.None) with { Settings = Site });
        World.Scenes.LoadScene(SceneNames.Main);
        Step(3);
    }

    public Scene Main => World.Scenes.GetSceneByName(SceneNames.Main)!;

    public Scene? Settings => World.Scenes.GetSceneByName(SceneNames.Settings);

    public SettingsController Controller => EngineObject.FindObjectOfType<SettingsController>(true)!;

    /// <summary>An object of the settings screen by its path under the screen.</summary>
    public GameObject Part(string path) => Controller.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("no " + path);

    public GameObject Row(string panel, string row) => Part(panel + "/Rows/" + row);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Camera.Next();
            World.Input.BeginFrame();
            World.Step(Frame);
        }
    }

    /// <summary>A finger down and up on the centre of <paramref name="control"/>, asserting that the control is what the finger meets there.</summary>
    public void Tap(GameObject control)
    {
        var point = RectTransform.Ensure(control).ScreenRect.Center;
        var top = EventSystem.Ensure(World).RaycastAll(point).FirstOrDefault();
        Assert.True(top.Graphic is not null && (top.Graphic.GameObject == control || top.Graphic.Transform.IsChildOf(control.Transform)),
            $"a finger on {control.Name} meets {top.Graphic?.GameObject.Name ?? "nothing"}");
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            World.Input.BeginFrame();
            World.Input.FeedTouch(new Touch(0, point, Vector2.Zero, phase));
            Camera.Next();
            World.Step(Frame);
        }
        Step();
    }

    public void OpenSettings()
    {
        Tap(GameObject.Find("MainCanvas/SettingsButton")!);
        Assert.NotNull(Settings);
    }

    public void Dispose() => ArSceneSteps.TearDown(World);
}
