/*
 * Drives sliders, input fields and dropdowns through simulated touches and keys, and checks the
 * value, the visuals and the events that come out. Each test owns a UiRig, builds one control with
 * UiFactory under the rig's root, and attaches listeners that append to plain lists. Those lists
 * matter as much as the final state, since their exact contents show that no event was missed,
 * doubled or raised by a no-op. Slider tests turn a fraction into a screen point with Track, and
 * input field tests start from the Field helper. Input must follow the order of real use: a field
 * ignores typing until a tap has focused it, and dropdown items exist only after the list is
 * opened.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

public class ControlTests
{
    // The factory's slider is 400 wide, centred: its track runs from x 340 to 740 at y 960.
    private static Vector2 Track(float fraction) => new(340 + 400 * fraction, 960);

    /// <summary>
    /// The press, the two moves inside the track and the clamped move each report once. The release
    /// happens where the last move ended, so it adds no fifth value.
    /// </summary>
    [Fact]
    public void SliderJumpsToAPressFollowsADragAndReportsEachChange()
    {
        using var rig = new UiRig();
        var slider = UiFactory.CreateSlider("Volume", rig.Root);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // Fraction 0.25 is x 340 + 400 × 0.25 = 440. The handle is elsewhere, so the press itself
        // must move the value.
        rig.Down(Track(0.25f));
        Assert.Equal(0.25f, slider.Value, 4);
        rig.Move(Track(0.27f)); // sliders drag at once, without the threshold
        rig.Move(Track(0.6f));
        rig.Move(Track(1.4f)); // past the end: clamped
        rig.Up(Track(1.4f));

        // Rounding to four places hides the float error from converting screen positions back to
        // fractions.
        Assert.Equal(new[] { 0.25f, 0.27f, 0.6f, 1f }, values.Select(v => MathF.Round(v, 4)));
        // At full value the fill's right anchor and the handle's anchor both reach 1, so the
        // visuals follow the clamped value and not the finger at 1.4.
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(new Vector2(1, 0), slider.HandleRect!.AnchorMin);

        // Grabbing the handle off-centre keeps the value; moving it moves by the finger's travel.
        slider.Value = 0.5f;
        // Assigning Value notifies listeners too, so the list is emptied before checking that the
        // press alone reports nothing.
        values.Clear();
        // The press lands at x 550 while the handle's centre is at 540. Jumping to the finger
        // would give 0.525 and an event, so an empty list shows that the grab offset is kept.
        rig.Down(Track(0.5f) + new Vector2(10, 0));
        Assert.Empty(values);
        // The finger travels from 550 to 650, which is 100 of 400 units, so the value goes from
        // 0.5 to 0.75 with the 10 unit offset still in place.
        rig.Move(Track(0.75f) + new Vector2(10, 0));
        rig.Up(Track(0.75f) + new Vector2(10, 0));
        Assert.Equal(0.75f, slider.Value, 4);
    }

    /// <summary>
    /// The steps build on each other: each one starts from the value the previous one left, and a
    /// single list collects the events of the whole test.
    /// </summary>
    [Fact]
    public void SliderRangeWholeNumbersDirectionAndInteractable()
    {
        using var rig = new UiRig();
        var slider = UiFactory.CreateSlider("Steps", rig.Root);
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // 0.33 of the range 0 to 10 is 3.3, which rounds to 3. The normalized value is then taken
        // from the rounded value, so it is 0.3 and not 0.33.
        rig.Tap(Track(0.33f));
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 4);

        slider.Direction = SliderDirection.RightToLeft;
        // The same point now counts from the right: 1 − 0.33 = 0.67, so 6.7 rounds to 7. The fill
        // covers the right 7/10, from anchor 0.3 to 1.
        rig.Tap(Track(0.33f));
        Assert.Equal(7f, slider.Value);
        Assert.Equal(new Vector2(0.3f, 0), slider.FillRect!.AnchorMin); // filled from the right
        Assert.Equal(Vector2.One, slider.FillRect.AnchorMax);

        slider.Interactable = false;
        // If the slider still reacted, this tap would give 1, so an unchanged 7 shows that it was
        // ignored.
        rig.Tap(Track(0.9f));
        Assert.Equal(7f, slider.Value);

        // The silent 2 must be missing from the list below, and it leaves the slider away from the
        // maximum so that the clamped 42 is a real change to 10.
        slider.SetValueWithoutNotify(2);
        slider.Value = 42; // clamped
        Assert.Equal(new[] { 3f, 7f, 10f }, values);
        slider.MaxValue = 5; // shrinking the range moves the value and says so
        Assert.Equal(5f, values[^1]);
    }

    /// <summary>
    /// A Filled image shows progress through FillAmount while its anchors stay at full size. Moving
    /// the anchors as well would shrink the picture a second time.
    /// </summary>
    [Fact]
    public void SliderWithAFilledImageFillsInsteadOfStretching()
    {
        using var rig = new UiRig();
        var slider = UiFactory.CreateSlider("Progress", rig.Root);
        var fill = slider.FillRect!.GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The value is set after the image type, so the update it causes already sees a Filled
        // image.
        slider.Value = 0.4f;
        Assert.Equal(0.4f, fill.FillAmount, 4);
        Assert.Equal(Vector2.One, slider.FillRect.AnchorMax);
    }

    /// <summary>
    /// Builds a field with its change and end-edit events recorded. The listeners are attached
    /// after the type and limit are set, so the lists hold only what the test does later. A limit
    /// of 0 means no limit.
    /// </summary>
    private static (InputField Field, List<string> Changes, List<string> Ends) Field(UiRig rig, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var field = UiFactory.CreateInputField("Password", rig.Root, "Enter password");
        field.ContentType = type;
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return (field, changes, ends);
    }

    /// <summary>
    /// Caret trace: "helo" leaves it at 4, Left moves it to 3, "l" makes "hello" with the caret at
    /// 4, End moves it to 5, "!!" to 7, and Backspace back to 6. Left and End change no text, so
    /// they add nothing to the list of changes.
    /// </summary>
    [Fact]
    public void InputFieldFocusesOnATapTakesTypingAndEndsWhenTappingElsewhere()
    {
        using var rig = new UiRig();
        var (field, changes, ends) = Field(rig);
        var placeholder = field.Placeholder!;
        Assert.True(placeholder.Enabled);

        rig.Type("ignored while not focused");
        Assert.Equal("", field.Text);

        rig.Tap(UiRig.Centre(field));
        Assert.True(field.IsFocused);
        // Focus is also held by the event system as the selected object, and both must agree.
        Assert.Same(field.GameObject, rig.Events.CurrentSelectedGameObject);
        rig.Type("helo");
        rig.Type("", "Left");
        rig.Type("l");
        rig.Type("", "End");
        rig.Type("!!");
        rig.Type("", "Backspace");
        Assert.Equal("hello!", field.Text);
        Assert.Equal("hello!", field.TextComponent!.Content);
        Assert.False(placeholder.Enabled);
        Assert.Equal(6, field.CaretPosition);
        Assert.Equal(new[] { "helo", "hello", "hello!!", "hello!" }, changes);

        // Tapping empty space ends the edit with the current text, and the typing that follows is
        // dropped as it was before the first tap.
        rig.Tap(new Vector2(50, 50)); // outside any UI
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "hello!" }, ends);
        rig.Type("more");
        Assert.Equal("hello!", field.Text);
    }

    /// <summary>
    /// Only the label and DisplayText are masked. Text, the change event, submit and end-edit all
    /// carry the real characters.
    /// </summary>
    [Fact]
    public void PasswordFieldMasksWhatItShowsButKeepsAndReportsTheRealText()
    {
        using var rig = new UiRig();
        var (field, changes, ends) = Field(rig, InputContentType.Password);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        rig.Tap(UiRig.Centre(field));
        rig.Type("s3cret");
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("******", field.DisplayText);
        Assert.Equal("******", field.TextComponent!.Content);
        Assert.Equal("s3cret", changes[^1]);

        // Return raises submit and end-edit once each and also drops the focus.
        rig.Type("", "Return");
        Assert.Equal(new[] { "s3cret" }, submitted);
        Assert.Equal(new[] { "s3cret" }, ends);
        Assert.False(field.IsFocused);

        field.AsteriskChar = '•';
        // Switching the type must redraw the label by itself, since no typing or text assignment
        // follows.
        field.ContentType = InputContentType.Standard;
        Assert.Equal("s3cret", field.TextComponent.Content);
    }

    /// <summary>
    /// Each row types characters its filter must drop: control characters, a minus that is not
    /// first, a second decimal point, letters in a pin, spaces and a second @ in an address, and
    /// punctuation. Rows with limit 0 show that nothing is cut off.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 5, "hello world", "hello")]
    [InlineData(InputContentType.Standard, 0, "tab\tand\nline", "tabandline")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "3.14.15", "3.1415")]
    [InlineData(InputContentType.Pin, 4, "12ab3456", "1234")]
    [InlineData(InputContentType.EmailAddress, 0, "ana maria@x@y.com", "anamaria@xy.com")]
    [InlineData(InputContentType.Alphanumeric, 0, "R2-D2 ok", "R2D2ok")]
    public void TypedTextIsFilteredByTheContentTypeAndTheCharacterLimit(InputContentType type, int limit, string typed, string expected)
    {
        using var rig = new UiRig();
        var (field, changes, _) = Field(rig, type, limit);
        rig.Tap(UiRig.Centre(field));
        // Characters go in one at a time, so each is judged against the text accepted so far. That
        // is how the second point in "3.14.15" is refused while the first is kept.
        foreach (var ch in typed) rig.Type(ch.ToString());
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, changes[^1]);

        // Text set from code passes the same filter.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// The text present when the field gains focus is what Escape brings back, so "kept" is set
    /// before the tap.
    /// </summary>
    [Fact]
    public void EscapeCancelsTheEditAndLongTextShowsTheCaretEnd()
    {
        using var rig = new UiRig();
        var (field, changes, ends) = Field(rig);
        field.Text = "kept";
        rig.Tap(UiRig.Centre(field));
        rig.Type(" and a lot more text than the box can show at this size");
        var shown = field.TextComponent!.Content;
        // The label holds only the part that fits, ending at the caret, while Text keeps the whole
        // string.
        Assert.True(shown.Length < field.Text.Length);
        Assert.EndsWith("this size", shown);
        var caret = field.CaretScreenRect!.Value;
        Assert.InRange(caret.X, UiRig.Centre(field).X, field.RectTransform.ScreenRect.XMax);
        Assert.True(field.IsCaretVisible);
        // After 0.7 seconds without input the caret is in the hidden phase of its blink.
        rig.Wait(0.7); // the caret blinks
        Assert.False(field.IsCaretVisible);

        // Cancelling still raises a change and an end-edit, both with the restored text, so
        // listeners do not keep the abandoned one.
        rig.Type("", "Escape");
        Assert.Equal("kept", field.Text);
        Assert.Equal(new[] { "kept" }, ends);
        Assert.Equal("kept", changes[^1]);
        Assert.Equal("kept", field.TextComponent.Content);
        Assert.Null(field.CaretScreenRect);
    }

    /// <summary>
    /// The first tap only needs to give focus; the second one is aimed at the gap between "c" and
    /// "d".
    /// </summary>
    [Fact]
    public void TappingInsideTheTextPutsTheCaretThere()
    {
        using var rig = new UiRig();
        var (field, _, _) = Field(rig);
        field.Text = "abcdefgh";
        rig.Tap(UiRig.Centre(field));
        var label = field.TextComponent!;
        var line = label.GetScreenLines()[0];
        var measurer = label.EffectiveMeasurer;
        // The label's own measurer gives the width of "abc", so the target holds for whichever
        // font is in use. Adding it to a screen position works because the rig's canvas is at 1:1.
        var afterThree = line.TopLeft.X + measurer.MeasureWidth("abc", label.FontSize, label.FontStyle, null);
        // One pixel right of the gap is nearer to index 3 than to 4, and y grows upwards, so
        // subtracting 5 goes from the line's top edge into the text.
        rig.Tap(new Vector2(afterThree + 1, line.TopLeft.Y - 5));
        Assert.Equal(3, field.CaretPosition);
        rig.Type("X");
        Assert.Equal("abcXdefgh", field.Text);
    }

    [Fact]
    public void DropdownOpensAListChoosesAnItemAndClosesOnATapElsewhere()
    {
        using var rig = new UiRig();
        var dropdown = UiFactory.CreateDropdown("Language", rig.Root, new[] { "English", "Español", "Deutsch" });
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("English", dropdown.CaptionText!.Content);

        rig.Tap(UiRig.Centre(dropdown));
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.ListObject!.GetComponentsInChildren<Button>();
        Assert.Equal(3, items.Count);
        // The last item's top edge is at or under the caption's bottom edge, with 0.01 allowed for
        // float error.
        Assert.True(items[2].RectTransform.ScreenRect.YMax <= dropdown.RectTransform.ScreenRect.Y + 0.01f); // below the caption

        rig.Tap(UiRig.Centre(items[2]));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Deutsch", dropdown.CaptionText.Content);
        Assert.Equal(new[] { 2 }, chosen);

        rig.Tap(UiRig.Centre(dropdown));
        Assert.True(dropdown.IsExpanded);
        // Closing this way keeps the choice and raises no event, so the list of choices still
        // holds only the 2.
        rig.Tap(new Vector2(30, 30)); // the sheet behind the list takes it and closes the list
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
        rig.Frame(); // the list objects go at the end of the frame
        Assert.Null(GameObject.Find("Dropdown List"));

        // 99 is clamped to the last index, 2, which is already selected. No event is raised, which
        // is why the list further down is 2, 0 and not 2, 2, 0.
        dropdown.Value = 99;
        Assert.Equal(2, dropdown.Value);
        dropdown.Value = 0;
        Assert.Equal(new[] { 2, 0 }, chosen);
        dropdown.ClearOptions();
        Assert.Equal("", dropdown.CaptionText.Content);
    }
}
