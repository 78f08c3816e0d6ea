/*
 * Checks colour parsing and the app's button controllers in a small world built for each test,
 * without loading the main scene. The usual path is to put a trigger's response into the static
 * SimpleCloudHandler.jsonResponse, then call the controller or activate its object, and look at
 * what is shown, coloured, placed or opened. The response has to be in place before that call or
 * activation, because the controllers act on what it holds at that moment. Rig owns the world and
 * clears the shared static on both sides of a test, while CustomRig and CardRig wrap a Rig and add
 * the hierarchy their controller works on. Addresses are compared through the recording URL
 * opener, so no browser is involved.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

public class ButtonTests
{
    /// <summary>
    /// Wrap this in a using declaration: the response and the ApplicationManager instance are
    /// static, so whatever a test leaves in them would reach the next one.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();

        /// <summary>
        /// Starts from no response even if code run before this rig left one behind.
        /// </summary>
        public Rig() => SimpleCloudHandler.jsonResponse = null;

        /// <summary>
        /// The cast relies on the world's opener being the recording one. With another opener it
        /// throws instead of returning an empty list.
        /// </summary>
        public IReadOnlyList<string> Opened => ((RecordingUrlOpener)World.Application.UrlOpener).Opened;

        public void Dispose()
        {
            SimpleCloudHandler.jsonResponse = null;
            // The manager is reached through a static, so it is destroyed here by hand, while its
            // world still exists. Tests that made no manager skip this.
            if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
            World.Dispose();
        }
    }

    /// <summary>
    /// Short forms double each digit, so "#F80c" reads as FF 88 00 CC, which is 255, 136, 0, 204.
    /// Without alpha digits the alpha is 255. Letter case and surrounding spaces don't matter, for
    /// hex and names alike where the rows try them.
    /// </summary>
    [Theory]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#F80c", 255, 136, 0, 204)]
    [InlineData("#1e9bf0", 30, 155, 240, 255)]
    [InlineData("#1E9BF080", 30, 155, 240, 128)]
    [InlineData(" #000 ", 0, 0, 0, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("RebeccaPurple", 102, 51, 153, 255)]
    [InlineData("darkGrey", 169, 169, 169, 255)]
    public void ColoursInTheFormsAuthorsWrite(string text, int r, int g, int b, int a)
    {
        Assert.True(HtmlColor.TryParse(text, Color.Clear, out var c));
        // The casts make the expected tuple the same type as the bytes from ToBytes; a tuple of
        // ints would not compare equal.
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    /// <summary>
    /// The rejected forms are a missing value, hex without its hash, digit counts of 2, 5 and 7,
    /// and letters outside hex. "#+fff" has an acceptable length but carries a sign, which a
    /// lenient number parser could let through. "Control" is a system colour name in .NET, not a
    /// colour an author may write.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("fff")]
    [InlineData("#ff")]
    [InlineData("#fffff")]
    [InlineData("#fffffff")]
    [InlineData("#ggg")]
    [InlineData("#+fff")]
    [InlineData("nonsense")]
    [InlineData("Control")]
    public void AnythingElseGivesTheFallback(string? text)
    {
        // Four different components, so a fallback with swapped or reset channels would fail the
        // comparison.
        var fallback = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.False(HtmlColor.TryParse(text, fallback, out var c));
        Assert.Equal(fallback, c);
    }

    /// <summary>
    /// Builds the hierarchy that CustomButtonController works on: a stretched controller, a hidden
    /// holder inside it, and four hidden shapes inside the holder, each an image with a label.
    /// </summary>
    private sealed class CustomRig : IDisposable
    {
        public readonly Rig Rig = new();
        public readonly CustomButtonController C;
        public readonly Dictionary<string, GameObject> Shapes = new();

        public CustomRig()
        {
            EventSystem.Ensure(Rig.World);
            var canvas = UiFactory.CreateCanvas("MainCanvas");
            C = UiFactory.CreateRect("CustomButtons", canvas.Transform).GameObject.AddComponent<CustomButtonController>();
            C.GetComponent<RectTransform>()!.Stretch();
            C.customButton = UiFactory.CreateRect("customButton", C.Transform).GameObject;
            C.customButton.GetComponent<RectTransform>()!.Stretch();
            // Hidden at the start, so that a later ActiveSelf of true proves changeShape turned
            // the holder on.
            C.customButton.SetActive(false);
            // These defaults differ from the colours Meta supplies, which lets a test tell a
            // fallback from a colour that was read.
            C.defaultBackgroundColor = Color.Blue;
            C.defaultTextColor = Color.White;
            foreach (var name in new[] { "CircleButton", "RectangleButton", "SquareButton", "CapsuleButton" })
            {
                var image = UiFactory.CreateImage(name, C.customButton.Transform, Color.White);
                image.RectTransform.SizeDelta = new Vector2(300, 120);
                // The label lies over the picture. With its raycast target off, a touch at the
                // centre goes to the image instead of stopping at the text.
                UiFactory.CreateText("Label", image.Transform, "", 30, TextAnchor.MiddleCenter).RaycastTarget = false;
                // Shapes begin inactive, so ActiveShapes lists what changeShape has switched on.
                image.GameObject.SetActive(false);
                Shapes[name] = image.GameObject;
            }
            C.CircleButton = Shapes["CircleButton"];
            C.RectangleButton = Shapes["RectangleButton"];
            C.SquareButton = Shapes["SquareButton"];
            C.CapsuleButton = Shapes["CapsuleButton"];
            Rig.World.Step(0.02);
        }

        /// <summary>
        /// Uses each shape's own flag, not its state in the hierarchy, so a hidden holder would not
        /// empty the list. The order comes from a dictionary; sort before comparing more than one
        /// name.
        /// </summary>
        public string[] ActiveShapes => Shapes.Where(s => s.Value.ActiveSelf).Select(s => s.Key).ToArray();

        /// <summary>
        /// Passing true includes inactive children, since the shape asked about may still be
        /// hidden.
        /// </summary>
        public string Label(string shape) => Shapes[shape].GetComponentInChildren<Text>(true)!.Content;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The defaults apply when an argument is omitted. An explicit null stays null and stands for a
    /// field absent from the trigger.
    /// </summary>
    private static JsonResponse Meta(string? shape, string? bg = "#ffca3a", string? fg = "#3d0066", string? text = "Join the club") =>
        new() { custom_button_meta = new CustomButton { text = text, bg_color = bg, text_color = fg, shape = shape } };

    /// <summary>
    /// The word in the trigger is not always the button's name: "oval" selects CapsuleButton.
    /// </summary>
    [Theory]
    [InlineData("circle", "CircleButton")]
    [InlineData("rectangle", "RectangleButton")]
    [InlineData("square", "SquareButton")]
    [InlineData("oval", "CapsuleButton")]
    public void EachShapeShowsItsButtonInTheTriggersColoursWithItsCaption(string shape, string button)
    {
        using var rig = new CustomRig();
        SimpleCloudHandler.jsonResponse = Meta(shape);
        rig.C.changeShape();

        Assert.Equal(new[] { button }, rig.ActiveShapes);
        Assert.True(rig.C.customButton!.ActiveSelf);
        // "#ffca3a" must arrive on the image and "#3d0066" on the label, so exchanging the two
        // colours would fail here.
        Assert.Equal(((byte)0xff, (byte)0xca, (byte)0x3a, (byte)255), rig.Shapes[button].GetComponent<Image>()!.Color.ToBytes());
        var label = rig.Shapes[button].GetComponentInChildren<Text>(true)!;
        Assert.Equal("Join the club", label.Content);
        Assert.Equal(((byte)0x3d, (byte)0, (byte)0x66, (byte)255), label.Color.ToBytes());
    }

    /// <summary>
    /// Shape words are matched with their case, so "Circle" is as unknown as "hexagon".
    /// </summary>
    [Theory]
    [InlineData("Circle")]
    [InlineData("hexagon")]
    [InlineData(null)]
    public void AnUnknownOrMissingShapeShowsOnlyTheHolder(string? shape)
    {
        using var rig = new CustomRig();
        SimpleCloudHandler.jsonResponse = Meta(shape);
        rig.C.changeShape();
        Assert.Empty(rig.ActiveShapes);
        Assert.True(rig.C.customButton!.ActiveSelf);
        // Meta supplied the caption "Join the club", so an empty label shows that an unmatched
        // shape leaves the buttons' texts alone.
        Assert.Equal("", rig.Label("CircleButton"));
    }

    /// <summary>
    /// Runs changeShape twice on one controller. The second call adds the circle without hiding the
    /// square, so hiding earlier shapes is not something a caller can expect from changeShape.
    /// </summary>
    [Fact]
    public void UnreadableColoursFallBackToTheButtonsOwnAndAnEarlierShapeStays()
    {
        using var rig = new CustomRig();
        SimpleCloudHandler.jsonResponse = Meta("square");
        rig.C.changeShape();
        // Covers two ways to lack a colour: a word that is no colour, which also logs a warning,
        // and a null. A null caption becomes an empty label.
        SimpleCloudHandler.jsonResponse = Meta("circle", bg: "blurple", fg: null, text: null);
        rig.C.changeShape();

        Assert.Equal(new[] { "CircleButton", "SquareButton" }, rig.ActiveShapes.Order().ToArray());
        Assert.Equal(Color.Blue, rig.Shapes["CircleButton"].GetComponent<Image>()!.Color);
        var label = rig.Shapes["CircleButton"].GetComponentInChildren<Text>(true)!;
        Assert.Equal(Color.White, label.Color);
        Assert.Equal("", label.Content);
        Assert.True(rig.Rig.World.Logger.Contains("Custom button colour 'blurple' is not a colour; the button's own colour is used.", LogLevel.Warning));
    }

    [Fact]
    public void ATouchOnTheShapedButtonOpensTheAddressWithAScheme()
    {
        using var rig = new CustomRig();
        SimpleCloudHandler.jsonResponse = Meta("circle");
        rig.C.changeShape();
        rig.C.url = "club.pellam.example/join";
        rig.Rig.World.Step(0.02);

        // The position is read after the shape is active and a frame has run, so the touch lands
        // where the button now is.
        var center = rig.Shapes["CircleButton"].GetComponent<RectTransform>()!.ScreenRect.Center;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            // Began and Ended go into separate frames, each opened by BeginFrame and followed by a
            // step, because a tap is a press and a release seen one after the other.
            rig.Rig.World.Input.BeginFrame();
            rig.Rig.World.Input.FeedTouch(new Pellam.Engine.Touch(0, center, Vector2.Zero, phase));
            rig.Rig.World.Step(0.02);
        }
        Assert.Equal(new[] { "http://club.pellam.example/join" }, rig.Rig.Opened);

        // Two further taps, one with an empty address and one with null, add a single entry, the
        // bare scheme.
        rig.C.url = "";
        rig.C.Tap();
        rig.C.url = null;
        rig.C.Tap();
        Assert.Equal(new[] { "http://club.pellam.example/join", "http://" }, rig.Rig.Opened);
    }

    /// <summary>
    /// Hiding works through the Enabled flag of each Graphic, the type that covers both pictures
    /// and captions here. The capsule stays active, so showing it again needs no new changeShape.
    /// Inactive shapes are switched as well.
    /// </summary>
    [Fact]
    public void ShapeButtonsHideTheirPicturesAndCaptionsWithoutDeactivating()
    {
        using var rig = new CustomRig();
        SimpleCloudHandler.jsonResponse = Meta("oval");
        rig.C.changeShape();
        rig.C.SetShapeButtonsVisibility(false);
        Assert.All(rig.Shapes.Values.SelectMany(s => s.GetComponentsInChildren<Graphic>(true)), g => Assert.False(g.Enabled));
        Assert.True(rig.Shapes["CapsuleButton"].ActiveSelf);
        rig.C.SetShapeButtonsVisibility(true);
        Assert.All(rig.Shapes.Values.SelectMany(s => s.GetComponentsInChildren<Graphic>(true)), g => Assert.True(g.Enabled));
    }

    /// <summary>
    /// The Spanish address needs three things at once: the client identifier, Spanish as the
    /// current language, and a Spanish website in the response. Each of the last three rows removes
    /// one of them and gets the English address.
    /// </summary>
    [Theory]
    [InlineData("com.pellam.velmorinear", true, "https://es.example", "https://es.example")]
    [InlineData("com.pellam.velmorinear", true, null, "https://en.example")]
    [InlineData("com.pellam.velmorinear", false, "https://es.example", "https://en.example")]
    [InlineData("com.pellam.qel", true, "https://es.example", "https://en.example")]
    public void LearnMoreTakesTheSpanishWebsiteOnlyInTheClientBuildInSpanish(string identifier, bool spanish, string? spanishWebsite, string expected)
    {
        using var rig = new Rig();
        // Identifier, language and response are settled before the button is activated, since
        // activation is when the address is chosen.
        rig.World.Application.Identifier = identifier;
        var manager = new GameObject("AppManager").AddComponent<ApplicationManager>();
        manager.current_language = spanish ? ApplicationManager.lanugauges.Spanish : ApplicationManager.lanugauges.English;
        SimpleCloudHandler.jsonResponse = new JsonResponse { website = "https://en.example", spanishWebsite = spanishWebsite };

        var button = LearnMoreButton();
        button.GameObject.SetActive(true);
        Assert.Equal(expected, button.GetComponent<WebsiteButtonController>()!.url);
        Assert.True(button.Interactable);
        Assert.True(button.GetComponentInChildren<Text>(true)!.Enabled);
    }

    /// <summary>
    /// A missing website is passed on unchanged, null as null and empty as empty. The button stays
    /// on screen, but can't be pressed and its caption is off. No ApplicationManager is created
    /// here, so LearnMore must also manage without one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void LearnMoreWithoutAWebsiteGreysTheButtonOut(string? website)
    {
        using var rig = new Rig();
        SimpleCloudHandler.jsonResponse = new JsonResponse { website = website };
        var button = LearnMoreButton();
        button.GameObject.SetActive(true);
        Assert.Equal(website, button.GetComponent<WebsiteButtonController>()!.url);
        Assert.False(button.Interactable);
        Assert.False(button.GetComponentInChildren<Text>(true)!.Enabled);
        Assert.True(button.GameObject.ActiveSelf);

        // Shown again for a trigger with a website, the button comes back to life.
        button.GameObject.SetActive(false);
        SimpleCloudHandler.jsonResponse = new JsonResponse { website = "shop.example" };
        button.GameObject.SetActive(true);
        Assert.True(button.Interactable);
        Assert.True(button.GetComponentInChildren<Text>(true)!.Enabled);
    }

    /// <summary>
    /// Returns the button inactive. It is switched off before the components are added, so their
    /// activation code waits until the caller has set the response and calls SetActive(true).
    /// </summary>
    private static Button LearnMoreButton()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var button = UiFactory.CreateButton("LearnMore", canvas.Transform, "Learn more", 30);
        button.GameObject.SetActive(false);
        button.GameObject.AddComponent<WebsiteButtonController>();
        button.GameObject.AddComponent<LearnMore>();
        return button;
    }

    /// <summary>
    /// The plain button is what gets activated in both cases. With the observer flag set it gives
    /// way to its variant; without the flag it stays and the variant remains hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheObserverFlagSwapsTheWebsiteButtonForItsVariant(bool observer)
    {
        using var rig = new Rig();
        var manager = new GameObject("AppManager").AddComponent<ApplicationManager>();
        manager.TrackablesEventController = new GameObject("TrackablesController").AddComponent<TrackablesController>();
        manager.TrackablesEventController.IsObserverInteractive = observer;
        var plain = new GameObject("WebsiteButton");
        plain.SetActive(false);
        var variant = new GameObject("WebsiteButtonObserver");
        variant.SetActive(false);
        var website = plain.AddComponent<WebsiteButton>();
        website.websiteButtonObserver = variant;
        website.Trackables = manager.TrackablesEventController;
        // The two objects refer to each other, so either side can reach its counterpart.
        variant.AddComponent<WebsiteButtonObserver>().websiteButton = plain;

        plain.SetActive(true);
        // The swap is checked after two frames, not straight after activation, so it may take
        // effect in a later frame.
        rig.World.StepFrames(2, 0.02);
        Assert.Equal(!observer, plain.ActiveSelf);
        Assert.Equal(observer, variant.ActiveSelf);

        // And again on the next trigger.
        variant.SetActive(false);
        // Activating the plain button a second time must repeat the swap, which would fail if the
        // choice were made once at start-up.
        plain.SetActive(true);
        rig.World.StepFrames(2, 0.02);
        Assert.Equal(!observer, plain.ActiveSelf);
        Assert.Equal(observer, variant.ActiveSelf);
    }

    [Fact]
    public void ActionAndHeritageButtonsOpenTheirAddresses()
    {
        using var rig = new Rig();
        var holder = new GameObject("ActionButtons");
        var actions = holder.AddComponent<ActionButtonsController>();
        actions.buyButton = new GameObject("Buy");
        actions.learnButton = new GameObject("Learn");
        actions.buyButton.Transform.SetParent(holder.Transform);
        actions.learnButton.Transform.SetParent(holder.Transform);
        actions.InitializeBuyButton("shop.example/spring");
        actions.InitializeLearnButton("https://science.example");
        actions.OpenBuyButtonUrl();
        actions.OpenLearnButtonUrl();
        holder.AddComponent<HeritageButtonController>().OpenURL("www.museum.example/room-4");

        Assert.Equal(new[] { "http://shop.example/spring", "https://science.example", "www.museum.example/room-4" }, rig.Opened);

        // ActiveSelf is an object's own flag, so the controller has to switch the two buttons off
        // itself when its holder goes inactive; being under a hidden parent is not enough.
        holder.SetActive(false);
        Assert.False(actions.buyButton.ActiveSelf);
        Assert.False(actions.learnButton.ActiveSelf);
    }

    /// <summary>
    /// Holds the card's six buttons, either as rects on a canvas or as plain objects in space, to
    /// run the same DynamicButtonHandling in both settings.
    /// </summary>
    private sealed class CardRig : IDisposable
    {
        public readonly Rig Rig = new();
        public readonly DynamicButtonHandling D;
        public readonly GameObject[] Buttons;

        public CardRig(bool ui)
        {
            var canvas = UiFactory.CreateCanvas("Canvas");
            var group = ui ? UiFactory.CreateRect("BusinessListing", canvas.Transform).GameObject : new GameObject("BusinessListing3DButtons");
            // Inactive until a test has set its response, because showing the group is what lays
            // the buttons out.
            group.SetActive(false);
            D = group.AddComponent<DynamicButtonHandling>();
            // Hierarchy order decides the places: call, mail, web, LinkedIn, Twitter, then save.
            var names = new[] { "Call", "Mail", "Map", "LinkedIn", "Twitter", "Save" };
            Buttons = names.Select(n =>
            {
                var b = ui ? UiFactory.CreateRect(n, group.Transform).GameObject : new GameObject(n);
                // CreateRect already received the parent; a plain object must be attached by hand.
                if (!ui) b.Transform.SetParent(group.Transform);
                // An arbitrary place no layout produces, so a button still at 7 7 7 was not moved.
                b.Transform.LocalPosition = new Vector3(7, 7, 7);
                return b;
            }).ToArray();
            D.phonebtn = Buttons[0];
            D.mailBtn = Buttons[1];
            D.mapBtn = Buttons[2];
            D.linkedinBtn = Buttons[3];
            D.twitterBtn = Buttons[4];
            D.ContactSaveBtn = Buttons[5];
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>The first n contact details of a card, in the order call, mail, web, LinkedIn, Twitter.</summary>
    private static JsonResponse Card(int n)
    {
        var r = new JsonResponse();
        if (n > 0) r.phoneNumber = "+34 600 000 000";
        if (n > 1) r.emalAddress = "ana@lumen.example";
        if (n > 2) r.businessAddress = "lumen.example";
        if (n > 3) r.linkedInLink = "linkedin.example/ana";
        if (n > 4) r.twitter = "twitter.example/ana";
        return r;
    }

    // Expected places, one string per entry ("x y z"), for n detail buttons plus the save button.
    public static TheoryData<bool, int, string[]> Layouts => new()
    {
        { false, 0, ["7 7 7"] },
        { false, 1, ["0.15 0 0.25", "-0.15 0 0.25"] },
        { false, 2, ["0.3 0 0.25", "0 0 0.25", "-0.3 0 0.25"] },
        { false, 3, ["0.45 0 0.25", "0.15 0 0.25", "-0.15 0 0.25", "-0.45 0 0.25"] },
        { false, 4, ["0.45 0 0.25", "0.15 0 0.25", "-0.15 0 0.25", "-0.45 0 0.25", "0 0 0.55"] },
        { false, 5, ["0.45 0 0.25", "0.15 0 0.25", "-0.15 0 0.25", "-0.45 0 0.25", "0.15 0 0.55", "-0.15 0 0.55"] },
        { true, 0, ["7 7 7"] },
        { true, 1, ["-150 0 0", "150 0 0"] },
        { true, 2, ["-250 0 0", "0 0 0", "250 0 0"] },
        { true, 3, ["-450 0 0", "-150 0 0", "150 0 0", "450 0 0"] },
        { true, 4, ["-450 180 0", "-150 180 0", "150 180 0", "450 180 0", "0 -70 0"] },
        { true, 5, ["-450 180 0", "-150 180 0", "150 180 0", "450 180 0", "-150 -70 0", "150 -70 0"] },
    };

    /// <summary>
    /// Rows hold four and are centred. In space the step is 0.3 with x falling: five buttons take
    /// 0.45, 0.15, -0.15, -0.45 at z 0.25, and the fifth sits at x 0, z 0.55. On the canvas x
    /// rises, three buttons stand 250 apart and other rows 300, and a second row moves the first
    /// from y 0 to 180 and takes -70. With no details the save button stands alone and keeps its
    /// place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ContactButtonsShowForTheirDetailsAndFillRowsOfFour(bool ui, int n, string[] places)
    {
        using var rig = new CardRig(ui);
        SimpleCloudHandler.jsonResponse = Card(n);
        rig.D.GameObject.SetActive(true);

        // The rig never sets buttonsParent, so the controller must have taken its own transform.
        Assert.Same(rig.D.Transform, rig.D.buttonsParent);
        var shown = rig.Buttons.Where(b => b.ActiveSelf).ToArray();
        // The save button shows whatever the card holds, hence one more than the number of
        // details.
        Assert.Equal(n + 1, shown.Length);
        Assert.Same(rig.Buttons[5], shown[^1]);
        var actual = shown.Select(b => b.Transform.LocalPosition).ToArray();
        var expected = places.Select(p => p.Split(' ').Select(float.Parse).ToArray()).Select(v => new Vector3(v[0], v[1], v[2])).ToArray();
        Assert.Equal(expected.Length, actual.Length);
        // Compares by distance because computed places may differ from the written decimals by
        // rounding.
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-5f, $"entry {i}: {actual[i]}");
    }

    /// <summary>
    /// With five details Twitter stood in the second row, at 0.15 0 0.55. As the only detail it
    /// must move to the first row, at z 0.25, and the buttons from the first card must go. The
    /// empty mail address counts as absent.
    /// </summary>
    [Fact]
    public void ACardShownAgainForAnotherTriggerIsLaidOutAfresh()
    {
        using var rig = new CardRig(ui: false);
        SimpleCloudHandler.jsonResponse = Card(5);
        rig.D.GameObject.SetActive(true);
        rig.D.GameObject.SetActive(false);
        SimpleCloudHandler.jsonResponse = new JsonResponse { twitter = "twitter.example/ben", emalAddress = "" };
        rig.D.GameObject.SetActive(true);

        Assert.Equal(new[] { "Twitter", "Save" }, rig.Buttons.Where(b => b.ActiveSelf).Select(b => b.Name));
        Assert.Equal(new Vector3(0.15f, 0, 0.25f), rig.Buttons[4].Transform.LocalPosition);
        Assert.Equal(new Vector3(-0.15f, 0, 0.25f), rig.Buttons[5].Transform.LocalPosition);
    }
}
