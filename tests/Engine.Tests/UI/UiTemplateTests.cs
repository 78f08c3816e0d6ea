/*
 * Checks two things the UI's events must get right: listeners survive when a UI template is
 * instantiated, and a listener list behaves predictably while it is being invoked. The first test
 * wires a template card with a method, lambdas and a reference to an outside object, copies it,
 * and compares what changes on the copy, the template and the outsider. The second drives a
 * UiEvent directly, with listeners that throw or add others during the call.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

public class UiTemplateTests
{
    /// <summary>
    /// The component on the template's root. Its counters show whether a listener ran against the
    /// copy or the template, and its two references must point into whichever hierarchy owns it.
    /// </summary>
    private sealed class Card : Behaviour
    {
        public int Opened;
        public int Points;
        public Text? Caption;
        public Slider? Rating;

        public void Open() => Opened++;
    }

    /// <summary>
    /// Lives outside the template, so copies must keep pointing at this one instance.
    /// </summary>
    private sealed class Tally : Behaviour
    {
        public int Count;

        public void Bump() => Count++;
    }

    [Fact]
    public void CopiesOfAUiTemplateKeepTheirListenersAndReferencesInsideTheCopy()
    {
        using var rig = new UiRig();
        var outside = new GameObject("Analytics").AddComponent<Tally>();

        var template = UiFactory.CreateRect("CardTemplate", rig.Root);
        template.SizeDelta = new Vector2(600, 400);
        var card = template.GameObject.AddComponent<Card>();
        var button = UiFactory.CreateButton("Open", template.Transform, "Open");
        button.RectTransform.AnchoredPosition = new Vector2(0, 100);
        card.Caption = button.GetComponentInChildren<Text>();
        card.Rating = UiFactory.CreateSlider("Rating", template.Transform);
        card.Rating.RectTransform.AnchoredPosition = new Vector2(0, -100);
        button.OnClick.AddListener(card.Open); // a method of a component inside the template
        // The target here is reached through a captured variable, not through the delegate itself.
        // The copy needs its own captured state, or its clicks would add points to the template.
        button.OnClick.AddListener(() => card.Points += 10); // a lambda that captured it
        button.OnClick.AddListener(outside.Bump); // something outside stays shared
        card.Rating.OnValueChanged.AddListener(v => card.Caption!.Content = $"{v:0.0}");
        // The template is hidden so that the tap below can reach just the copy. The copy comes out
        // inactive too and has to be switched on.
        template.GameObject.SetActive(false);

        var copy = EngineObject.Instantiate(card, rig.Root);
        copy.GameObject.SetActive(true);
        var copyButton = copy.Transform.Find("Open")!.GameObject.GetComponent<Button>()!;
        Assert.NotSame(button, copyButton);
        // References are compared with objects found by path under the copy. A reference still
        // pointing into the template would fail Same even though it looks alike.
        Assert.Same(copy.Transform.Find("Open/Text")!.GameObject.GetComponent<Text>(), copy.Caption);
        Assert.Same(copy.Transform.Find("Rating")!.GameObject.GetComponent<Slider>(), copy.Rating);
        Assert.Same(copy.Transform.Find("Rating/Fill Area/Fill")!.GameObject.GetComponent<RectTransform>(), copy.Rating!.FillRect);
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.TargetGraphic);

        // One tap runs all three listeners: the first two change the copy, and the third adds to
        // the shared tally.
        rig.Tap(UiRig.Centre(copyButton));
        Assert.Equal(1, copy.Opened);
        Assert.Equal(10, copy.Points);
        Assert.Equal(0, card.Opened);
        Assert.Equal(0, card.Points);
        Assert.Equal(1, outside.Count);
        Assert.Equal(button.Colors.Normal, button.TargetGraphic!.DrawColor); // the template's look is its own

        copy.Rating.Value = 0.5f;
        Assert.Equal("0.5", copy.Caption!.Content);
        Assert.Equal("Open", card.Caption!.Content);
        // The fill follows the value through its right anchor, so 0.5 gives an AnchorMax of (0.5,
        // 1). The template's slider stays at 0, which shows that the two fills are separate
        // objects.
        Assert.Equal(new Vector2(0.5f, 1f), copy.Rating.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(0f, 1f), card.Rating.FillRect!.AnchorMax);

        // The copy owns its listener list.
        copyButton.OnClick.RemoveAllListeners();
        Assert.Equal(3, button.OnClick.ListenerCount);
        // A copy made after the first copy was emptied must still get the template's listeners.
        var second = EngineObject.Instantiate(card, rig.Root);
        second.GameObject.SetActive(true);
        second.Transform.Find("Open")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, second.Opened);
        Assert.Equal(1, copy.Opened);
    }

    [Fact]
    public void ListenersRunInOrderAThrowingOneIsLoggedAndChangesDuringACallWaitForTheNext()
    {
        // The event is never handed this world, but errors from its listeners are expected in this
        // world's log.
        using var world = new World();
        var e = new UiEvent<int>();
        var seen = new List<string>();
        void Late(int v) => seen.Add($"late {v}");
        e.AddListener(v => seen.Add($"first {v}"));
        e.AddListener(_ => throw new InvalidOperationException("broken listener"));
        e.AddListener(v =>
        {
            seen.Add($"third {v}");
            // Adds Late again on every call. During the first call it must not run yet, and during
            // the second only the one added earlier runs, so "late 2" appears once.
            e.AddListener(Late);
        });

        e.Invoke(1);
        Assert.Equal(new[] { "first 1", "third 1" }, seen);
        Assert.Contains(world.Logger.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("broken listener"));

        seen.Clear();
        e.Invoke(2);
        Assert.Equal(new[] { "first 2", "third 2", "late 2" }, seen);
        // Each removal takes out one matching entry: 3 listeners plus 2 of Late makes 5, and two
        // removals leave 3. The method group makes a new delegate each time, so matching goes by
        // equality and not by instance.
        e.RemoveListener(Late);
        e.RemoveListener(Late);
        Assert.Equal(3, e.ListenerCount); // "late" was added twice, removed twice
        e.RemoveAllListeners();
        // Invoking an event without listeners must do nothing and not throw.
        e.Invoke(3);
        Assert.Equal(0, e.ListenerCount);
    }
}
