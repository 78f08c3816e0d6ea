using System.Numerics;
using Pellam.Desktop.CameraSources;
using Pellam.Desktop.Input;

namespace Pellam.Desktop.Desk;

/// <summary>
/// The desk simulator's own panel beside the phone screen: every trigger on the desk by name and
/// type, a search field, the one lying in front of the phone marked. The app never sees it: the
/// host hands the panel the window's input first and passes on only what happened over the phone.
/// Click a row to lay that trigger down (again to take it away); the wheel scrolls; F2 shows or
/// hides the panel; "/" or a click on the field searches (Return lays the first match down, Escape
/// leaves the field); Tab / Shift+Tab go to the next / previous one in the list; 1–9 the list's
/// first nine, 0 clears the desk.
/// </summary>
public sealed class DeskPanel
{
    public const int Width = 320;
    public const int RowHeight = 64;
    public const int HeaderHeight = 108;
    public const string ToggleKey = "F2";
    private readonly DeskSimulator simulator;
    private readonly List<int> shown = new();
    private bool appPress;
    private bool panelPress;
    private int lastSelected = -2;

    public DeskPanel(DeskSimulator simulator)
    {
        this.simulator = simulator;
        Filter();
    }

    public DeskSimulator Simulator => simulator;

    public bool Visible { get; private set; } = true;

    /// <summary>Pixels of the window the panel takes (0 while hidden).</summary>
    public int CurrentWidth => Visible ? Width : 0;

    public string Query { get; private set; } = "";

    public bool SearchFocused { get; private set; }

    /// <summary>Indices (into the simulator's triggers) of the rows the search leaves, in list order.</summary>
    public IReadOnlyList<int> Shown => shown;

    /// <summary>How far the list is scrolled, in pixels from its top.</summary>
    public float Scroll { get; private set; }

    /// <summary>Set when the panel was shown or hidden; the host resizes the window and clears it.</summary>
    public bool WidthChanged { get; set; }

    /// <summary>Window height the list was last laid out for.</summary>
    public int Height { get; private set; } = 960;

    /// <summary>
    /// Takes this frame's input that belongs to the panel (a press begun over it, the wheel over it,
    /// keys while the search field has the focus, the panel's own keys) and leaves the rest for the app.
    /// </summary>
    /// <remarks>While one of the app's text fields has the focus (<paramref name="appTyping"/>) the keys are the app's.</remarks>
    public void Handle(RawInputFrame raw, int phoneWidth, int height, bool appTyping = false)
    {
        Height = height;
        if (!appTyping || SearchFocused) HandleKeys(raw);
        var over = Visible && raw.Pointer.X >= phoneWidth;
        var down = raw.Left || raw.Right || raw.Middle;
        if (!down)
        {
            if (panelPress && over) Click(raw.Pointer - new Vector2(phoneWidth, 0));
            panelPress = false;
            appPress = false;
        }
        else if (!appPress && !panelPress)
        {
            if (over) panelPress = true;
            else appPress = true;
        }
        if (over && !appPress)
        {
            ScrollBy(-raw.Wheel * RowHeight * 1.5f);
            raw.Wheel = 0;
        }
        if (panelPress)
        {
            // The app sees no button while the press belongs to the panel.
            raw.Left = raw.Right = raw.Middle = false;
        }
        if (simulator.Selected != lastSelected)
        {
            lastSelected = simulator.Selected;
            Pellam.Engine.Log.Info(simulator.Selected < 0 ? "Desk: empty" : $"Desk: {simulator.Names[simulator.Selected]} lies in front of the phone");
            ScrollIntoView(simulator.Selected);
        }
    }

    private void HandleKeys(RawInputFrame raw)
    {
        var shift = false;
        var taken = new List<(string Key, bool Down)>();
        foreach (var (key, isDown) in raw.Keys)
        {
            if (key is "LeftShift" or "RightShift") shift = isDown;
            if (!isDown) continue;
            if (key == ToggleKey)
            {
                Visible = !Visible;
                SearchFocused = false;
                WidthChanged = true;
                taken.Add((key, isDown));
                continue;
            }
            if (SearchFocused)
            {
                switch (key)
                {
                    case "Backspace" when Query.Length > 0:
                        SetQuery(Query[..^1]);
                        break;
                    case "Return" or "KeypadEnter":
                        if (shown.Count > 0) simulator.Select(shown[0]);
                        SearchFocused = false;
                        break;
                    case "Escape":
                        SearchFocused = false;
                        break;
                }
                continue;
            }
            if (!Visible) continue;
            if (key == "Tab")
            {
                Step(shift ? -1 : 1);
                taken.Add((key, isDown));
            }
            else if (key.Length == 6 && key.StartsWith("Alpha", StringComparison.Ordinal) && char.IsDigit(key[5]))
            {
                var n = key[5] - '0';
                simulator.Select(n == 0 ? -1 : n - 1 < shown.Count ? shown[n - 1] : simulator.Selected);
                taken.Add((key, isDown));
            }
            else if (key == "Slash")
            {
                SearchFocused = true;
                taken.Add((key, isDown));
            }
        }
        if (SearchFocused)
        {
            // While the field has the focus, typing is the panel's: the app sees none of it.
            var typed = raw.Text.ToString().Replace("/", "", StringComparison.Ordinal);
            if (typed.Length > 0) SetQuery(Query + typed);
            raw.Text.Clear();
            raw.Keys.RemoveAll(k => k.Key is not ("LeftShift" or "RightShift"));
        }
        else
        {
            foreach (var k in taken) raw.Keys.Remove(k);
            if (taken.Exists(k => k.Key == "Slash")) raw.Text.Clear();
        }
    }

    /// <summary>A click at a point of the panel (its own pixels, from its top-left).</summary>
    public void Click(Vector2 at)
    {
        if (at.Y < HeaderHeight)
        {
            SearchFocused = at.Y >= HeaderHeight - 52;
            return;
        }
        SearchFocused = false;
        var row = (int)MathF.Floor((at.Y - HeaderHeight + Scroll) / RowHeight);
        if (row < 0 || row >= shown.Count) return;
        var index = shown[row];
        simulator.Select(simulator.Selected == index ? -1 : index);
    }

    public void SetQuery(string query)
    {
        Query = query;
        Filter();
    }

    private void Filter()
    {
        shown.Clear();
        var words = Query.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < simulator.Names.Count; i++)
        {
            var name = simulator.Names[i];
            var type = simulator.Types[i];
            if (Array.TrueForAll(words, w => name.Contains(w, StringComparison.OrdinalIgnoreCase) || type.Contains(w, StringComparison.OrdinalIgnoreCase)))
                shown.Add(i);
        }
        Scroll = 0;
        ScrollBy(0);
    }

    private void Step(int direction)
    {
        if (shown.Count == 0) return;
        var at = shown.IndexOf(simulator.Selected);
        var next = at < 0 ? (direction > 0 ? 0 : shown.Count - 1) : (at + direction + shown.Count) % shown.Count;
        simulator.Select(shown[next]);
    }

    private float ListHeight => Math.Max(RowHeight, Height - HeaderHeight);

    private void ScrollBy(float pixels)
    {
        var max = Math.Max(0, shown.Count * RowHeight - ListHeight);
        Scroll = Math.Clamp(Scroll + pixels, 0, max);
    }

    /// <summary>Scrolls just enough for the trigger's row to be in view.</summary>
    public void ScrollIntoView(int index)
    {
        var row = shown.IndexOf(index);
        if (row < 0) return;
        var top = row * RowHeight;
        if (top < Scroll) ScrollBy(top - Scroll);
        else if (top + RowHeight > Scroll + ListHeight) ScrollBy(top + RowHeight - Scroll - ListHeight);
    }

    /// <summary>The window-relative row of a trigger (its top, in panel pixels) or null when it is scrolled away or filtered out.</summary>
    public float? RowTop(int index)
    {
        var row = shown.IndexOf(index);
        if (row < 0) return null;
        var y = HeaderHeight + row * RowHeight - Scroll;
        return y + RowHeight <= HeaderHeight || y >= Height ? null : y;
    }
}
