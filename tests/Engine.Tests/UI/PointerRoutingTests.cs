/*
 * Checks how pointer input is routed to UI objects: which target gets a press, when a press
 * becomes a click or a drag, and what the rest of the game is told about it. Each test builds its
 * own UiRig, places targets on its 1080 × 1920 screen, and feeds touches that run one frame per
 * call. Recorder components write what they receive into a journal list shared by the test's
 * targets, so one comparison checks both the receiver and the order. Positions are in screen
 * pixels with y pointing up, and most targets sit around the centre at (540, 960).
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Adds an image with a Recorder that writes to the caller's journal instead of its own list.
    /// The position is an offset from the parent's centre, so Vector2.Zero under the canvas root is
    /// screen point (540, 960). Call order matters: among siblings, a later call lands on top of an
    /// earlier one.
    /// </summary>
    private static (Image Image, Recorder Recorder) Target(UiRig rig, string name, Transform parent, Vector2 position, Vector2 size, List<string> journal)
    {
        var img = UiFactory.CreateImage(name, parent);
        img.RectTransform.AnchoredPosition = position;
        img.RectTransform.SizeDelta = size;
        var rec = img.GameObject.AddComponent<Recorder>();
        rec.Journal = journal;
        return (img, rec);
    }

    [Fact]
    public void ClickGoesToTheTopmostTargetOnlyAndWalksUpToTheHandler()
    {
        using var rig = new UiRig();
        var journal = new List<string>();
        // Siblings: the later one draws on top. A handler-less child passes events to its parent.
        var below = Target(rig, "Below", rig.Root, Vector2.Zero, new Vector2(400, 400), journal);
        var above = Target(rig, "Above", rig.Root, new Vector2(100, 0), new Vector2(400, 400), journal);
        // The icon carries no handler, so events that hit it must climb to "Above". It covers x
        // 615 to 665, and the first tap at x 640 lands on it.
        var child = UiFactory.CreateImage("Icon", above.Image.Transform);
        child.RectTransform.SizeDelta = new Vector2(50, 50);

        var centre = new Vector2(540, 960);
        rig.Tap(centre + new Vector2(100, 0)); // over both, and over the icon
        Assert.Equal(new[] { "Above:down", "Above:up", "Above:click" }, journal);

        journal.Clear();
        // x is 360 here: "Below" spans 340 to 740, while "Above" starts at 440.
        rig.Tap(centre + new Vector2(-180, 0)); // only the lower one is there
        Assert.Equal(new[] { "Below:down", "Below:up", "Below:click" }, journal);

        journal.Clear();
        rig.Tap(centre + new Vector2(-500, 0)); // nothing there
        Assert.Empty(journal);
    }

    [Fact]
    public void HigherCanvasOrderWinsOverHierarchyAndDisabledCanvasesLetPointersThrough()
    {
        using var rig = new UiRig();
        var journal = new List<string>();
        // The overlay is created before "Late" yet must win through its sorting order of 5.
        // Creation order counts between canvases of equal order.
        var overlay = UiFactory.CreateCanvas("Overlay", new Vector2(1080, 1920), sortingOrder: 5);
        var late = UiFactory.CreateCanvas("Late", new Vector2(1080, 1920), sortingOrder: 0);
        // The three targets have the same size and centre, so one tap point hits them all and
        // canvas order alone decides. The main canvas's target is added last, which must not lift
        // it above the other canvases.
        Target(rig, "OnOverlay", overlay.Transform, Vector2.Zero, new Vector2(300, 300), journal);
        Target(rig, "OnLate", late.Transform, Vector2.Zero, new Vector2(300, 300), journal);
        Target(rig, "OnMain", rig.Root, Vector2.Zero, new Vector2(300, 300), journal);
        var centre = new Vector2(540, 960);

        rig.Tap(centre);
        // The click is the last of the three events a tap produces, so the journal's final entry
        // names the winner without clearing the list between taps.
        Assert.Equal("OnOverlay:click", journal[^1]);

        overlay.Enabled = false;
        rig.Tap(centre);
        Assert.Equal("OnLate:click", journal[^1]); // same order: the canvas that went live later is on top

        // This switches off the game object, where the step before disabled the canvas component.
        // Both ways must take the canvas out of routing.
        late.GameObject.SetActive(false);
        rig.Tap(centre);
        Assert.Equal("OnMain:click", journal[^1]);

        // The draw list has to agree with routing: graphics of the disabled canvas and of the
        // inactive one are both gone from it.
        var order = rig.Events.Ui.BuildDrawList().Select(d => d.Graphic.Name).ToList();
        Assert.Equal(new[] { "OnMain" }, order);
    }

    [Theory]
    [InlineData("image above")]
    [InlineData("text above")]
    public void ARaycastTargetAboveBlocksTheButtonUntilItStopsCatchingPointers(string kind)
    {
        using var rig = new UiRig();
        var button = UiFactory.CreateButton("Button", rig.Root);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The cover is created after the button under the same parent, so it lies on top. The
        // image case uses a fully transparent colour, which shows that catching pointers depends
        // on RaycastTarget and not on visibility.
        Graphic cover = kind == "image above"
            ? UiFactory.CreateImage("Cover", rig.Root, Color.Clear)
            : UiFactory.CreateText("Cover", rig.Root, "a caption over the button");
        cover.RectTransform.SizeDelta = new Vector2(1000, 1000);
        var p = UiRig.Centre(button);

        rig.Tap(p);
        Assert.Equal(0, clicks);
        Assert.True(rig.Events.IsPointerOverUi(p)); // the cover still counts as UI for the 3D world

        cover.RaycastTarget = false;
        rig.Tap(p);
        Assert.Equal(1, clicks);

        // Catching is turned back on first, so that the next tap can reach the button only because
        // of the group's BlocksRaycasts flag. Otherwise the second click would prove nothing about
        // the group.
        cover.RaycastTarget = true;
        var group = cover.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        rig.Tap(p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DragSequenceGoesToTheDragHandlerWithPositionsAndNoClick()
    {
        using var rig = new UiRig();
        var journal = new List<string>();
        var (img, rec) = Target(rig, "Pad", rig.Root, Vector2.Zero, new Vector2(800, 800), journal);
        var start = new Vector2(540, 960);

        rig.Down(start);
        rig.Move(start + new Vector2(4, 0)); // under the threshold: no drag yet
        // Crossing the threshold sends begin and the first drag in the same frame. The delta is
        // measured from the previous frame and not from the press: 30 - 4 = 26.
        rig.Move(start + new Vector2(30, 0));
        rig.Move(start + new Vector2(60, 10));
        // The pointer must be inspected before Up, because its record is gone once the release
        // frame has run.
        Assert.True(rig.Events.GetPointer(0)!.Dragging);
        rig.Up(start + new Vector2(60, 10));

        // Recorder also handles clicks, so the missing "Pad:click" shows that the drag cancelled
        // it. The up event comes before the end of the drag.
        Assert.Equal(new[] { "Pad:down", "Pad:begin", "Pad:drag 26,0", "Pad:drag 30,10", "Pad:up", "Pad:end" }, journal);
        // Single also checks that the drag began exactly once. PressPosition must still be the
        // point of the press, not the point where the threshold was crossed.
        var data = rec.Drags.Single();
        Assert.Equal(start, data.PressPosition);
        Assert.Equal(0, data.PointerId);
        Assert.Null(rig.Events.GetPointer(0));
        // The pad covers x 140 to 940 and y 560 to 1360, so (10, 10) lies outside it.
        Assert.False(img.RectTransform.ContainsScreenPoint(new Vector2(10, 10)));
    }

    [Fact]
    public void SmallWobbleStillClicksButMovingBeyondTheThresholdDoesNot()
    {
        using var rig = new UiRig();
        var img = UiFactory.CreateImage("Target", rig.Root);
        img.RectTransform.SizeDelta = new Vector2(600, 600);
        // ClickOnly has neither a down nor a drag handler, so this covers the click rule for a
        // target that could not take a drag anyway.
        var clicker = img.GameObject.AddComponent<ClickOnly>();
        var p = new Vector2(540, 960);

        rig.Down(p);
        // A diagonal of (5, 5) is about 7.1 pixels from the press and still counts as a tap.
        rig.Move(p + new Vector2(5, 5));
        rig.Up(p + new Vector2(5, 5));
        Assert.Equal(1, clicker.Clicks);

        rig.Down(p);
        rig.Move(p + new Vector2(40, 0));
        rig.Up(p); // back over the start, but it was a swipe
        Assert.Equal(1, clicker.Clicks);

        rig.Down(p);
        // The target reaches 300 pixels to each side of its centre, so 400 is outside it as well
        // as past the threshold.
        rig.Move(p + new Vector2(400, 0)); // off the target
        rig.Up(p + new Vector2(400, 0));
        Assert.Equal(1, clicker.Clicks);
    }

    [Fact]
    public void DraggingAcrossAButtonInAListScrollsTheListAndReleasesTheButton()
    {
        using var rig = new UiRig();
        var scroll = UiFactory.CreateScrollView("List", rig.Root);
        // Unrestricted movement without inertia makes the content's offset equal the finger's
        // travel: no edge stops it and nothing drifts after the release.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Inertia = false;
        var button = UiFactory.CreateButton("Row", scroll.Content!.Transform);
        // The anchor is the top centre of the content. The viewport is 800 high, so 400 below the
        // top is its middle.
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        button.RectTransform.AnchoredPosition = new Vector2(0, -400); // the middle of the viewport
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = UiRig.Centre(button);

        rig.Down(p);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(button.Colors.Pressed, button.TargetGraphic!.DrawColor);
        // One move of 50 passes the threshold. The button has no use for the drag, so it goes up
        // to the scroll view, and the button must drop its pressed state in that same frame.
        rig.Move(p + new Vector2(0, 50));
        Assert.True(scroll.IsDragging);
        Assert.False(button.IsPressed); // the list took the finger over
        rig.Move(p + new Vector2(0, 120));
        rig.Up(p + new Vector2(0, 120));

        Assert.Equal(0, clicks);
        // The drag began at +50 and the finger ended at +120, so the content moved 120 - 50 = 70.
        // The travel before the drag began is not made up with a jump.
        Assert.Equal(70f, scroll.Content.AnchoredPosition.Y, 3); // follows the finger from where the drag began
        Assert.Equal(SelectionState.Selected, button.CurrentState); // pressed, not clicked: it keeps the selection
    }

    [Fact]
    public void ButtonStatesTintItsGraphicAndADisabledButtonDoesNotClick()
    {
        using var rig = new UiRig();
        var button = UiFactory.CreateButton("Button", rig.Root);
        // Normal and Selected are white, which leaves the graphic's own colour unchanged when
        // multiplied. The other states have distinct tints, so a wrong state shows up in
        // DrawColor.
        button.Colors = ColorBlock.Default with { Normal = Color.White, Pressed = Color.Red, Highlighted = Color.Yellow, Selected = Color.White, Disabled = Color.Gray };
        var img = (Image)button.TargetGraphic!;
        img.Color = new Color(0.5f, 1f, 1f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = UiRig.Centre(button);

        Assert.Equal(img.Color, img.DrawColor);
        rig.Down(p);
        // (0.5, 1, 1) times red (1, 0, 0) gives (0.5, 0, 0). The graphic's own Color is not
        // overwritten by the tint.
        Assert.Equal(new Color(0.5f, 0f, 0f), img.DrawColor); // colour times the pressed tint
        rig.Move(p + new Vector2(2000, 0)); // finger slid off: not pressed-looking any more
        Assert.Equal(SelectionState.Selected, button.CurrentState);
        rig.Up(p + new Vector2(2000, 0));
        Assert.Equal(0, clicks);

        rig.Events.HoverFromMouse = true;
        // The mouse position is fed before Frame, which itself calls BeginFrame, so the position
        // has to outlast that call. The button is still selected from the earlier press, and
        // hovering must take precedence over that.
        rig.World.Input.FeedMouse(p);
        rig.Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        button.Interactable = false;
        // No frame runs between the change and this check: the tint must follow Interactable at
        // once.
        Assert.Equal(Color.Gray * img.Color, img.DrawColor);
        rig.Tap(p);
        Assert.Equal(0, clicks);

        button.Interactable = true;
        // A group on the canvas root disables the button from above while the button's own
        // Interactable stays true. Turning the group back on must be enough to make it click
        // again.
        var group = rig.Root.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rig.Tap(p);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        group.Interactable = true;
        rig.Tap(p);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheUiTellsThe3DWorldWhichPointsAndFingersItTook()
    {
        using var rig = new UiRig();
        var button = UiFactory.CreateButton("Button", rig.Root);
        var onButton = UiRig.Centre(button);
        var empty = new Vector2(50, 50);

        // IsPointerOverUi has two forms in use here: one takes a screen point and tests what lies
        // there now, the other takes a finger id and tells who owns that finger.
        Assert.True(rig.Events.IsPointerOverUi(onButton));
        Assert.False(rig.Events.IsPointerOverUi(empty));

        rig.Down(onButton);
        Assert.True(rig.Events.PointerDownTakenThisFrame);
        Assert.True(rig.Events.IsPointerOverUi(0));
        rig.Move(empty); // a finger that began on the UI stays the UI's
        // The flag covers just the frame of the press, while ownership by finger id lasts until
        // the finger is gone.
        Assert.False(rig.Events.PointerDownTakenThisFrame);
        Assert.True(rig.Events.IsPointerOverUi(0));
        rig.Up(empty);
        Assert.True(rig.Events.IsPointerOverUi(0)); // its last frame still belongs to the UI
        rig.Frame();
        Assert.False(rig.Events.IsPointerOverUi(0));

        // The reverse case: a finger that lands on empty screen is not the UI's, so the 3D world
        // may use it.
        rig.Down(empty);
        Assert.False(rig.Events.PointerDownTakenThisFrame);
        Assert.False(rig.Events.IsPointerOverUi(0));
        rig.Up(empty);
    }

    [Fact]
    public void MaskedChildrenCatchPointersOnlyInsideTheMask()
    {
        using var rig = new UiRig();
        // The mask spans x 440 to 640 and the image x 40 to 1040. The first tap at x 840 is thus
        // on the image but masked, and the second at x 590 is inside both.
        var viewport = UiFactory.CreateRect("Viewport", rig.Root);
        viewport.SizeDelta = new Vector2(200, 200);
        viewport.GameObject.AddComponent<RectMask>();
        var wide = UiFactory.CreateImage("Wide", viewport.Transform);
        wide.RectTransform.SizeDelta = new Vector2(1000, 200);
        var clicker = wide.GameObject.AddComponent<ClickOnly>();

        rig.Tap(new Vector2(540 + 300, 960)); // on the image, outside the mask
        Assert.Equal(0, clicker.Clicks);
        rig.Tap(new Vector2(540 + 50, 960));
        Assert.Equal(1, clicker.Clicks);

        var item = rig.Events.Ui.BuildDrawList().Single(d => d.Graphic == wide);
        // The clip is in screen pixels, given as corner and size: 540 - 100 = 440 and 960 - 100 =
        // 860.
        Assert.Equal(new Rect(440, 860, 200, 200), item.Clip);
    }

    [Fact]
    public void EnterAndExitFollowTheFingerAcrossNestedObjects()
    {
        using var rig = new UiRig();
        var journal = new List<string>();
        var (outer, outerRec) = Target(rig, "Outer", rig.Root, Vector2.Zero, new Vector2(600, 600), journal);
        // Inner is a child of Outer and spans x 590 to 790. Being inside Inner therefore also
        // counts as being inside Outer, which is why no "Outer:exit" appears when the finger
        // crosses over.
        var (inner, innerRec) = Target(rig, "Inner", outer.Transform, new Vector2(150, 0), new Vector2(200, 200), journal);
        // Reporting is off by default in Recorder, which keeps enter and exit out of the other
        // tests' journals.
        outerRec.ReportEnterExit = innerRec.ReportEnterExit = true;
        var c = new Vector2(540, 960);

        rig.Down(c + new Vector2(-200, 0)); // outer only
        rig.Move(c + new Vector2(150, 0)); // into inner: outer stays entered
        rig.Move(c + new Vector2(-200, 0)); // back out of inner
        rig.Up(c + new Vector2(-200, 0));

        // Outer took the press, so it receives the drags even while the finger is over Inner.
        // Enter and exit are sent before the drag of the same frame, and the deltas are 150 -
        // (-200) = 350 and back. Outer's exit comes last, because lifting the finger ends the
        // hover.
        Assert.Equal(new[]
        {
            "Outer:enter", "Outer:down", "Inner:enter", "Outer:begin", "Outer:drag 350,0",
            "Inner:exit", "Outer:drag -350,0", "Outer:up", "Outer:end", "Outer:exit",
        }, journal);
    }
}
