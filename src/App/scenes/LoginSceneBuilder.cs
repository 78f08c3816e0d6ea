/*
 * Builds the login screen in code each time the registered scene callback runs. Build first
 * creates the canvas, the controller and the messenger and ties them together, then lays the
 * widgets out from the top edge downwards, handing the controller the ones it has to read or
 * switch. The language setup comes last, once the texts exist. Caption, Field and Link make the
 * full-width rows, and their y is an offset from the top centre of the screen, so lower rows have
 * larger negative values.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;
using Pellam.Platform.Secrets;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// Builds the client build's login scene: a full-screen card with the user name and password
/// fields, the sign-in button, the busy spinner, the refusal line and the links to the account
/// site; <see cref="PostMessage"/> beside it talks to the login service.
/// </summary>
public static class LoginSceneBuilder
{
    private const float FieldWidth = 840f;

    /// <summary>Registers "LoginScene" with the build's login site and the store of its token.</summary>
    public static void Register(World world, LoginSite site, SealedPreference? token = null) =>
        world.Scenes.Register(SceneNames.Login, scene => Build(scene, site, token));

    /// <summary>
    /// The token store may be null, as it is when Register is called without one; it is passed on
    /// to the messenger unchanged.
    /// </summary>
    public static void Build(Scene scene, LoginSite site, SealedPreference? token)
    {
        // Presses and typing reach the widgets through the event system, so one has to exist
        // before the screen can be used.
        EventSystem.Ensure(World.Current);
        var canvas = UiFactory.CreateCanvas("LoginCanvas");
        var screen = UiFactory.CreateImage("LoginScreen", canvas.Transform, Theme.Card.WithAlpha(1f));
        screen.RectTransform.Stretch();
        var login = screen.GameObject.AddComponent<LoginController>();

        // The messenger lives on an object of its own, outside the screen it is given, so
        // switching the screen off does not switch the messenger off with it.
        var messenger = new GameObject("PostMessage").AddComponent<PostMessage>();
        messenger.LoginScreen = screen.GameObject;
        messenger.site = site;
        messenger.tokenStore = token;
        login.post_message = messenger;

        var t = screen.Transform;
        var icon = Glyph(UiFactory.CreateText("Logo", t, Theme.Icons.User, 120, TextAnchor.MiddleCenter));
        icon.Color = Theme.Accent;
        Place(icon.RectTransform, Top, new Vector2(200, 200), new Vector2(0, -300));
        var title = Caption(t, "Title", Application.Current.ProductName, Theme.TitleSize, Theme.Text, -470);
        title.Font = Theme.Fonts.Bold;
        Caption(t, "Subtitle", "Sign in with your account", Theme.BodySize, Theme.TextMuted, -550);

        Caption(t, "NameLabel", "User name", Theme.SmallSize, Theme.TextMuted, -680, TextAnchor.MiddleLeft);
        login.name = Field(t, "NameField", "Your user name", -770, masked: false);
        Caption(t, "PassLabel", "Password", Theme.SmallSize, Theme.TextMuted, -900, TextAnchor.MiddleLeft);
        login.pass = Field(t, "PassField", "Your password", -990, masked: true);

        // Worded when shown, by the reason the service gave.
        var error = Caption(t, "Error", "", Theme.SmallSize, Theme.Recording, -1100);
        // Two lines, for the longer reasons.
        error.RectTransform.SizeDelta = new Vector2(FieldWidth, Theme.SmallSize * 2.6f);
        error.GameObject.SetActive(false);
        // The controller gets the whole object, not only its text, so the line can be switched on
        // and off; it starts off and empty.
        login.error = error.GameObject;

        var signIn = UiFactory.CreateButton("SignInButton", t, "Sign in", (int)Theme.BodySize);
        signIn.GetComponent<Image>()!.Sprite = ThemeSprites.RoundedRect(420, 60, 30);
        signIn.Colors = new ColorBlock(Theme.Accent, Theme.Accent, Theme.AccentPressed, Theme.Accent, Theme.Disabled);
        var label = Label(signIn);
        label.Font = Theme.Fonts.Bold;
        label.Color = Theme.Text;
        Place(signIn.RectTransform, Top, new Vector2(FieldWidth, Theme.ControlHeight), new Vector2(0, -1220));
        signIn.OnClick.AddListener(login.LoginClicked);

        var spinner = Glyph(UiFactory.CreateText("Loading", t, Theme.Icons.Spinner, 84, TextAnchor.MiddleCenter));
        spinner.RaycastTarget = false;
        Place(spinner.RectTransform, Top, new Vector2(120, 120), new Vector2(0, -1370));
        spinner.GameObject.AddComponent<LoaderSpin>();
        // Switched off after the spin component is added. LoaderSpin clears its elapsed time in
        // OnEnable, so each activation starts the glyph unturned.
        spinner.GameObject.SetActive(false);
        login.loading = spinner.GameObject;

        Link(t, "SignUpLink", "Create an account", -1500).OnClick.AddListener(login.OpenSignUp);
        Link(t, "ForgotPasswordLink", "Forgot your password?", -1600).OnClick.AddListener(login.OpenForgetPassword);

        // The screen comes before the AR scene, so it words itself by the stored language choice.
        var localization = new GameObject("Localization").AddComponent<Localization>();
        // Keep this block after the widgets: Attach is given the scene when all the captions above
        // are already in it, and the language is chosen only after the texts are loaded.
        InterfaceTexts.Load(localization);
        InterfaceTexts.Attach(scene, localization);
        localization.SetLanguage(LanguageSetting.NameOf(LanguageSetting.Stored()));
        login.localization = localization;
    }

    private static Vector2 Top => new(0.5f, 1f);

    /// <summary>
    /// The row is 1.6 times the type size high, enough for one line; a text that may wrap needs its
    /// SizeDelta raised afterwards, as the error line does. It takes no raycasts, so it cannot
    /// catch a press meant for a control.
    /// </summary>
    private static Text Caption(Transform parent, string name, string content, float size, Color color, float y, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var text = UiFactory.CreateText(name, parent, content, (int)size, anchor);
        text.Color = color;
        text.RaycastTarget = false;
        Place(text.RectTransform, Top, new Vector2(FieldWidth, size * 1.6f), new Vector2(0, y));
        return text;
    }

    private static InputField Field(Transform parent, string name, string hint, float y, bool masked)
    {
        var field = UiFactory.CreateInputField(name, parent, hint, (int)Theme.BodySize);
        var back = field.GetComponent<Image>()!;
        back.Sprite = ThemeSprites.RoundedRect(420, 60, 14);
        field.Colors = new ColorBlock(Theme.Field, Theme.CardLine, Theme.CardLine, Theme.CardLine, Theme.Disabled);
        field.CaretColor = Theme.Accent;
        field.TextComponent!.Color = Theme.Text;
        field.Placeholder!.Color = Theme.Placeholder;
        // Typed text and hint get the same inset, so the first letter appears where the hint
        // began.
        field.TextComponent.RectTransform.OffsetMin = new Vector2(32, 8);
        field.Placeholder.RectTransform.OffsetMin = new Vector2(32, 8);
        if (masked)
        {
            field.ContentType = InputContentType.Password;
            field.AsteriskChar = '•';
        }
        Place(field.RectTransform, Top, new Vector2(FieldWidth, Theme.ControlHeight), new Vector2(0, y));
        return field;
    }

    private static Button Link(Transform parent, string name, string caption, float y)
    {
        var link = UiFactory.CreateButton(name, parent, caption, (int)Theme.BodySize);
        // The image is made clear but kept, so the whole 840 by 90 area can take the press and not
        // only the letters. The tints in the next line therefore have no visible effect on it.
        link.GetComponent<Image>()!.Color = Color.Clear;
        link.Colors = new ColorBlock(Color.White, Color.White, Theme.TextMuted, Color.White, Theme.Disabled);
        Label(link).Color = Theme.Accent;
        Place(link.RectTransform, Top, new Vector2(FieldWidth, 90), new Vector2(0, y));
        return link;
    }
}
