/*
 * Checks the procedures that show and hide content for a trigger: 3D models, custom and action
 * buttons, business cards, local models and the gallery. Rig builds a small scene by hand around a
 * dispatcher whose media methods merely record their calls, so a test can compare both what became
 * visible and which media procedures ran. Helpers such as Card, LocalModels and Gallery add the
 * parts one group of tests needs and hook them to the dispatcher. Tests usually put states at the
 * opposite of the expected value first, so that an assertion proves a change. The static trigger
 * record and manager instance are shared between tests, and Rig clears them.
 */
using System.Numerics;
using System.Reflection;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

public class LayerProcedureTests
{
    /// <summary>A dispatcher whose media procedures only note that they ran, so these tests see this side alone.</summary>
    private sealed class Dispatcher : TrackablesController
    {
        /// <summary>
        /// Calls are kept in order, so a test can check the sequence and also that nothing further
        /// ran. InitializeLocalFullScreenVideo adds its address to the entry because the kettle
        /// test needs to see it.
        /// </summary>
        public readonly List<string> Media = new();

        public override void InitializeVideo(JsonResponse response) => Media.Add("InitializeVideo");
        public override void DeInitializeVideo() => Media.Add("DeInitializeVideo");
        public override void EnableYoutubeVideo(JsonResponse response) => Media.Add("EnableYoutubeVideo");
        public override void DisableYoutubeVideo() => Media.Add("DisableYoutubeVideo");
        public override void InitializeLocalFullScreenVideo(string url) => Media.Add("InitializeLocalFullScreenVideo " + url);
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom. World stands first because the objects below
        /// are created without being told which world they belong to.
        /// </summary>
        public readonly World World = new();
        public readonly Dispatcher T;
        public readonly ApplicationManager Manager;
        /// <summary>
        /// Starts hidden, unlike the scan button and the recording controls, so finding it active
        /// means that the procedure under test showed it.
        /// </summary>
        public readonly GameObject Back = Obj("BackButton", false);
        public readonly GameObject Scan = Obj("ScanButton");
        public readonly GameObject Controls = Obj("RecordingControls");
        public readonly GameObject Mini = Obj("RecordingControlsMinimized");
        public readonly GameObject Message;
        public readonly CloudRecoBehaviour Reco;
        public readonly ThreeDModelsController Models;
        public readonly Dictionary<string, GameObject> Slots = new();

        public Rig()
        {
            // The record is static and would carry over from another test, so it is cleared here
            // and again in Dispose.
            SimpleCloudHandler.jsonResponse = null;
            var messaging = new GameObject("CanvasMessaging");
            // The message box sits hidden under its canvas with a text child, which the test of a
            // missing model reads after the error.
            Message = Obj("Message", false);
            Message.Transform.SetParent(messaging.Transform);
            var text = new GameObject("Text");
            text.Transform.SetParent(Message.Transform);
            text.AddComponent<Text>();

            T = new GameObject("TrackablesController").AddComponent<Dispatcher>();
            T.ScanButton = Scan;
            T.RecordingControls = Controls;
            T.RecordingControlsMinimized = Mini;
            var reco = new GameObject("CloudRecognition");
            Reco = reco.AddComponent<CloudRecoBehaviour>();
            var handler = reco.AddComponent<SimpleCloudHandler>();
            handler.cloudRecoBehaviour = Reco;

            Manager = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
            Manager.TrackablesEventController = T;
            Manager.BackButton = Back;
            Manager.SimpleCloudHandlerScript = handler;

            // Every slot holds its own model, named after the slot.
            Models = new GameObject("ThreeDModels").AddComponent<ThreeDModelsController>();
            T.threeDModelsController = Models;
            // Fills the slots by reflection, so a newly added slot gets a model here without any
            // change. The models start hidden, and each is named after its field so that results
            // can be compared by name.
            foreach (var f in SlotFields)
            {
                var model = Obj(f.Name, false);
                model.Transform.SetParent(Models.Transform);
                f.SetValue(Models, model);
                Slots[f.Name] = model;
            }
        }

        /// <summary>
        /// Reads each model's own active flag, so it tells what the dispatcher switched on,
        /// whatever the state of the holder above it.
        /// </summary>
        public string[] ShownModels => Slots.Where(s => s.Value.ActiveSelf).Select(s => s.Key).ToArray();

        public bool Logged(string line, LogLevel? level = null) => World.Logger.Contains(line, level);

        public void Dispose()
        {
            SimpleCloudHandler.jsonResponse = null;
            // The manager is reached through its static instance and destroyed while the world
            // still exists; the pattern skips this if there is none.
            if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
            World.Dispose();
        }
    }

    private static GameObject Obj(string name, bool active = true)
    {
        var g = new GameObject(name);
        g.SetActive(active);
        return g;
    }

    /// <summary>
    /// Takes the public instance fields of type GameObject, so those of other types are not treated
    /// as slots.
    /// </summary>
    private static readonly FieldInfo[] SlotFields = typeof(ThreeDModelsController)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(GameObject))
        .ToArray();

    /// <summary>
    /// Compares the names in order, then checks that AllSlots returns the objects in that same
    /// order. Adding, renaming or moving a slot means updating this list too.
    /// </summary>
    [Fact]
    public void TheHolderHasItsThirtyTwoSlotsInOrder()
    {
        Assert.Equal(
            "Marble Compass Sheenra Pebble Lybrnth Figure Comet prairie1 prairie2 harbor Glacier goblin wagon seaShell meadow_box meadow_packet summit_box lagoon_bottle orchard_bottle canyon_box cityBlock iPhoneX halloween trellis insideView outsideView thistle turkey molecular quill nomadic Rosebud",
            string.Join(' ', SlotFields.Select(f => f.Name)));
        using var rig = new Rig();
        Assert.Equal(SlotFields.Select(f => f.GetValue(rig.Models)), rig.Models.AllSlots());
    }

    /// <summary>
    /// Keys are matched with their case: "Thistle" shows the thistle, but "thistle" matches nothing
    /// and falls back to nomadic, as "seashell", an unknown name and an empty key do. Some keys
    /// differ from their slot altogether, such as "riddle" for Lybrnth.
    /// </summary>
    [Theory]
    [InlineData("marble", "Marble")]
    [InlineData("pebble", "Pebble")]
    [InlineData("sheenra", "Sheenra")]
    [InlineData("compass", "Compass")]
    [InlineData("riddle", "Lybrnth")]
    [InlineData("quill", "quill")]
    [InlineData("Thistle", "thistle")]
    [InlineData("figure", "Figure")]
    [InlineData("harbor", "harbor")]
    [InlineData("glacier", "Glacier")]
    [InlineData("prairie1", "prairie1")]
    [InlineData("prairie2", "prairie2")]
    [InlineData("goblin", "goblin")]
    [InlineData("wagon", "wagon")]
    [InlineData("comet", "Comet")]
    [InlineData("seaShell", "seaShell")]
    [InlineData("indoor", "insideView")]
    [InlineData("outdoor", "outsideView")]
    [InlineData("crystal", "molecular")]
    [InlineData("meadowbox", "meadow_box")]
    [InlineData("meadowpacket", "meadow_packet")]
    [InlineData("summitbox", "summit_box")]
    [InlineData("canyonbox", "canyon_box")]
    [InlineData("lagoonbottle", "lagoon_bottle")]
    [InlineData("orchardbottle", "orchard_bottle")]
    [InlineData("cityBlock", "cityBlock")]
    [InlineData("handset", "iPhoneX")]
    [InlineData("lantern", "halloween")]
    [InlineData("harvest", "turkey")]
    [InlineData("trellis", "trellis")]
    [InlineData("rosebud", "Rosebud")]
    [InlineData("thistle", "nomadic")]
    [InlineData("seashell", "nomadic")]
    [InlineData("tiger_nomadic", "nomadic")]
    [InlineData("windmill", "nomadic")]
    [InlineData("", "nomadic")]
    public void EachModelKeyShowsItsSlotAndTheLostSideHidesIt(string key, string slot)
    {
        using var rig = new Rig();
        rig.T.Enable3D(new JsonResponse { type = "3d", model = key });
        Assert.Equal(new[] { slot }, rig.ShownModels);
        // Checks the lookup by itself as well, so a wrong slot can be told apart from a wrong
        // display.
        Assert.Equal(slot, ThreeDModelsController.SlotForKey(key));

        rig.T.Disable3D();
        Assert.Empty(rig.ShownModels);
        Assert.False(rig.Back.ActiveSelf); // the dispatch shows the back button, not this procedure
    }

    /// <summary>
    /// Distinct slots, together with a list equal to the fields, mean one key per slot. The nomadic
    /// slot is left out because it is the fallback and has no key of its own.
    /// </summary>
    [Fact]
    public void EveryKnownSlotIsReachedByExactlyOneKey()
    {
        var slots = ThreeDModelsController.DispatcherKeys.Select(k => k.Slot).ToArray();
        Assert.Equal(slots.Length, slots.Distinct().Count());
        Assert.Equal(SlotFields.Select(f => f.Name).Where(n => n != "nomadic").Order(), slots.Order());
    }

    /// <summary>
    /// A null model is an error, unlike an empty one, which falls back to nomadic. A model and the
    /// back button are switched on first to prove that the reset hides them.
    /// </summary>
    [Fact]
    public void AThreeDTriggerWithoutAModelSaysSoAndResetsTheContent()
    {
        using var rig = new Rig();
        rig.Back.SetActive(true);
        rig.Slots["Compass"].SetActive(true);
        rig.T.Enable3D(new JsonResponse { type = "3d", custom_button_meta = new CustomButton { text = "Go" } });

        Assert.True(rig.Message.ActiveSelf);
        Assert.Equal("Content not found!  'error: TC951'", rig.Message.GetComponentInChildren<Text>(true)!.Content);
        Assert.True(rig.Logged("'error: TC951' - We did not include the model in the hierarchy or missed the model name above.", LogLevel.Error));
        Assert.Empty(rig.ShownModels); // the reset hid the model that was up
        Assert.False(rig.Back.ActiveSelf);
        // The trigger also asks for a custom button, but the procedure must stop at the error
        // before it gets there.
        Assert.False(rig.Logged("in custom button"));
    }

    [Fact]
    public void AnEmptySlotShowsNothingButTheCustomButtonStillComes()
    {
        using var rig = new Rig();
        // Clears the holder's reference while the rig still knows the object, so ShownModels would
        // reveal it if it were shown after all.
        rig.Models.Compass = null;
        var custom = new GameObject("CustomButtons").AddComponent<CustomButtonController>();
        custom.customButton = Obj("customButton", false);
        rig.T.customButtonsController = custom;

        rig.T.Enable3D(new JsonResponse { type = "3d", model = "compass", website = "explore.example", custom_button_meta = new CustomButton { text = "Plan a trip", shape = "oval" } });
        Assert.Empty(rig.ShownModels);
        // The oval shape shows the plain button; no circle button exists in this setup.
        Assert.True(custom.customButton.ActiveSelf);
        Assert.Equal("explore.example", custom.url);
        Assert.True(rig.Logged("in custom button"));
        // The back button comes from the custom button procedure. Showing a model alone leaves it
        // hidden, as the test of the model keys checks.
        Assert.True(rig.Back.ActiveSelf);
    }

    /// <summary>
    /// An empty and an absent address are treated alike: the lantern gets an empty string, never
    /// null, and the log says that the default voice will be used. The model shows either way.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/voice.mp3", "https://cdn.example/voice.mp3", false)]
    [InlineData("", "", true)]
    [InlineData(null, "", true)]
    public void TheLanternTakesTheTriggersVoiceOrSaysItWillUseItsOwn(string? audio, string url, bool complains)
    {
        using var rig = new Rig();
        var lantern = rig.Slots["halloween"].AddComponent<Halloween>();
        rig.T.Enable3D(new JsonResponse { type = "3d", model = "lantern", audio = audio });
        Assert.Equal(url, lantern.audioURL);
        Assert.Equal(complains, rig.Logged("There is no audio file came with the lantern model, so default audio will be played.", LogLevel.Error));
        Assert.Equal(new[] { "halloween" }, rig.ShownModels);
    }

    [Theory]
    [InlineData("https://cdn.example/gobble.mp3", true, "https://cdn.example/gobble.mp3", false)]
    [InlineData("", false, "", true)]
    [InlineData(null, false, "", true)]
    public void TheHarvestBirdIsToldWhetherItHasAVoice(string? audio, bool hasAudio, string url, bool complains)
    {
        using var rig = new Rig();
        var bird = rig.Slots["turkey"];
        var controller = new AnimatorController("Turkey");
        // The parameter starts at the opposite of the expected value, 0 when a voice is expected
        // and 1 when not, so the check below passes only if the procedure wrote it.
        controller.AddParameter("HasAudio", AnimatorControllerParameterType.Bool, 1f - (hasAudio ? 1f : 0f));
        controller.AddState("Idle");
        var animator = bird.AddComponent<Animator>();
        animator.Controller = controller;
        var turkey = bird.AddComponent<Turkey>();

        rig.T.Enable3D(new JsonResponse { type = "3d", model = "harvest", audio = audio });
        Assert.Equal(hasAudio, animator.GetBool("HasAudio"));
        Assert.Equal(url, turkey.audioURL);
        Assert.Equal(complains, rig.Logged("There is no audio file came with the harvest model, so default audio will be played.", LogLevel.Error));
        Assert.Equal(new[] { "turkey" }, rig.ShownModels);
    }

    /// <summary>
    /// Builds both button forms hidden. The circle has the image and the label that the procedure
    /// colours and fills, so a test can read the colours and the text back.
    /// </summary>
    private static CustomButtonController CustomButton(Rig rig)
    {
        var custom = new GameObject("CustomButtons").AddComponent<CustomButtonController>();
        custom.customButton = Obj("customButton", false);
        custom.CircleButton = Obj("CircleButton", false);
        UiFactory.AddImage(custom.CircleButton, Color.White);
        var label = new GameObject("Label");
        label.Transform.SetParent(custom.CircleButton.Transform);
        label.AddComponent<Text>();
        rig.T.customButtonsController = custom;
        return custom;
    }

    /// <summary>
    /// The type decides where the address comes from. The five content types take the website,
    /// "button" takes the url field, and other types or none leave the earlier address alone. The
    /// button itself appears in all these cases.
    /// </summary>
    [Theory]
    [InlineData("youtube_video", "https://site.example")]
    [InlineData("video", "https://site.example")]
    [InlineData("audio", "https://site.example")]
    [InlineData("3d", "https://site.example")]
    [InlineData("image", "https://site.example")]
    [InlineData("button", "https://club.example/join")]
    [InlineData("translation", "https://earlier.example")]
    [InlineData("card", "https://earlier.example")]
    [InlineData(null, "https://earlier.example")]
    public void TheCustomButtonsAddressDependsOnTheTriggersType(string? type, string expected)
    {
        using var rig = new Rig();
        var custom = CustomButton(rig);
        // An earlier address is put in first, so that a type which must not touch it can be told
        // from one that clears it.
        custom.url = "https://earlier.example";
        var response = new JsonResponse
        {
            type = type, website = "https://site.example", url = "https://club.example/join",
            custom_button_meta = new CustomButton { text = "Join", shape = "circle", bg_color = "#ffca3a", text_color = "#3d0066" },
        };
        // The record is passed both as the static result and as the argument, as happens after a
        // scan, so the two cannot disagree.
        SimpleCloudHandler.jsonResponse = response;
        rig.T.EnableCustomButtons(response);

        Assert.Equal(expected, custom.url);
        Assert.True(rig.Logged("in custom button"));
        Assert.True(custom.CircleButton!.ActiveSelf);
        Assert.Equal("Join", custom.CircleButton.GetComponentInChildren<Text>(true)!.Content);
        Assert.True(custom.customButton!.ActiveSelf);
        Assert.True(rig.Back.ActiveSelf);
    }

    /// <summary>
    /// Goes through the full dispatch instead of calling the procedure directly, to show that a
    /// button trigger with the action "custom" ends at the custom button.
    /// </summary>
    [Fact]
    public void ACustomButtonTriggerThroughTheDispatchShowsItsCircleAndOpensItsAddress()
    {
        using var rig = new Rig();
        var custom = CustomButton(rig);
        var response = JsonResponse.CreateFromJSON(
            """{"type":"button","action":"custom","url":"club.example/join","custom_button_meta":{"text":"Join the club","bg_color":"#ffca3a","text_color":"#3d0066","shape":"circle"}}""");
        SimpleCloudHandler.jsonResponse = response;
        rig.T.ActivateObjects(response);
        custom.Tap();

        Assert.True(custom.CircleButton!.ActiveSelf);
        // The hex colour #ffca3a is split into ff, ca and 3a, and with no alpha given it is fully
        // opaque.
        Assert.Equal(((byte)0xff, (byte)0xca, (byte)0x3a, (byte)255), custom.CircleButton.GetComponent<Image>()!.Color.ToBytes());
        Assert.Equal(new[] { "http://club.example/join" }, ((RecordingUrlOpener)rig.World.Application.UrlOpener).Opened);
        // This scene has no action buttons, so the custom action must get by without them.
        Assert.Null(rig.T.actionBtnController);
    }

    /// <summary>
    /// Both buttons get old addresses, so a test can see which of the two the procedure overwrites.
    /// The holder starts hidden and must be shown by the procedure.
    /// </summary>
    private static ActionButtonsController ActionButtons(Rig rig, bool buyShown, bool learnShown)
    {
        var holder = Obj("ActionButtons", false);
        var actions = holder.AddComponent<ActionButtonsController>();
        actions.buyButton = Obj("Buy", buyShown);
        actions.learnButton = Obj("Learn", learnShown);
        actions.buyButton.Transform.SetParent(holder.Transform);
        actions.learnButton.Transform.SetParent(holder.Transform);
        actions.buyButtonUrl = "https://old-buy.example";
        actions.learnButtonUrl = "https://old-learn.example";
        rig.T.actionBtnController = actions;
        return actions;
    }

    /// <summary>
    /// The buy address is set for either action, while the learn address changes for "learn" alone.
    /// With "buy" the learn button therefore keeps its old address, but is hidden.
    /// </summary>
    [Theory]
    [InlineData("buy", true, false, "https://old-learn.example")]
    [InlineData("learn", false, true, "https://science.example")]
    public void BuyOrLearnShowsItsButtonAndTheBuyAddressIsSetEitherWay(string action, bool buy, bool learn, string learnUrl)
    {
        using var rig = new Rig();
        // Each button starts in the opposite state, so both have to be switched and not merely
        // left as they were.
        var actions = ActionButtons(rig, buyShown: !buy, learnShown: !learn);
        // Sends the holder through one activation first, so that anything its component does on
        // becoming active is over before the procedure runs.
        actions.GameObject.SetActive(true);
        actions.GameObject.SetActive(false);
        rig.T.EnableActionButtons(new JsonResponse { type = "button", action = action, url = "https://science.example" });

        Assert.True(actions.GameObject.ActiveSelf);
        Assert.Equal(buy, actions.buyButton!.ActiveSelf);
        Assert.Equal(learn, actions.learnButton!.ActiveSelf);
        Assert.Equal("https://science.example", actions.buyButtonUrl);
        Assert.Equal(learnUrl, actions.learnButtonUrl);
        Assert.True(rig.Back.ActiveSelf);
    }

    /// <summary>
    /// The action is matched with its case, so "Buy" counts as unknown just like "donate" or null.
    /// The holder and the back button still appear and the buy address is still set, but the
    /// buttons keep their visibility.
    /// </summary>
    [Theory]
    [InlineData("donate")]
    [InlineData("Buy")]
    [InlineData(null)]
    public void AnotherActionShowsTheHolderButChangesNeitherButton(string? action)
    {
        using var rig = new Rig();
        var actions = ActionButtons(rig, buyShown: true, learnShown: false);
        rig.T.EnableActionButtons(new JsonResponse { type = "button", action = action, url = "https://shop.example" });

        Assert.True(actions.GameObject.ActiveSelf);
        Assert.True(actions.buyButton!.ActiveSelf);
        Assert.False(actions.learnButton!.ActiveSelf);
        Assert.Equal("https://shop.example", actions.buyButtonUrl);
        Assert.Equal("https://old-learn.example", actions.learnButtonUrl);
        Assert.True(rig.Back.ActiveSelf);
    }

    /// <summary>
    /// A card exists twice, once for the normal mode and once for the observer mode, and each has a
    /// panel for the screen and a set of 3D buttons for the trigger.
    /// </summary>
    private sealed class CardParts
    {
        public BusinessListingController Card = null!;
        public BusinessListingController CardObserver = null!;
        public GameObject Buttons = null!;
        public GameObject ButtonsObserver = null!;
        public Pellam.VideoController Video = null!;
    }

    /// <summary>
    /// Panels start visible and button sets hidden, the reverse of what a sighting without a clip
    /// produces. The video layer gets the same panel objects as the dispatcher, so either of them
    /// can hide a card.
    /// </summary>
    private static CardParts Card(Rig rig)
    {
        var p = new CardParts
        {
            Card = Obj("BusinessListing").AddComponent<BusinessListingController>(),
            CardObserver = Obj("BusinessListingObserver").AddComponent<BusinessListingController>(),
            Buttons = Obj("BusinessListing3DButtons", false),
            ButtonsObserver = Obj("BusinessListing3DButtonsObserver", false),
            Video = Obj("VideoLayer", false).AddComponent<Pellam.VideoController>(),
        };
        p.Video.BusinessListing = p.Card.GameObject;
        p.Video.BusinessListingObserver = p.CardObserver.GameObject;
        rig.T.businessListingController = p.Card;
        rig.T.businessListingControllerObserver = p.CardObserver;
        rig.T.BusinessListing3DButtons = p.Buttons;
        rig.T.BusinessListing3DButtonsObserver = p.ButtonsObserver;
        rig.T.videoController = p.Video;
        return p;
    }

    /// <summary>
    /// Clip and film vary between tests because they choose the path the card takes; the other
    /// fields are fixed.
    /// </summary>
    private static JsonResponse CardRecord(string? video, string? youtube = null) => new()
    {
        type = "card", video = video, youtube_video = youtube, businessAddress = "okafor.example", emalAddress = "ben@okafor.example",
        phoneNumber = "+44 20 0000 0000", linkedInLink = "linkedin.example/ben", twitter = "twitter.example/ben", fname = "Ben",
        lname = "Okafor", company = "Okafor & Co",
    };

    /// <summary>
    /// The text "null" counts as no clip, just like an empty or absent value. While the trigger is
    /// in view the 3D buttons stand on it and the panel is hidden; on loss the two swap. No media
    /// procedure may run in either step.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData(null)]
    public void ACardWithoutAClipStandsItsButtonsOnTheTriggerThenMovesToTheScreen(string? video)
    {
        using var rig = new Rig();
        var p = Card(rig);
        rig.T.EnableBusinessListing(CardRecord(video));

        // Shows which record field fills which card field. The names do not match: website comes
        // from businessAddress and email from emalAddress.
        Assert.Equal(
            new[] { "okafor.example", "ben@okafor.example", "+44 20 0000 0000", "linkedin.example/ben", "twitter.example/ben", "Ben", "Okafor", "Okafor & Co" },
            new[] { p.Card.website, p.Card.email, p.Card.call, p.Card.linked, p.Card.twitter, p.Card.firstName, p.Card.lastName, p.Card.company });
        Assert.True(p.Buttons.ActiveSelf);
        Assert.False(p.Card.GameObject.ActiveSelf);
        Assert.Empty(rig.T.Media);

        rig.T.DisableBusinessListing(CardRecord(video));
        Assert.True(p.Card.GameObject.ActiveSelf);
        Assert.False(p.Buttons.ActiveSelf);
        Assert.True(p.CardObserver.GameObject.ActiveSelf); // the other variant is left alone
        Assert.Null(p.CardObserver.website);
        Assert.Empty(rig.T.Media);
    }

    /// <summary>
    /// The panel comes up on loss because the 3D buttons are still showing. Once a reset has hidden
    /// them, the loss must leave the panel closed, or a dismissed card would return.
    /// </summary>
    [Fact]
    public void ALossAfterTheResetPutTheCardAwayBringsNoCardBack()
    {
        using var rig = new Rig();
        var p = Card(rig);
        rig.T.EnableBusinessListing(CardRecord("null"));
        p.Buttons.SetActive(false); // the reset
        p.Card.GameObject.SetActive(false);
        rig.T.DisableBusinessListing(CardRecord("null"));
        Assert.False(p.Card.GameObject.ActiveSelf);
        Assert.False(p.Buttons.ActiveSelf);
    }

    /// <summary>
    /// The flag sends the whole procedure to the observer's card and buttons. The first card stays
    /// unfilled and its buttons stay hidden.
    /// </summary>
    [Fact]
    public void TheObserverInteractiveCardUsesItsOwnTwins()
    {
        using var rig = new Rig();
        var p = Card(rig);
        rig.T.IsObserverInteractive = true;
        rig.T.EnableBusinessListing(CardRecord("null"));
        Assert.Equal("Ben", p.CardObserver.firstName);
        Assert.Null(p.Card.firstName);
        Assert.True(p.ButtonsObserver.ActiveSelf);
        Assert.False(p.Buttons.ActiveSelf);
        // This panel was visible at the start, so the procedure has hidden it in favour of its 3D
        // buttons.
        Assert.False(p.CardObserver.GameObject.ActiveSelf);
    }

    /// <summary>
    /// While the film plays, the loss moves the card to the screen and leaves the minimised
    /// recording controls alone. Without a playing film the panel stays hidden, the 3D buttons stay
    /// as they are, and the controls are hidden.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void ACardWithAYoutubeFilmStaysOnScreenOnlyWhileTheFilmPlays(bool playing, bool cardShown, bool controlsHidden)
    {
        using var rig = new Rig();
        var p = Card(rig);
        // Whether the film plays is expressed by the player object being active or not.
        rig.T.youtubePlayer = Obj("YoutubePlayer", playing).AddComponent<Pellam.Platform.YouTube.YoutubePlayer>();
        rig.T.EnableBusinessListing(CardRecord("null", youtube: "https://youtu.example/abc"));
        Assert.Equal(new[] { "EnableYoutubeVideo" }, rig.T.Media);
        Assert.True(p.Buttons.ActiveSelf);

        rig.Mini.SetActive(true);
        rig.T.DisableBusinessListing(CardRecord("null", youtube: "https://youtu.example/abc"));
        // The film is told to stop in both cases; its playing state affects the card and the
        // controls, not this call.
        Assert.Equal(new[] { "EnableYoutubeVideo", "DisableYoutubeVideo" }, rig.T.Media);
        Assert.Equal(cardShown, p.Card.GameObject.ActiveSelf);
        Assert.Equal(cardShown, !p.Buttons.ActiveSelf);
        Assert.Equal(controlsHidden, !rig.Mini.ActiveSelf);
    }

    /// <summary>
    /// Takes one card through four steps that build on each other: found, lost before the clip is
    /// ready, found with the clip loaded, and lost again. The media methods merely record, so the
    /// loaded state has to be set by hand.
    /// </summary>
    [Fact]
    public void ACardWithAClipComesWithTheClipAndAtOnceWhenItIsLoaded()
    {
        using var rig = new Rig();
        var p = Card(rig);
        rig.T.EnableBusinessListing(CardRecord("https://cdn.example/card.mp4"));
        Assert.Equal(new[] { "InitializeVideo" }, rig.T.Media);
        Assert.True(p.Video.isBusinessListing);
        Assert.True(p.Card.GameObject.ActiveSelf); // the clip is not ready: the layer will show the card
        Assert.False(p.Buttons.ActiveSelf);

        // Lost before the clip was ready: the card closes with it.
        rig.Mini.SetActive(true);
        rig.Scan.SetActive(false);
        rig.T.DisableBusinessListing(CardRecord("https://cdn.example/card.mp4"));
        Assert.False(p.Card.GameObject.ActiveSelf);
        Assert.False(p.Video.isBusinessListing);
        Assert.False(rig.Mini.ActiveSelf);
        Assert.True(rig.Scan.ActiveSelf);

        // Found again with the clip loaded: the card panel shows at once, the card object goes.
        p.Video.VideoLoaded = true;
        p.Card.GameObject.SetActive(true);
        p.CardObserver.GameObject.SetActive(false);
        // Emptied so that the list covers the second sighting on its own.
        rig.T.Media.Clear();
        rig.T.EnableBusinessListing(CardRecord("https://cdn.example/card.mp4"));
        Assert.Equal(new[] { "InitializeVideo" }, rig.T.Media);
        Assert.False(p.Card.GameObject.ActiveSelf);
        Assert.False(p.CardObserver.GameObject.ActiveSelf);

        // Lost with the clip loaded: the card comes back on screen, the layer's panels go.
        p.CardObserver.GameObject.SetActive(true);
        rig.T.DisableBusinessListing(CardRecord("https://cdn.example/card.mp4"));
        Assert.Equal(new[] { "InitializeVideo", "DeInitializeVideo" }, rig.T.Media);
        Assert.False(p.Card.GameObject.ActiveSelf); // activated, then the layer's DisableBusinessListing takes the panel down
        Assert.False(p.CardObserver.GameObject.ActiveSelf);
        // With the clip loaded the flag survives the loss, whereas the loss before loading cleared
        // it.
        Assert.True(p.Video.isBusinessListing);
    }

    /// <summary>
    /// All five models start hidden. The kettle carries its film address in a component of its own,
    /// which is where the procedure must get it.
    /// </summary>
    private static LocalModelsController LocalModels(Rig rig)
    {
        var local = new GameObject("LocalModels").AddComponent<LocalModelsController>();
        local.Presenter = Obj("Presenter", false);
        local.Dalvino = Obj("Dalvino", false);
        local.Kettle = Obj("Kettle", false);
        local.Figure = Obj("Figure", false);
        local.Comets = Obj("Comets", false);
        local.Kettle.AddComponent<NativeVideoController>().videoURL = "http://127.0.0.1:5000/media/kettle.mp4";
        rig.T.localModelsController = local;
        return local;
    }

    private static string[] Shown(LocalModelsController l) =>
        new[] { l.Presenter, l.Dalvino, l.Kettle, l.Figure, l.Comets }.Where(g => g!.ActiveSelf).Select(g => g!.Name).ToArray();

    /// <summary>
    /// Keys are compared with their case, so "Kettle" shows nothing although "kettle" is known, and
    /// the key "Ferry2" leads to Presenter. The back button appears even when no model matches, and
    /// none of these keys starts a film.
    /// </summary>
    [Theory]
    [InlineData("dalvino", "Dalvino")]
    [InlineData("Ferry2", "Presenter")]
    [InlineData("figure", "Figure")]
    [InlineData("comet", "Comets")]
    [InlineData("Kettle", null)]
    [InlineData(null, null)]
    public void ALocalTriggerShowsTheBackButtonAndItsModel(string? key, string? model)
    {
        using var rig = new Rig();
        var local = LocalModels(rig);
        rig.T.EnableLocalModels(new JsonResponse { type = "local", arContentUrl = key });
        Assert.True(rig.Back.ActiveSelf);
        Assert.Equal(model is null ? Array.Empty<string>() : new[] { model }, Shown(local));
        Assert.Empty(rig.T.Media);
    }

    /// <summary>
    /// A loaded film outlives the loss of its trigger: the model hides, but no media call is added.
    /// When the film is not loaded, the same procedure closes the video instead.
    /// </summary>
    [Fact]
    public void TheKettleStartsItsFilmFullScreenAndTheLostSideKeepsAPlayingFilm()
    {
        using var rig = new Rig();
        var local = LocalModels(rig);
        rig.T.videoController = Obj("VideoLayer", false).AddComponent<Pellam.VideoController>();
        rig.T.EnableLocalModels(new JsonResponse { type = "local", arContentUrl = "kettle" });
        Assert.Equal(new[] { "Kettle" }, Shown(local));
        Assert.Equal(new[] { "InitializeLocalFullScreenVideo http://127.0.0.1:5000/media/kettle.mp4" }, rig.T.Media);

        rig.T.videoController.VideoLoaded = true;
        // Switched on beforehand, so the check below proves that the loss turns recognition off
        // while the film plays on.
        rig.Reco.CloudRecoEnabled = true;
        rig.T.DisableLocalModels();
        Assert.Empty(Shown(local));
        Assert.False(rig.Reco.CloudRecoEnabled);
        Assert.Single(rig.T.Media); // the film plays on
        Assert.True(rig.Logged("CustomURLKettle", LogLevel.Error));
        Assert.False(rig.Mini.ActiveSelf);
        Assert.False(rig.Controls.ActiveSelf);

        // The same loss without a loaded film now has to end with DeInitializeVideo as the latest
        // call.
        rig.T.videoController.VideoLoaded = false;
        rig.T.DisableLocalModels();
        Assert.Equal("DeInitializeVideo", rig.T.Media[^1]);
    }

    /// <summary>
    /// The key is valid, but the type is not "local", so neither the model nor the back button may
    /// appear.
    /// </summary>
    [Fact]
    public void OnlyLocalTriggersShowLocalModels()
    {
        using var rig = new Rig();
        var local = LocalModels(rig);
        rig.T.EnableLocalModels(new JsonResponse { type = "3d", arContentUrl = "dalvino" });
        Assert.Empty(Shown(local));
        Assert.False(rig.Back.ActiveSelf);
    }

    private sealed class GalleryParts
    {
        public GameObject Canvas = null!;
        public GameObject Template = null!;
        public FullScreenImageController Image = null!;
        public WebsiteButtonController Website = null!;
    }

    /// <summary>
    /// Builds the smallest template in which the gallery can find its parts: Content under
    /// SnapRect, and Dots three levels below PageContent. The template stays hidden and is meant to
    /// be copied, not shown.
    /// </summary>
    private static GalleryParts Gallery(Rig rig)
    {
        var p = new GalleryParts { Canvas = UiFactory.CreateCanvas("MainCanvas").GameObject };
        p.Template = UiFactory.CreateRect("GalleryTemplate", null).GameObject;
        p.Template.SetActive(false);
        var snap = UiFactory.CreateRect("SnapRect", p.Template.Transform);
        UiFactory.CreateRect("Content", snap.Transform);
        var dots = UiFactory.CreateRect("PageContent", p.Template.Transform);
        UiFactory.CreateRect("Dots", UiFactory.CreateRect("Row", UiFactory.CreateRect("Bar", dots.Transform).Transform).Transform);
        p.Template.AddComponent<GalleryManager>();
        // Moved off centre on purpose: the copy must end at zero, which proves that its position
        // is reset and not taken over.
        p.Template.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 40);
        rig.T.galleryPrefab = p.Template;

        p.Image = Obj("FullScreenImage").AddComponent<FullScreenImageController>();
        p.Image.TopPannel = Obj("TopPannel");
        // Child order matters here. The title comes first, so that the website button is the first
        // child of the bar's second child.
        Obj("Title").Transform.SetParent(p.Image.TopPannel.Transform);
        var right = Obj("Right");
        right.Transform.SetParent(p.Image.TopPannel.Transform);
        p.Website = Obj("WebsiteButton").AddComponent<WebsiteButtonController>();
        p.Website.Transform.SetParent(right.Transform);
        rig.T.fullScreenImageController = p.Image;
        return p;
    }

    /// <summary>
    /// The order values run against the array, 2 before 1, so the test can tell which of them
    /// decides. The array does: the first entry stays first.
    /// </summary>
    private static JsonResponse GalleryRecord(string? website) => new()
    {
        type = "image_gallery", website = website,
        gallery = [new GalleryData { imageUrl = "http://x/1.jpg", imageCaption = "Bridge", order = 2 }, new GalleryData { imageUrl = "http://x/2.jpg", imageCaption = "Market", order = 1 }],
    };

    /// <summary>
    /// A second sighting while the gallery is open must reuse it, because galleryExists is still
    /// set. The loss in between does not clear that flag.
    /// </summary>
    [Fact]
    public void AGalleryTriggerFoundTwiceMakesOneCopyUnderTheMainCanvas()
    {
        using var rig = new Rig();
        var p = Gallery(rig);
        rig.Mini.SetActive(true);
        rig.T.EnableGallery(GalleryRecord("https://photowalk.example"));
        rig.T.DisableImageGallery();
        rig.T.EnableGallery(GalleryRecord("https://photowalk.example"));

        // Hidden objects are searched as well, so a second copy that is merely inactive would be
        // counted too.
        var copies = p.Canvas.GetComponentsInChildren<GalleryManager>(true);
        var gallery = Assert.Single(copies);
        Assert.True(gallery.GameObject.ActiveSelf);
        Assert.False(p.Template.ActiveSelf);
        // The copy has to sit directly under the main canvas, where its zero position means
        // centred as the template's layout defines it.
        Assert.Same(p.Canvas.Transform, gallery.Transform.Parent);
        Assert.Equal(Vector2.Zero, gallery.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new[] { "http://x/1.jpg", "http://x/2.jpg" }, gallery.sprites);
        Assert.Equal(new[] { "Bridge", "Market" }, gallery.names);
        Assert.Equal("Content", gallery.itemContent!.GameObject.Name);
        Assert.Equal("Dots", gallery.pageContent!.GameObject.Name);
        Assert.Equal("https://photowalk.example", p.Website.url);
        Assert.True(rig.T.galleryExists);
        Assert.False(rig.Scan.ActiveSelf);
        Assert.False(rig.Mini.ActiveSelf);
        // Lost without a full-screen picture open: that panel is put away, the gallery stays.
        Assert.False(p.Image.GameObject.ActiveSelf);
        Assert.False(p.Image.isWebsite);

        // Closing the gallery ends the content and lets the next sighting build a new one.
        gallery.GameObject.SetActive(false);
        rig.World.Step(0.02);
        Assert.False(rig.T.galleryExists);
        Assert.True(gallery.IsDestroyed);
        rig.T.EnableGallery(GalleryRecord(null));
        Assert.Single(p.Canvas.GetComponentsInChildren<GalleryManager>(true));
    }

    /// <summary>
    /// A loaded picture blocks the cleanup on loss, so the panel and its website flag both stay.
    /// Without one, as in the test above, the panel is closed and the flag cleared.
    /// </summary>
    [Fact]
    public void ALoadedFullScreenPictureStaysWhenTheGalleryTriggerIsLost()
    {
        using var rig = new Rig();
        var p = Gallery(rig);
        p.Image.ImageLoaded = true;
        p.Image.isWebsite = true;
        rig.T.DisableImageGallery();
        Assert.True(p.Image.GameObject.ActiveSelf);
        Assert.True(p.Image.isWebsite);
    }
}
