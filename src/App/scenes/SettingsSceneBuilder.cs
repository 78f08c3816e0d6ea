/*
 * Builds the settings screen in code and registers that build under the settings scene's name.
 * Build fills one SettingsController and one LanguageDropDownController while the screen is
 * inactive, and the helpers add the widgets and store references to them in those two components.
 * The order matters: the controller's addresses must be set before the rows, since some rows
 * depend on them, and the panels must exist before the tabs that point at them. Only then is the
 * screen activated, and the interface texts are attached last, if localization is available.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// Builds "SettingsScene", the screen laid over the AR scene: a bar with the way back, the title
/// and the language list (English and Spanish copies of the back button and the title), the tabs
/// of the three panels, the panels with their rows, and the release label in both languages.
/// </summary>
public static class SettingsSceneBuilder
{
    /// <summary>Draws over the AR scene's own screens, under the onboarding overlay (the bundle's progress, the trigger screen) and the messages.</summary>
    public const int SortingOrder = 7;

    /// <summary>
    /// Space kept free above the panels for the bar and the tabs. The tabs end Theme.BarHeight +
    /// 128 below the top (80 to their centre plus half of 96), so a taller bar may need a larger
    /// value here.
    /// </summary>
    private const float PanelTop = 330f;
    /// <summary>
    /// Used twice: as the panels' bottom margin and, halved, as the height of the release label's
    /// centre. Changing it moves both together.
    /// </summary>
    private const float FooterHeight = 130f;

    /// <summary>
    /// The lambda captures site, so the scene is built from the same object that was passed at
    /// registration.
    /// </summary>
    public static void Register(World world, SettingsSite site) =>
        world.Scenes.Register(SceneNames.Settings, scene => Build(scene, site));

    /// <summary>
    /// The scene argument serves only the text attachment at the end; the event system is ensured
    /// on World.Current, so a current world must exist when this runs.
    /// </summary>
    public static void Build(Scene scene, SettingsSite site)
    {
        EventSystem.Ensure(World.Current);
        var canvas = UiFactory.CreateCanvas("SettingsCanvas", sortingOrder: SortingOrder);
        // The alpha is forced to 1, whatever Theme.Card uses, so that the AR scene beneath does
        // not show through.
        var screen = UiFactory.CreateImage("SettingsScreen", canvas.Transform, Theme.Card with { A = 1f });
        screen.RectTransform.Stretch();
        // Built inactive: the controllers wake up once every reference they take at creation is set.
        screen.GameObject.SetActive(false);
        var controller = screen.GameObject.AddComponent<SettingsController>();
        controller.number = site.SupportNumber;
        controller.emailID = site.SupportMail;
        // Missing optional values become empty strings, not null: SettingsPanel reads the Length
        // of registerURL and shareURL to decide whether their rows are added.
        controller.publisherEmailID = site.PublisherMail ?? "";
        controller.infoEmailID = site.InfoMail ?? "";
        controller.registerURL = site.RegisterPage ?? "";
        controller.shareURL = site.StorePage ?? "";
        controller.buildCode = site.BuildCode;
        // Created before TopBar and Footer, which store the English and Spanish widgets in it.
        var languages = screen.GameObject.AddComponent<LanguageDropDownController>();
        screen.GameObject.AddComponent<SettingsBackKey>().settings = controller;

        TopBar(screen.Transform, controller, languages);
        controller.Settings = Panel(screen.Transform, "SettingsPanel", out var settingsRows);
        SettingsPanel(settingsRows, controller);
        // Runs after SettingsPanel so that these rows come last in the same list; without the
        // development flag the Developer component is not created either.
        if (site.Development) DeveloperRows(settingsRows, screen.GameObject.AddComponent<Developer>());
        controller.TechnologyProvider = Panel(screen.Transform, "TechnologyProviderPanel", out var makerRows);
        ContactPanel(makerRows, controller, "Pellam", "The technology behind this app: augmented reality for print, packaging and places.",
            site.MakerSite, site.SupportMail, site.SupportNumber);
        controller.PublisherInfo = Panel(screen.Transform, "PublisherInfoPanel", out var publisherRows);
        // The address falls back from publisher to information to support mail, but only on null:
        // an empty PublisherMail ends the chain, and ContactPanel then leaves the mail row out.
        // The phone number is the support number in both contact panels.
        ContactPanel(publisherRows, controller, site.Publisher, "The publisher of this app and of its triggers.",
            site.PublisherSite, site.PublisherMail ?? site.InfoMail ?? site.SupportMail, site.SupportNumber);
        // Leaves the settings panel as the one on show. This comes before Tabs so that each tab is
        // first applied against its panel's starting state.
        controller.TechnologyProvider.SetActive(false);
        controller.PublisherInfo.SetActive(false);
        Tabs(screen.Transform, controller);
        Footer(screen.Transform, controller, languages);
        screen.GameObject.SetActive(true);

        // Without an application manager or its localization the step is skipped, and the captions
        // stay as written in this class. It comes last because the widgets must exist before their
        // texts can be attached.
        var localization = ApplicationManager.Instance?.localizationScript;
        if (localization is not null) InterfaceTexts.Attach(scene, localization);
    }

    /// <summary>
    /// The settings panel's rows. Further rows (the tools of development builds) are added to the
    /// same list after these, through <see cref="SettingsRows.Add"/>.
    /// </summary>
    private static void SettingsPanel(SettingsRows rows, SettingsController c)
    {
        rows.Add("CallSupportButton", Theme.Icons.Phone, "Call customer support", c.OpenDialPad);
        rows.Add("ReportIssueButton", Theme.Icons.Mail, "Report an issue", c.SendMail);
        rows.Add("LanguageButton", Theme.Icons.Web, "Language", c.OpenLanguagePage);
        var show = rows.Add("ShowTutorialButton", Theme.Icons.Image, "Show the trigger screen", c.ShowTutorial);
        var hide = rows.Add("HideTutorialButton", Theme.Icons.Image, "Hide the trigger screen", c.HideTutorial);
        // Sits on the list rather than on either row, so hiding a row does not deactivate the
        // switch itself.
        var screenSwitch = rows.List.GameObject.AddComponent<TriggerScreenSwitch>();
        screenSwitch.showButton = show.GameObject;
        screenSwitch.hideButton = hide.GameObject;
        hide.GameObject.SetActive(false);
        // The row starts hidden, and the controller keeps a reference to it in its button field.
        var download = rows.Add("DownloadButton", Theme.Icons.Download, "Download the new 3D models", c.Download);
        download.GameObject.SetActive(false);
        c.button = download.GameObject;
        // A build without the page has nothing to open behind these rows.
        if (c.registerURL.Length > 0) rows.Add("CreateExperienceButton", Theme.Icons.Camera, "Create your own AR experience", c.CreatYOurOwnExp);
        if (c.shareURL.Length > 0) rows.Add("ShareButton", Theme.Icons.Share, "Share the app", c.Share);
        rows.Add("CheckUpdateButton", Theme.Icons.Refresh, "Check for updates", c.CheckForUpdates);
    }

    /// <summary>The tools of development builds, for testing a first run or a fresh model download.</summary>
    private static void DeveloperRows(SettingsRows rows, Developer developer)
    {
        rows.Add("ClearPreferencesButton", Theme.Icons.User, "Clear preferences", developer.ClearPreferences);
        rows.Add("ClearCacheButton", Theme.Icons.Folder, "Clear cache", developer.ClearCache);
    }

    /// <summary>An information panel: who, in a line, and how to reach them.</summary>
    private static void ContactPanel(SettingsRows rows, SettingsController c, string who, string about, string? site, string? mail, string? phone)
    {
        var name = rows.Note("Name", who, 100);
        name.Font = Theme.Fonts.Bold;
        name.FontSize = (int)Theme.TitleSize;
        name.Color = Theme.Text;
        rows.Note("About", about);
        // The pattern rejects both null and empty, so a missing contact detail gives no row. The
        // press uses the captured value, not the caption, so a changed caption would not alter
        // what is opened.
        if (site is { Length: > 0 }) rows.Add("WebsiteButton", Theme.Icons.Web, site, () => c.OpenWebsite(site));
        if (mail is { Length: > 0 }) rows.Add("EmailButton", Theme.Icons.Mail, mail, () => c.OpenEmail(mail));
        if (phone is { Length: > 0 }) rows.Add("PhoneButton", Theme.Icons.Phone, phone, () => c.OpenDialer(phone));
    }

    /// <summary>
    /// Makes an empty panel between the tabs and the footer, and hands back through rows the list
    /// that fills it.
    /// </summary>
    private static GameObject Panel(Transform screen, string name, out SettingsRows rows)
    {
        var panel = UiFactory.CreateRect(name, screen);
        panel.Stretch();
        // After Stretch the offsets act as margins: on a canvas 1920 high the panel would be 1920
        // - 330 - 130 = 1460 high.
        panel.OffsetMax = new Vector2(0, -PanelTop);
        panel.OffsetMin = new Vector2(0, FooterHeight);
        var list = UiFactory.CreateRect("Rows", panel.Transform);
        list.AnchorMin = new Vector2(0.5f, 1f);
        list.AnchorMax = new Vector2(0.5f, 1f);
        // With zero height the list is a line along the panel's top edge, and the rows hang from
        // it.
        list.SizeDelta = new Vector2(SettingsRows.Width, 0);
        list.AnchoredPosition = Vector2.Zero;
        // SettingsRows places its rows at the same top position, so without this layout they would
        // lie on top of each other.
        list.GameObject.AddComponent<StackLayout>();
        rows = new SettingsRows(list.Transform);
        return panel.GameObject;
    }

    /// <summary>
    /// Creates the back button and the title twice, in English and Spanish, on the same spots. The
    /// Spanish copies start hidden, and the language controller receives both of each pair.
    /// </summary>
    private static void TopBar(Transform screen, SettingsController c, LanguageDropDownController languages)
    {
        var bar = Bar(screen, "TopBar", bottom: false);
        var back = PillButton(bar.Transform, "BackButton", Theme.Icons.Back, "Back", Theme.RoundButton, Theme.RoundButtonPressed, 104);
        var spanishBack = PillButton(bar.Transform, "SpanishBackButton", Theme.Icons.Back, "Atrás", Theme.RoundButton, Theme.RoundButtonPressed, 104);
        foreach (var b in new[] { back, spanishBack })
        {
            // Replaces the pill's usual 300 width with 260; the 130 is half of that, which puts
            // the left edge at Theme.Spacing.
            Place(b.RectTransform, new Vector2(0f, 0.5f), new Vector2(260, 104), new Vector2(Theme.Spacing + 130, 0));
            b.OnClick.AddListener(c.GoToMainScene);
        }
        spanishBack.GameObject.SetActive(false);
        languages.backButton = back.GameObject;
        languages.spanishBackButton = spanishBack.GameObject;

        languages.settingsText = Title(bar.Transform, "SettingsText", "Settings").GameObject;
        languages.spanishSettingsText = Title(bar.Transform, "SpanishSettingsText", "Ajustes").GameObject;
        languages.spanishSettingsText.SetActive(false);

        var chooser = UiFactory.CreateDropdown("LanguageChooser", bar.Transform, LanguageDropDownController.LanguageNames, (int)Theme.SmallSize);
        Place(chooser.RectTransform, new Vector2(1f, 0.5f), new Vector2(250, 90), new Vector2(-Theme.Spacing - 125, 0));
        if (chooser.GetComponent<Image>() is { } image)
        {
            image.Sprite = ThemeSprites.RoundedRect(250, 90, 45);
            image.Color = Theme.RoundButton;
        }
        if (chooser.CaptionText is { } caption)
        {
            caption.Color = Theme.Text;
            caption.Alignment = TextAnchor.MiddleCenter;
        }
        chooser.ListColor = Theme.Card with { A = 1f };
        // Few enough names to show them all at once; a scrolling list hid the last ones.
        chooser.ItemHeight = 80f;
        // The height follows the number of options, so three names would give 3 * 80 = 240.
        // ItemHeight must be set first.
        chooser.MaxListHeight = chooser.Options.Count * chooser.ItemHeight;
        // Only a stored "Spa" selects index 1; a missing or different value selects 0, so
        // LanguageNames must keep Spanish second. Setting the value without notification keeps the
        // build from counting as a language change by the user.
        chooser.SetValueWithoutNotify(Preferences.Current.GetString(LanguageSetting.PreferenceKey, "") == "Spa" ? 1 : 0);
        languages.languageChooser = chooser;
    }

    /// <summary>
    /// Both titles get the same centred rect, so only one of them should be active at a time.
    /// </summary>
    private static Text Title(Transform bar, string name, string content)
    {
        var title = UiFactory.CreateText(name, bar, content, (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        title.Font = Theme.Fonts.Bold;
        title.Color = Theme.Text;
        title.RaycastTarget = false;
        Place(title.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(420, 100));
        return title;
    }

    /// <summary>The three tabs under the bar; the lit one is the panel on show.</summary>
    private static void Tabs(Transform screen, SettingsController c)
    {
        // The panel references are read here, once, so Build must have assigned all three panels
        // to the controller before calling this.
        var tabs = new (string Name, string Caption, GameObject Panel, Action Open)[]
        {
            ("SettingsTab", "Settings", c.Settings!, c.OpenSettingsPanel),
            ("TechnologyProviderTab", "Technology", c.TechnologyProvider!, c.OpenTechnologyProviderPanel),
            ("PublisherInfoTab", "Publisher", c.PublisherInfo!, c.OpenPublisherInfoPanel),
        };
        const float width = 310f;
        for (var i = 0; i < tabs.Length; i++)
        {
            var (name, caption, panel, open) = tabs[i];
            var tab = UiFactory.CreateButton(name, screen, caption, (int)Theme.SmallSize);
            tab.GetComponent<Image>()!.Sprite = ThemeSprites.RoundedRect((int)width, 96, 48);
            // The lit tab is the panel on show: its "disabled" look is the accent.
            tab.Colors = new ColorBlock(Theme.Field, Theme.CardLine, Theme.CardLine, Theme.Field, Theme.Accent);
            var label = Label(tab);
            label.Color = Theme.Text;
            label.Font = Theme.Fonts.Bold;
            // With a 20 gap the centres fall at -330, 0 and 330. The i - 1 centres the row only
            // for three tabs. Vertically, 80 minus half of 96 leaves 32 between the bar and the
            // tabs.
            Place(tab.RectTransform, new Vector2(0.5f, 1f), new Vector2(width, 96), new Vector2((i - 1) * (width + 20), -Theme.BarHeight - 80));
            tab.OnClick.AddListener(open);
            var inert = tab.GameObject.AddComponent<InertWhileShown>();
            inert.shown = panel;
            inert.button = tab;
            // Called once both references are set, so that the tab matches its panel before the
            // screen is first shown.
            inert.Apply();
        }
    }

    /// <summary>
    /// Each label is handed out twice: the settings controller gets the Text, and the language
    /// controller gets the GameObject. The labels are created empty.
    /// </summary>
    private static void Footer(Transform screen, SettingsController c, LanguageDropDownController languages)
    {
        var english = Release(screen, "ReleaseText");
        var spanish = Release(screen, "SpanishReleaseText");
        spanish.GameObject.SetActive(false);
        c.AppVersion = english;
        c.SpanishAppVersion = spanish;
        languages.releaseText = english.GameObject;
        languages.spanishReleaseText = spanish.GameObject;
    }

    private static Text Release(Transform screen, string name)
    {
        var text = UiFactory.CreateText(name, screen, "", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
        text.Color = Theme.TextMuted;
        text.RaycastTarget = false;
        // Centred at 65 and 80 high, the label spans 25 to 105 above the bottom edge, inside the
        // 130 the panels leave free.
        Place(text.RectTransform, new Vector2(0.5f, 0f), new Vector2(SettingsRows.Width, 80), new Vector2(0, FooterHeight / 2));
        return text;
    }
}
