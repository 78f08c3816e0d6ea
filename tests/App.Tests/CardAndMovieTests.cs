/*
 * Presses the card's and the movie listing's buttons and compares what reaches the recording URL
 * opener and the recorded Android calls. CardRig wraps LayerRig, adds the bridge and shows a card
 * from its JSON; Tap is used for buttons on the trigger and Click for those on the screen. Both
 * ways are held to the same expected addresses and the same contact call. The movie tests hand a
 * response to the dispatcher directly and read the listing's texts, bar and buttons.
 */
using System.Numerics;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Android;

namespace Pellam.App.Tests;

/// <summary>
/// The business card's buttons and the movie listing in the AR scene, pressed through the input
/// system: taps on the card's buttons standing on the trigger, clicks on the screen card and the
/// listing. What they open is what the URL opener and the Android bridge record.
/// </summary>
public class CardAndMovieTests
{
    /// <summary>
    /// Carries a plus sign, brackets, spaces and an ampersand, so any escaping on the way out would
    /// show. One link has its scheme and two don't, which covers both ways an address is opened.
    /// </summary>
    private const string Ben = "{\"type\":\"card\",\"fname\":\"Ben\",\"lname\":\"Okafor\",\"company\":\"Okafor & Co\",\"phoneNumber\":\"+1 (555) 0199\"," +
                               "\"emalAddress\":\"ben+work@okafor.example\",\"linkedInLink\":\"https://www.linkedin.com/in/ben-okafor\"," +
                               "\"twitter\":\"twitter.com/okaforco\",\"businessAddress\":\"okafor.example\",\"video\":\"null\"}";

    private sealed class CardRig : IDisposable
    {
        public readonly LayerRig Rig = new();
        public readonly AndroidBridge Bridge;

        /// <summary>
        /// The bridge joins the world before a card is shown, so that saving a contact has
        /// somewhere to record its call.
        /// </summary>
        public CardRig() => Bridge = Rig.World.AddSystem(new AndroidBridge());

        public IReadOnlyList<string> Opened => ((RecordingUrlOpener)Rig.World.Application.UrlOpener).Opened;

        public void Show(string metadata)
        {
            Rig.Show(JsonResponse.CreateFromJSON(metadata));
            // Two frames let the card appear and lay out its buttons before they are pressed.
            Rig.Step(2);
        }

        /// <summary>
        /// Looked up again on each use, so call it while the stand is showing.
        /// </summary>
        public GameObject Stand => GameObject.Find("BusinessListing3DButtons")!;

        public void Click(GameObject target)
        {
            // The centre is taken once, before the press, so both phases land on the same point
            // even if the press changes the layout.
            var at = target.GetComponent<RectTransform>()!.ScreenRect.Center;
            foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
            {
                Rig.World.Input.BeginFrame();
                Rig.World.Input.FeedTouch(new Touch(0, at, Vector2.Zero, phase));
                Rig.Step();
            }
            // Starts a new input frame so the Ended touch does not linger into whatever the test
            // does next.
            Rig.World.Input.BeginFrame();
        }

        public void Dispose() => Rig.Dispose();
    }

    private static readonly string[] Expected =
    [
        "tel:+1 (555) 0199",
        "mailto:ben+work@okafor.example?subject=&body=",
        "http://okafor.example",
        "https://www.linkedin.com/in/ben-okafor",
        "http://twitter.com/okaforco",
    ];

    private static readonly string[] ButtonNames = ["CallButton", "MailButton", "WebButton", "LinkedInButton", "TwitterButton"];

    /// <summary>
    /// The native method takes its values by position: the activity first, then phone, mail,
    /// Twitter, LinkedIn, address, first name, last name and company. Exchanging two strings would
    /// still run but save the wrong contact. The links go over as the card wrote them, without the
    /// scheme added for opening.
    /// </summary>
    private static void AssertContactSaved(AndroidBridge bridge)
    {
        var call = Assert.Single(bridge.Calls);
        Assert.Equal(Utility.NativePluginClass, call.ClassName);
        Assert.Equal("openContactsActivity", call.Method);
        Assert.Same(bridge.CurrentActivity, call.Arguments[0]);
        Assert.Equal(new object?[] { "+1 (555) 0199", "ben+work@okafor.example", "twitter.com/okaforco", "https://www.linkedin.com/in/ben-okafor", "okafor.example", "Ben", "Okafor", "Okafor & Co" },
            call.Arguments.Skip(1));
    }

    [Fact]
    public void EachButtonOnTheTriggerOpensWhatItSaysAndSaveHandsTheCardOverInOrder()
    {
        using var c = new CardRig();
        c.Show(Ben);
        // Taps in the order of ButtonNames, because the opened list is compared in order.
        foreach (var name in ButtonNames) c.Rig.Tap(c.Stand.Transform.Find(name)!.GameObject);
        Assert.Equal(Expected, c.Opened);
        c.Rig.Tap(c.Stand.Transform.Find("SaveContactButton")!.GameObject);
        AssertContactSaved(c.Bridge);
    }

    [Fact]
    public void OnTheScreenCardTheSameButtonsDoTheSame()
    {
        using var c = new CardRig();
        c.Show(Ben);
        // Losing the trigger moves the card to the screen, where its buttons have rects and are
        // clicked instead of tapped.
        c.Rig.Lose();
        c.Rig.Step(2);
        var card = GameObject.Find("BusinessListing")!;
        Assert.True(card.ActiveInHierarchy);
        foreach (var name in ButtonNames) c.Click(card.Transform.Find(name)!.GameObject);
        Assert.Equal(Expected, c.Opened);
        c.Click(card.Transform.Find("SaveContactButton")!.GameObject);
        AssertContactSaved(c.Bridge);
    }

    [Fact]
    public void AbsentDetailsHideTheirButtonsAndSaveAlwaysShows()
    {
        using var c = new CardRig();
        // Twitter is present but empty and the phone number is missing; both must hide their
        // button.
        c.Show("{\"type\":\"card\",\"fname\":\"Ana\",\"emalAddress\":\"ana@lumen.example\",\"twitter\":\"\",\"video\":\"null\"}");
        Assert.Equal(new[] { "MailButton", "SaveContactButton" }, c.Stand.Transform.Children.Where(t => t.GameObject.ActiveSelf).Select(t => t.GameObject.Name));
        c.Rig.Tap(c.Stand.Transform.Find("MailButton")!.GameObject);
        Assert.Equal(new[] { "mailto:ana@lumen.example?subject=&body=" }, c.Opened);
    }

    /// <summary>
    /// Each set of buttons must point at the controller of its own card. A cross-wired button would
    /// look right but act on the other card.
    /// </summary>
    [Fact]
    public void TheObserverTwinsActOnTheirOwnCard()
    {
        using var c = new CardRig();
        var d = c.Rig.Dispatcher;
        Assert.All(d.BusinessListing3DButtonsObserver!.GetComponentsInChildren<ContactTap>(true), t => Assert.Same(d.businessListingControllerObserver, t.controller));
        Assert.All(d.businessListingControllerObserver!.GetComponentsInChildren<ContactTap>(true), t => Assert.Same(d.businessListingControllerObserver, t.controller));
        Assert.All(d.BusinessListing3DButtons!.GetComponentsInChildren<ContactTap>(true), t => Assert.Same(d.businessListingController, t.controller));
        // Five details and save make six. The count also keeps the checks above from passing on an
        // empty list.
        Assert.Equal(6, d.BusinessListing3DButtonsObserver.GetComponentsInChildren<ContactTap>(true).Count);
    }

    /// <summary>
    /// A percent sign is added when it is missing and never doubled. The text keeps the written
    /// number while the bar is limited to full: "140%" shows as written and fills 1. A score that
    /// is no number shows its text, fills 0 and logs a line.
    /// </summary>
    [Theory]
    [InlineData("85%", "85%", 0.85f)]
    [InlineData("85", "85%", 0.85f)]
    [InlineData("87%", "87%", 0.87f)]
    [InlineData("100", "100%", 1f)]
    [InlineData("0", "0%", 0f)]
    [InlineData("140%", "140%", 1f)]
    [InlineData("n/a", "n/a%", 0f)]
    public void TheScoreShowsWithItsSignAndFillsItsBar(string score, string shown, float fill)
    {
        using var c = new CardRig();
        var movie = c.Rig.Dispatcher.movieListingController!;
        c.Rig.Dispatcher.EnableMovieListing(new JsonResponse { type = "movie", rating = "PG-13", tomatometer = score, ticketsURL = "t", rtURL = "r" });
        Assert.Equal(shown, movie.TomatoText!.Content);
        Assert.Equal(fill, movie.Bar!.FillAmount, 4);
        Assert.Equal("PG-13", movie.RatingText!.Content);
        // The line is expected once for "n/a" and not at all for the readable scores.
        Assert.Equal(score == "n/a" ? 1 : 0, c.Rig.Count(MovieListingController.NotANumberLine + "n/a"));
    }

    /// <summary>
    /// With no score the listing shows "0%" and an empty bar, logs a line and goes on to its
    /// buttons: the ticket button shows, and the review button hides because its address is
    /// missing.
    /// </summary>
    [Fact]
    public void AMissingScoreSaysSoShowsZeroAndStillSetsTheButtons()
    {
        using var c = new CardRig();
        var movie = c.Rig.Dispatcher.movieListingController!;
        c.Rig.Dispatcher.EnableMovieListing(new JsonResponse { type = "movie", ticketsURL = "tickets.example/x" });
        Assert.Equal(1, c.Rig.Count(MovieListingController.NoScoreLine));
        Assert.Equal("0%", movie.TomatoText!.Content);
        Assert.Equal(0f, movie.Bar!.FillAmount);
        Assert.True(movie.ticket!.ActiveSelf);
        Assert.False(movie.review!.ActiveSelf);
    }

    /// <summary>
    /// Unlike the card, the listing adds no scheme, so "tickets.pellam.example/comet" opens just as
    /// written.
    /// </summary>
    [Fact]
    public void TheListingsButtonsOpenTheirAddressesAsWritten()
    {
        using var c = new CardRig();
        var movie = c.Rig.Dispatcher.movieListingController!;
        c.Rig.Dispatcher.EnableMovieListing(new JsonResponse { type = "movie", tomatometer = "94%", ticketsURL = "tickets.pellam.example/comet", rtURL = "https://reviews.pellam.example/comet" });
        // The listing shows with its clip; here it is shown by hand, as the video layer would.
        Assert.Equal(GameObject.Find("MainCanvas")!.Transform, movie.Transform.Parent);
        movie.GameObject.SetActive(true);
        c.Rig.Step();
        c.Click(movie.ticket!);
        c.Click(movie.review!);
        Assert.Equal(new[] { "tickets.pellam.example/comet", "https://reviews.pellam.example/comet" }, c.Opened);
        // The video controller must hold this same listing, since it is the one to show it with a
        // clip.
        Assert.Same(movie.GameObject, c.Rig.Dispatcher.videoController!.MovieListing);
    }
}
