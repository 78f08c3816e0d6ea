using System.Numerics;
using System.Text;

namespace Pellam.Engine.UI;

/// <summary>
/// An editable text box. A tap focuses it (and puts the caret where it landed); while focused it
/// takes the typed text and the editing keys (Backspace, Delete, Left, Right, Home, End, Return
/// to submit, Escape to cancel) from the world's input, once a frame through the event system.
/// Tapping elsewhere ends the edit. Password and PIN content show masked.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private string text = "";
    private Text? textComponent;
    private Graphic? placeholder;
    private InputContentType contentType;
    private InputLineType lineType;
    private int characterLimit;
    [NonCloned] private bool focused;
    [NonCloned] private int caret;
    [NonCloned] private int drawStart;
    [NonCloned] private string originalText = "";
    [NonCloned] private double blinkStart;

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised with the final text whenever an edit ends (Return, Escape, tapping elsewhere, deactivation).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Raised when Return submits the text (single line or multi-line submit), before <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The label that shows the (masked) text; the field keeps its content up to date.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateLabel();
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(text, true);
        }
    }

    public InputLineType LineType
    {
        get => lineType;
        set
        {
            lineType = value;
            SetText(text, true);
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, true);
        }
    }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Focusable, but the text cannot be edited by the user.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it lit.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The text; setting it filters it for the content type and the limit and notifies when it changes.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => focused;

    /// <summary>Insertion point, 0..text length.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            blinkStart = Now;
            UpdateLabel();
        }
    }

    public bool IsMasked => contentType is InputContentType.Password or InputContentType.Pin;

    public bool IsMultiLine => lineType != InputLineType.SingleLine;

    /// <summary>The text as the user sees it (one mask character per character for passwords).</summary>
    public string DisplayText => IsMasked ? new string(AsteriskChar, text.Length) : text;

    /// <summary>True while the caret should be drawn (focused, in the lit half of its blink).</summary>
    public bool IsCaretVisible
    {
        get
        {
            if (!focused || ReadOnly) return false;
            if (CaretBlinkRate <= 0f) return true;
            var phase = (Now - blinkStart) * CaretBlinkRate * 2.0;
            return ((long)Math.Floor(phase) & 1) == 0;
        }
    }

    /// <summary>Where to draw the caret, in screen pixels (origin bottom-left); null without a label or focus.</summary>
    public Rect? CaretScreenRect
    {
        get
        {
            if (!focused || textComponent is null || textComponent.IsDestroyed) return null;
            var local = CaretLocalRect(out var rt);
            return RectTransform.Bounds(local, rt.LocalToScreenMatrix);
        }
    }

    private double Now => World.Time.UnscaledTime;

    /// <summary>Focuses the field: it takes keyboard input and becomes the event system's selection.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Of(World) is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (focused) return;
        focused = true;
        originalText = text;
        caret = text.Length;
        blinkStart = Now;
        UpdateLabel();
    }

    /// <summary>Ends the edit (<see cref="OnEndEdit"/>) if the field is focused.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        drawStart = 0;
        UpdateLabel();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
        if (focused && textComponent is not null && !textComponent.IsDestroyed) CaretPosition = CaretFromScreen(eventData.Position);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected internal override void OnEnable() => UpdateLabel();

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = World.Input;
        eventData.Use();
        if (input.GetKeyDown("Escape"))
        {
            // Cancelling restores what the field held when the edit began.
            if (!ReadOnly) SetText(originalText, true);
            DeactivateInputField();
            return;
        }
        if (ReadOnly) return;
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyDown("Backspace") && CaretPosition > 0)
        {
            var c = CaretPosition;
            caret = c - 1;
            SetText(text.Remove(c - 1, 1), true, keepCaret: true);
        }
        if (input.GetKeyDown("Delete") && CaretPosition < text.Length) SetText(text.Remove(CaretPosition, 1), true, keepCaret: true);
        if (input.GetKeyDown("Left")) CaretPosition--;
        if (input.GetKeyDown("Right")) CaretPosition++;
        if (input.GetKeyDown("Home")) CaretPosition = 0;
        if (input.GetKeyDown("End")) CaretPosition = text.Length;
        if (input.GetKeyDown("Return") || input.GetKeyDown("Enter") || input.GetKeyDown("KeypadEnter"))
        {
            if (lineType == InputLineType.MultiLineNewline)
            {
                Insert("\n");
            }
            else
            {
                OnSubmit.Invoke(text);
                DeactivateInputField();
            }
        }
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder(text);
        var at = CaretPosition;
        foreach (var ch in typed)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            var ok = Validate(sb, at, ch);
            if (ok == '\0') continue;
            sb.Insert(at, ok);
            at++;
        }
        caret = at;
        SetText(sb.ToString(), true, keepCaret: true);
    }

    /// <summary>The character as the content type accepts it at <paramref name="pos"/>, or '\0' when refused.</summary>
    private char Validate(StringBuilder current, int pos, char ch)
    {
        if (ch == '\n') return IsMultiLine && contentType is InputContentType.Standard ? ch : '\0';
        if (char.IsControl(ch)) return '\0';
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.Length > 0 && current[0] == '-' ? '\0' : ch;
                return ch == '-' && pos == 0 && !Contains(current, '-') ? ch : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.Length > 0 && current[0] == '-' ? '\0' : ch;
                if (ch == '-' && pos == 0 && !Contains(current, '-')) return ch;
                return ch == '.' && !Contains(current, '.') ? ch : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case InputContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.".Contains(ch)) return ch;
                return ch == '@' && !Contains(current, '@') ? ch : '\0';
            default:
                return ch;
        }
    }

    private static bool Contains(StringBuilder sb, char ch)
    {
        for (var i = 0; i < sb.Length; i++)
            if (sb[i] == ch) return true;
        return false;
    }

    private void SetText(string? value, bool notify, bool keepCaret = false)
    {
        value ??= "";
        // Text set from code goes through the same filter as typing.
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            var ok = Validate(sb, sb.Length, ch);
            if (ok != '\0') sb.Append(ok);
        }
        var next = sb.ToString();
        var changed = next != text;
        text = next;
        if (!keepCaret) caret = Math.Min(caret, text.Length);
        caret = Math.Clamp(caret, 0, text.Length);
        blinkStart = Now;
        UpdateLabel();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Shows the text (the part around the caret when one line is too long) and the placeholder when empty.</summary>
    private void UpdateLabel()
    {
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.Enabled = text.Length == 0;
        if (textComponent is null || textComponent.IsDestroyed) return;
        var display = DisplayText;
        if (IsMultiLine)
        {
            drawStart = 0;
            textComponent.Content = display;
            return;
        }
        if (!focused)
        {
            // At rest a long line shows its beginning.
            drawStart = 0;
            var fit = 0;
            while (fit < display.Length && Fits(display.AsSpan(0, fit + 1))) fit++;
            textComponent.Content = display[..fit];
            return;
        }
        var c = CaretPosition;
        drawStart = Math.Clamp(drawStart, 0, c);
        while (drawStart < c && !Fits(display.AsSpan(drawStart, c - drawStart))) drawStart++;
        var end = c;
        while (end < display.Length && Fits(display.AsSpan(drawStart, end + 1 - drawStart))) end++;
        // Room left at the end: show more of the start instead.
        while (drawStart > 0 && end == display.Length && Fits(display.AsSpan(drawStart - 1, end - drawStart + 1))) drawStart--;
        textComponent.Content = display[drawStart..end];
    }

    private bool Fits(ReadOnlySpan<char> s)
    {
        var t = textComponent!;
        var width = t.RectTransform.Rect.Width;
        // Without a laid-out label (no canvas yet) there is nothing to cut to.
        if (width <= 0f) return true;
        return t.EffectiveMeasurer.MeasureWidth(s, t.FontSize, t.FontStyle, t.Font) <= width + 1e-3f;
    }

    private Rect CaretLocalRect(out RectTransform rt)
    {
        var t = textComponent!;
        rt = t.RectTransform;
        var layout = t.Layout;
        var index = CaretPosition - drawStart;
        var lineHeight = layout.LineHeight > 0 ? layout.LineHeight : t.EffectiveMeasurer.LineHeight(Math.Max(1, t.FontSize), t.Font);
        if (layout.Lines.Count == 0)
        {
            var r = rt.Rect;
            return new Rect(r.X - CaretWidth / 2f, r.YMax - lineHeight, CaretWidth, lineHeight);
        }
        var line = layout.Lines[0];
        foreach (var l in layout.Lines)
            if (l.Start <= index) line = l;
        var within = Math.Clamp(index - line.Start, 0, line.Length);
        var x = line.TopLeft.X + t.EffectiveMeasurer.MeasureWidth(line.Text.AsSpan(0, within), layout.FontSize, t.FontStyle, t.Font);
        return new Rect(x - CaretWidth / 2f, line.TopLeft.Y - lineHeight, CaretWidth, lineHeight);
    }

    private int CaretFromScreen(Vector2 screen)
    {
        var t = textComponent!;
        var layout = t.Layout;
        if (layout.Lines.Count == 0 || !t.RectTransform.ScreenPointToLocal(screen, out var local)) return text.Length;
        var row = layout.LineHeight > 0 ? (int)MathF.Floor((layout.Lines[0].TopLeft.Y - local.Y) / layout.LineHeight) : 0;
        var line = layout.Lines[Math.Clamp(row, 0, layout.Lines.Count - 1)];
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var k = 0; k <= line.Length; k++)
        {
            var x = line.TopLeft.X + t.EffectiveMeasurer.MeasureWidth(line.Text.AsSpan(0, k), layout.FontSize, t.FontStyle, t.Font);
            var d = MathF.Abs(x - local.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        return Math.Clamp(drawStart + line.Start + best, 0, text.Length);
    }
}
