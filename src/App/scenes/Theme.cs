using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The one look of every screen: palette, sizes and the icon set. Components never pick their
/// own colours or glyphs; the scene set-up takes them from here.
/// </summary>
public static class Theme
{
    /// <summary>Canvases are laid out for a 1080 × 1920 portrait phone and scaled to the window.</summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    // Palette: one accent for the primary action, red only for recording.
    public static readonly Color Accent = Color.FromBytes(0x1E, 0x9B, 0xF0);
    public static readonly Color AccentPressed = Color.FromBytes(0x15, 0x74, 0xB8);
    public static readonly Color Recording = Color.FromBytes(0xE5, 0x39, 0x35);
    public static readonly Color Bar = new(0.04f, 0.05f, 0.06f, 0.62f);
    public static readonly Color RoundButton = new(0.05f, 0.06f, 0.07f, 0.55f);
    public static readonly Color RoundButtonPressed = new(0.18f, 0.20f, 0.23f, 0.75f);
    public static readonly Color Card = Color.FromBytes(0x1D, 0x20, 0x25, 0xF2);
    public static readonly Color CardLine = Color.FromBytes(0x33, 0x38, 0x40);
    public static readonly Color Field = Color.FromBytes(0x2A, 0x2E, 0x35);
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = new(1f, 1f, 1f, 0.66f);
    public static readonly Color Placeholder = new(1f, 1f, 1f, 0.38f);
    public static readonly Color Disabled = new(1f, 1f, 1f, 0.25f);

    // Sizes in reference pixels.
    public const float BarHeight = 168f;
    public const float RoundButtonSize = 132f;
    public const float IconSize = 56f;
    public const float Spacing = 32f;
    public const float CardPadding = 56f;
    public const float CornerRadius = 28f;
    public const float TitleSize = 64f;
    public const float BodySize = 42f;
    public const float SmallSize = 34f;
    public const float ControlHeight = 120f;

    /// <summary>Seconds a message stays before it fades.</summary>
    public const float MessageSeconds = 2.5f;

    /// <summary>Font names a text asks for: the host maps them to Roboto (DejaVu Sans), its bold cut and Font Awesome.</summary>
    public static class Fonts
    {
        public const string Regular = "Roboto";
        public const string Bold = "Roboto-Bold";
        public const string Icons = "FontAwesome";
    }

    /// <summary>Font Awesome 4.7 code points of the app's icons; <see cref="ThemeIcons"/> gives them as button sprites and as drawn pictures.</summary>
    public static class Icons
    {
        public const string Play = "\uf04b";
        public const string Pause = "\uf04c";
        public const string Stop = "\uf04d";
        public const string Sound = "\uf028";
        public const string Mute = "\uf026";
        public const string Expand = "\uf065";
        public const string Compress = "\uf066";
        public const string Back = "\uf053";
        public const string Close = "\uf00d";
        public const string Settings = "\uf013";
        public const string Camera = "\uf030";
        public const string Record = "\uf111";
        public const string Share = "\uf1e0";
        public const string Scan = "\uf002";
        public const string Check = "\uf00c";
        public const string Refresh = "\uf021";
        public const string Spinner = "\uf110";
        public const string Phone = "\uf095";
        public const string Mail = "\uf0e0";
        public const string Web = "\uf0ac";
        public const string Download = "\uf019";
        public const string User = "\uf007";
        public const string Lock = "\uf023";
        public const string Info = "\uf129";
        public const string Image = "\uf03e";
        public const string Video = "\uf03d";
        public const string QrCode = "\uf029";
        public const string ChevronRight = "\uf054";
        public const string CaretDown = "\uf0d7";
        public const string ChevronLeft = "\uf053";
        public const string LinkedIn = "\uf0e1";
        public const string Twitter = "\uf099";
        public const string AddContact = "\uf234";
        public const string Cart = "\uf07a";
        public const string Flash = "\uf0e7";
        public const string ToggleOn = "\uf205";
        public const string ToggleOff = "\uf204";
        public const string Folder = "\uf07c";
        public const string Ticket = "\uf145";
        public const string Star = "\uf005";

        public static IEnumerable<int> All
        {
            get
            {
                foreach (var f in typeof(Icons).GetFields())
                    if (f.IsLiteral && f.GetRawConstantValue() is string s) yield return char.ConvertToUtf32(s, 0);
            }
        }
    }

    /// <summary>
    /// Materials of the models built into the app: a warm, slightly muted set so that every
    /// model sits well over a camera picture, with the accent kept for glowing parts.
    /// </summary>
    public static class Models
    {
        public static readonly Color Brass = Color.FromBytes(0xC9, 0x9A, 0x3B);
        public static readonly Color Copper = Color.FromBytes(0xB8, 0x6B, 0x3E);
        public static readonly Color Iron = Color.FromBytes(0x4A, 0x4F, 0x57);
        public static readonly Color Chrome = Color.FromBytes(0xC8, 0xCD, 0xD3);
        public static readonly Color Wood = Color.FromBytes(0x8A, 0x5A, 0x34);
        public static readonly Color DarkWood = Color.FromBytes(0x5A, 0x3A, 0x22);
        public static readonly Color Stone = Color.FromBytes(0x9A, 0x96, 0x8E);
        public static readonly Color Sand = Color.FromBytes(0xE3, 0xCB, 0x9A);
        public static readonly Color Paper = Color.FromBytes(0xF4, 0xEF, 0xE4);
        public static readonly Color Ink = Color.FromBytes(0x1F, 0x23, 0x2B);
        public static readonly Color Leaf = Color.FromBytes(0x4C, 0x9A, 0x3F);
        public static readonly Color DarkLeaf = Color.FromBytes(0x2E, 0x6B, 0x2F);
        public static readonly Color Petal = Color.FromBytes(0xD6, 0x2F, 0x4B);
        public static readonly Color Violet = Color.FromBytes(0x8E, 0x4F, 0xC2);
        public static readonly Color Pumpkin = Color.FromBytes(0xEE, 0x7A, 0x1F);
        public static readonly Color Flame = Color.FromBytes(0xFF, 0xB2, 0x3E);
        public static readonly Color Feather = Color.FromBytes(0x7A, 0x4B, 0x2A);
        public static readonly Color Wattle = Color.FromBytes(0xC8, 0x2A, 0x2A);
        public static readonly Color Ice = Color.FromBytes(0xBF, 0xE6, 0xF5);
        public static readonly Color Sea = Color.FromBytes(0x1F, 0x7A, 0x8C);
        public static readonly Color Sky = Color.FromBytes(0x7C, 0xC3, 0xE8);
        public static readonly Color Snow = Color.FromBytes(0xF7, 0xF9, 0xFB);
        public static readonly Color Brick = Color.FromBytes(0xA8, 0x3E, 0x32);
        public static readonly Color Goblin = Color.FromBytes(0x6E, 0xA8, 0x3A);
        public static readonly Color Glass = new(0.80f, 0.92f, 1f, 0.35f);
        public static readonly Color Glow = Color.FromBytes(0xFF, 0xD2, 0x6A);
    }
}
