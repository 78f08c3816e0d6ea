/*
 * Assembles UI controls from game objects and components and wires their parts together.
 * CreateRect makes the object that every control except the canvas starts from; the image and text
 * helpers put graphics on it, and the control methods combine these and hand the parts to the
 * control component. Creation order matters, because UiContext draws siblings in child order and
 * raycasts them in reverse. Sizes and offsets are in canvas units, before the canvas scale is
 * applied. The class keeps no state between calls.
 */
using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// Builds the standard controls as object trees on the "UI" layer, ready to restyle: a canvas
/// with a scaler, images, texts, buttons with a label, sliders with fill and handle, input fields
/// with placeholder, scroll views with a clipping viewport, drop-downs with a caption.
/// </summary>
public static class UiFactory
{
    /// <summary>A root canvas scaled from a reference resolution (portrait phone by default).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        RectTransform.Ensure(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        // A parameter default must be a compile-time constant, which this vector is not, so null
        // stands for 1080 × 1920.
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty UI element under <paramref name="parent"/> (100 × 100, centred).</summary>
    public static RectTransform CreateRect(string name, Transform? parent)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        // A null parent leaves the new object without one.
        if (parent is not null) go.Transform.SetParent(parent, false);
        return RectTransform.Ensure(go);
    }

    /// <summary>
    /// Adds the image to an existing object, where CreateImage makes a child for it; the controls
    /// use this to put the background on their own root.
    /// </summary>
    public static Image AddImage(GameObject go, Color color, Sprite? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Image CreateImage(string name, Transform parent, Color? color = null, Sprite? sprite = null) =>
        AddImage(CreateRect(name, parent).GameObject, color ?? Color.White, sprite);

    public static RawImage CreateRawImage(string name, Transform parent, Texture2D? texture = null)
    {
        var img = CreateRect(name, parent).GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>
    /// The rectangle stays at CreateRect's 100 × 100 whatever the content or font size, so callers
    /// stretch or resize it to suit.
    /// </summary>
    public static Text CreateText(string name, Transform parent, string content = "", int fontSize = 14, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = CreateRect(name, parent).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button (image + button) with a centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label = "Button", int fontSize = 24)
    {
        var rt = CreateRect(name, parent);
        rt.SizeDelta = new Vector2(320, 96);
        var img = AddImage(rt.GameObject, Color.White);
        var button = rt.GameObject.AddComponent<Button>();
        // The image sits on the button's own object, so a raycast hit on it names the object that
        // holds the Button.
        button.TargetGraphic = img;
        var text = CreateText("Text", rt.Transform, label, fontSize, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        // The label is drawn above the image and covers it, so it would be the topmost hit; with
        // this off, RaycastAll skips it and goes on to the image.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent)
    {
        var rt = CreateRect(name, parent);
        rt.SizeDelta = new Vector2(400, 40);
        // Background, fill and handle are created in this order so that each is drawn over the one
        // before.
        var background = CreateImage("Background", rt.Transform, new Color(0.3f, 0.3f, 0.3f));
        background.RectTransform.Stretch();
        // Insets of 12 at the bottom and top of the 40-high slider leave a bar 16 high. The fill
        // area repeats them so that the fill lines up with the background.
        background.RectTransform.OffsetMin = new Vector2(0, 12);
        background.RectTransform.OffsetMax = new Vector2(0, -12);
        var fillArea = CreateRect("Fill Area", rt.Transform);
        fillArea.Stretch();
        fillArea.OffsetMin = new Vector2(0, 12);
        fillArea.OffsetMax = new Vector2(0, -12);
        var fill = CreateImage("Fill", fillArea.Transform, Color.White);
        fill.RectTransform.Stretch();
        // Raycasts pass over the fill to whatever lies behind it.
        fill.RaycastTarget = false;
        var handleArea = CreateRect("Handle Slide Area", rt.Transform);
        handleArea.Stretch();
        var handle = CreateImage("Handle", handleArea.Transform, Color.White);
        // The height delta of 0 adds nothing to the span of the anchors, so the handle's height
        // comes from its vertical anchors alone.
        handle.RectTransform.SizeDelta = new Vector2(40, 0);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    /// <summary>An input field: background image, "Placeholder" and "Text" labels (single line, no wrapping).</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder = "", int fontSize = 28)
    {
        var rt = CreateRect(name, parent);
        rt.SizeDelta = new Vector2(600, 80);
        var img = AddImage(rt.GameObject, Color.White);
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = img;
        // Builds both labels with the same insets and font size, so the placeholder and the typed
        // text start at the same spot. In the 600 × 80 field the insets leave 568 × 64.
        Text Label(string labelName, string content)
        {
            var t = CreateText(labelName, rt.Transform, content, fontSize, TextAnchor.MiddleLeft);
            t.RectTransform.Stretch();
            t.RectTransform.OffsetMin = new Vector2(16, 8);
            t.RectTransform.OffsetMax = new Vector2(-16, -8);
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // Truncate would leave out a line taller than the label, so a large font could show
            // nothing; Overflow still shows it.
            t.VerticalOverflow = VerticalWrapMode.Overflow;
            t.RaycastTarget = false;
            return t;
        }
        var hint = Label("Placeholder", placeholder);
        hint.FontStyle = FontStyle.Italic;
        hint.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        field.Placeholder = hint;
        field.TextComponent = Label("Text", "");
        return field;
    }

    /// <summary>A scroll view: the scroll rect with a "Viewport" (clipping, stretched) holding a "Content" rect anchored at the top.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent)
    {
        var rt = CreateRect(name, parent);
        rt.SizeDelta = new Vector2(600, 800);
        AddImage(rt.GameObject, new Color(0, 0, 0, 0.3f));
        var viewport = CreateRect("Viewport", rt.Transform);
        viewport.Stretch();
        // The mask clips what lies below the viewport in the tree, and RaycastAll also rejects
        // points outside the clip, so content scrolled out of view cannot be hit.
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport.Transform);
        // Both anchors lie on the viewport's top edge, from left to right, and the pivot is at the
        // content's top. A width delta of 0 therefore matches the viewport's width, and a change
        // of height moves only the bottom edge. The starting height of 1600 is twice the view's
        // 800.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1600);
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A drop-down with a "Label" caption child showing the chosen option.</summary>
    public static Dropdown CreateDropdown(string name, Transform parent, IEnumerable<string>? options = null, int fontSize = 24)
    {
        var rt = CreateRect(name, parent);
        rt.SizeDelta = new Vector2(400, 64);
        var img = AddImage(rt.GameObject, Color.White);
        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = img;
        var caption = CreateText("Label", rt.Transform, "", fontSize, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch();
        caption.RectTransform.OffsetMin = new Vector2(16, 0);
        // The right inset is wider than the left one: of the 400 width, 16 and 48 are kept free
        // and the caption gets 336.
        caption.RectTransform.OffsetMax = new Vector2(-48, 0);
        caption.RaycastTarget = false;
        dropdown.CaptionText = caption;
        dropdown.ItemFontSize = fontSize;
        // Rows are twice the font size, so the default of 24 gives a height of 48; a caller who
        // changes ItemFontSize later must set this too if the ratio is to hold.
        dropdown.ItemHeight = fontSize * 2f;
        if (options is not null) dropdown.AddOptions(options);
        return dropdown;
    }
}
