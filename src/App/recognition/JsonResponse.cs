using System.Globalization;
using System.Text.Json;

namespace Pellam.App;

/// <summary>Size and placement of a layer relative to its trigger, in the trigger image's units.</summary>
public sealed class SizeDetails
{
    public float x;
    public float y;
    public float width;
    public float height;
    public float cWidth;
    public float cheight;
    public float angle;
}

/// <summary>An optional custom button shown with a layer; its presence is decided by <see cref="text"/>.</summary>
public sealed class CustomButton
{
    public string? text;
    public string? bg_color;
    public string? text_color;
    public string? shape;
}

/// <summary>One image of a gallery trigger.</summary>
public sealed class GalleryData
{
    public string? imageUrl;
    public string? imageCaption;
    public int order;
}

/// <summary>
/// The metadata of a trigger: which layer to show and its media, texts, sizes and options.
/// A string that is null was absent from the metadata; the empty string was present and empty.
/// </summary>
public sealed class JsonResponse
{
    public string? english;
    public string? spanish;
    public string? french;
    public string? japanese;
    public string? portuguese;
    public string? arContentUrl;
    public string? spanishVideo;
    public string? spanishWebsite;

    /// <summary>The metadata's type text as written; setting it parses <see cref="Kind"/>.</summary>
    public string? type
    {
        get => typeText;
        set
        {
            typeText = value;
            Kind = ParseType(value);
        }
    }

    public string? url;
    public string? action;
    public string? aspectRatio;
    public string? model;
    public SizeDetails location = new();
    public CustomButton custom_button_meta = new();
    public string? firstName;
    public string? lastName;
    public string? phoneNumber;
    public string? emalAddress;
    public string? linkedInLink;
    public string? twitter;
    public string? fname;
    public string? lname;
    public string? company;
    public string? businessAddress;
    public string? website;
    public string? video;
    public string? rating;
    public string? tomatometer;
    public string? ticketsURL;
    public string? rtURL;
    public string? trigger;
    public string? audio;
    public string? youtube_video;
    public List<GalleryData>? gallery;

    private string? typeText;

    /// <summary>The metadata's type table, in the order of <see cref="TriggerType"/>.</summary>
    public static readonly IReadOnlyList<string> TypeNames = new[]
    {
        "contest", "audio", "translation", "image", "image_gif", "image_gif_fullscreen", "video",
        "youtube_video", "youtube_video_full_screen", "movie", "website", "image_full_screen", "3d",
        "button", "video_full_screen", "card", "local", "image_gallery",
    };

    private static readonly Dictionary<string, TriggerType> TypesByName =
        TypeNames.Select((name, i) => (name, i)).ToDictionary(e => e.name, e => (TriggerType)e.i, StringComparer.Ordinal);

    /// <summary>The content this trigger asks for; <see cref="TriggerType.Unknown"/> for an absent or unknown type.</summary>
    public TriggerType Kind { get; private set; } = TriggerType.Unknown;

    /// <summary>The built-in kettle: a local model whose content is the app's own film.</summary>
    public bool IsKettle => Kind == TriggerType.Local && arContentUrl == "kettle";

    /// <summary>Content that is the full-screen video itself, left with the app's back button rather than the panel's exit.</summary>
    public bool OpensFullScreenAtOnce => Kind is TriggerType.VideoFullScreen || IsKettle;

    /// <summary>A YouTube film, on the trigger or full screen.</summary>
    public bool IsYoutube => Kind is TriggerType.YoutubeVideo or TriggerType.YoutubeVideoFullScreen;

    /// <summary>Heritage buttons come with every layer but the card and the movie listing (an absent type is neither).</summary>
    public bool ShowsHeritageButtons => Kind is not (TriggerType.Card or TriggerType.Movie);

    /// <summary>
    /// The address a custom button opens for this trigger: the website for the media and model
    /// types, the trigger's url for a button trigger; other types keep the button's address (false).
    /// </summary>
    public bool TryGetCustomButtonAddress(out string? address)
    {
        switch (Kind)
        {
            case TriggerType.YoutubeVideo or TriggerType.Video or TriggerType.Audio or TriggerType.ThreeD or TriggerType.Image:
                address = website;
                return true;
            case TriggerType.Button:
                address = url;
                return true;
            default:
                address = null;
                return false;
        }
    }

    /// <summary>The type of a type text, exact and case-sensitive.</summary>
    public static TriggerType ParseType(string? name) =>
        name is not null && TypesByName.TryGetValue(name, out var kind) ? kind : TriggerType.Unknown;

    /// <summary>The type text of a type, or null for <see cref="TriggerType.Unknown"/>.</summary>
    public static string? TypeName(TriggerType kind) => kind == TriggerType.Unknown ? null : TypeNames[(int)kind];

    /// <summary>
    /// Parses metadata text. Keys map to the fields of the same name (case-sensitive); unknown
    /// keys are ignored. A number or boolean where a string belongs is kept as its JSON text
    /// ("5", "true"); null, an object or an array there leaves the field absent. Numbers of the
    /// nested records also accept numeric strings; anything else leaves them 0.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static JsonResponse CreateFromJSON(string jsonString)
    {
        using var doc = JsonDocument.Parse(jsonString, new JsonDocumentOptions { AllowTrailingCommas = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"metadata must be a JSON object, not {doc.RootElement.ValueKind}");
        var r = new JsonResponse();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "english": r.english = Text(v); break;
                case "spanish": r.spanish = Text(v); break;
                case "french": r.french = Text(v); break;
                case "japanese": r.japanese = Text(v); break;
                case "portuguese": r.portuguese = Text(v); break;
                case "arContentUrl": r.arContentUrl = Text(v); break;
                case "spanishVideo": r.spanishVideo = Text(v); break;
                case "spanishWebsite": r.spanishWebsite = Text(v); break;
                case "type": r.type = Text(v); break;
                case "url": r.url = Text(v); break;
                case "action": r.action = Text(v); break;
                case "aspectRatio": r.aspectRatio = Text(v); break;
                case "model": r.model = Text(v); break;
                case "location": r.location = Location(v); break;
                case "custom_button_meta": r.custom_button_meta = Button(v); break;
                case "firstName": r.firstName = Text(v); break;
                case "lastName": r.lastName = Text(v); break;
                case "phoneNumber": r.phoneNumber = Text(v); break;
                case "emalAddress": r.emalAddress = Text(v); break;
                case "linkedInLink": r.linkedInLink = Text(v); break;
                case "twitter": r.twitter = Text(v); break;
                case "fname": r.fname = Text(v); break;
                case "lname": r.lname = Text(v); break;
                case "company": r.company = Text(v); break;
                case "businessAddress": r.businessAddress = Text(v); break;
                case "website": r.website = Text(v); break;
                case "video": r.video = Text(v); break;
                case "rating": r.rating = Text(v); break;
                case "tomatometer": r.tomatometer = Text(v); break;
                case "ticketsURL": r.ticketsURL = Text(v); break;
                case "rtURL": r.rtURL = Text(v); break;
                case "trigger": r.trigger = Text(v); break;
                case "audio": r.audio = Text(v); break;
                case "youtube_video": r.youtube_video = Text(v); break;
                case "gallery": r.gallery = Gallery(v); break;
            }
        }
        return r;
    }

    private static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => null,
    };

    private static float Number(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return (float)d;
        if (v.ValueKind == JsonValueKind.String &&
            float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return 0f;
    }

    private static SizeDetails Location(JsonElement v)
    {
        var s = new SizeDetails();
        if (v.ValueKind != JsonValueKind.Object) return s;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "x": s.x = Number(p.Value); break;
                case "y": s.y = Number(p.Value); break;
                case "width": s.width = Number(p.Value); break;
                case "height": s.height = Number(p.Value); break;
                case "cWidth": s.cWidth = Number(p.Value); break;
                case "cheight": s.cheight = Number(p.Value); break;
                case "angle": s.angle = Number(p.Value); break;
            }
        }
        return s;
    }

    private static CustomButton Button(JsonElement v)
    {
        var b = new CustomButton();
        if (v.ValueKind != JsonValueKind.Object) return b;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "text": b.text = Text(p.Value); break;
                case "bg_color": b.bg_color = Text(p.Value); break;
                case "text_color": b.text_color = Text(p.Value); break;
                case "shape": b.shape = Text(p.Value); break;
            }
        }
        return b;
    }

    private static List<GalleryData>? Gallery(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<GalleryData>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            var g = new GalleryData();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "imageUrl": g.imageUrl = Text(p.Value); break;
                    case "imageCaption": g.imageCaption = Text(p.Value); break;
                    case "order": g.order = (int)Math.Truncate(Number(p.Value)); break;
                }
            }
            list.Add(g);
        }
        return list;
    }
}
