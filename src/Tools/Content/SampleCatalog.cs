/*
 * Builds a fixed list of sample triggers, each pairing poster texts with metadata and the media
 * items that metadata points to. Build runs once, when the class is initialised, and passes nearly
 * every record through its local Add, which turns file names into addresses under the trigger's
 * own folder. Small helpers produce the JSON for content areas and buttons and the video clips.
 * YouTube records instead take their address from the YoutubeVideos table by position, so that
 * table, the folder names and the clip file names have to be changed together.
 */
using System.Text.Json.Nodes;

namespace Pellam.Tools.Content;

/// <summary>
/// The sample content set: one trigger for each content type and for each branch of the metadata
/// that changes what the user sees (website or custom button, button shapes, turned content,
/// languages offered or not, cards with and without video, bundle and built-in models, missing
/// and broken metadata). Media addresses start with <see cref="BasePlaceholder"/>, which the
/// content service replaces with its own address when it loads the set.
/// </summary>
public static class SampleCatalog
{
    public const string BasePlaceholder = "{{base}}";

    /// <summary>
    /// Folder and file are inserted without escaping, so both must already suit a URL path: "audio"
    /// and "guide.mp3" give {{base}}/media/audio/guide.mp3.
    /// </summary>
    public static string MediaUrl(string folder, string file) => $"{BasePlaceholder}/media/{folder}/{file}";

    /// <summary>
    /// The id is appended as it stands. Those in the table have eleven characters, the length
    /// YouTube uses, so a new one should keep to that.
    /// </summary>
    public static string YoutubeUrl(string id) => "https://www.youtube.com/watch?v=" + id;

    /// <summary>YouTube video ids of the set and the local clip that stands in for each.</summary>
    public static IReadOnlyList<(string Id, string Folder, string File)> YoutubeVideos { get; } = new[]
    {
        ("PlmPeaks001", "youtube_video", "youtube.mp4"),
        ("PlmPicos002", "youtube_video", "youtube-es.mp4"),
        ("PlmOcean003", "youtube_video_full_screen", "youtube.mp4"),
        ("PlmOrchrd04", "movie-youtube", "trailer.mp4"),
        ("PlmStudio05", "card-youtube", "film.mp4"),
    };

    /// <summary>
    /// Static initialisers run in the order they are written, and Build reads YoutubeVideos through
    /// Yt. Moved above that table, this property would find it null and the class would fail to
    /// initialise.
    /// </summary>
    public static IReadOnlyList<SampleTrigger> All { get; } = Build();

    /// <summary>
    /// The index is a position in YoutubeVideos, used as a bare number in Build (0 and 1 for
    /// youtube_video, then 2, 3 and 4). Add new rows at the end of the table, or the existing
    /// records will point to other films.
    /// </summary>
    private static string Yt(int i) => YoutubeUrl(YoutubeVideos[i].Id);

    /// <summary>
    /// Width and height are those of the whole trigger; x, y, cWidth and cheight describe the
    /// content area on it. Each call makes a new object, which matters because a JSON node can have
    /// only one parent and adding a shared one to a second record would throw.
    /// </summary>
    private static JsonObject Location(float width, float height, float x, float y, float cWidth, float cheight, float angle = 0)
    {
        // Whole trigger pixels: the metadata reads like what a person would type.
        static int R(float v) => (int)MathF.Round(v);
        var o = new JsonObject
        {
            ["x"] = R(x), ["y"] = R(y), ["width"] = R(width), ["height"] = R(height), ["cWidth"] = R(cWidth), ["cheight"] = R(cheight),
        };
        // The key is left out for unturned content, so a record without "angle" means zero.
        if (angle != 0) o["angle"] = angle;
        return o;
    }

    /// <summary>A 16:9 content area across the middle of a trigger of the given format.</summary>
    private static JsonObject Wide(PosterFormat f, float angle = 0)
    {
        var (w, h) = PosterFormats.Size(f);
        // Only quarter turns take this path; half turns and slanted angles are not laid out here.
        if (angle is 90 or -90 or 270)
        {
            // The long side now runs down the trigger, so it is measured from the height, and the
            // position uses the swapped sides while cWidth and cheight stay unturned. For a
            // portrait trigger (768 by 1024) cw is 921.6 and ch 518.4, which gives x 125, y 51,
            // cWidth 922 and cheight 518 after rounding.
            float cw = h * 0.9f, ch = cw * 9 / 16;
            return Location(w, h, (w - ch) / 2, (h - cw) / 2, cw, ch, angle);
        }
        // Starts from the full width: portrait gives 768 by 432, with x 0 and y 296 + 81.92,
        // written as 378.
        float cWidth = w, cHeight = w * 9 / 16f;
        // A wide trigger would be nearly covered, so the height is capped at four fifths and the
        // width recomputed to stay 16:9. Landscape (1050 by 600) goes from 590.6 high to 480, and
        // so to 853 wide at x 98.
        if (cHeight > h * 0.8f) { cHeight = h * 0.8f; cWidth = cHeight * 16 / 9; }
        // The extra 8 % of the height moves the area below the centre, leaving more of the
        // poster's top, where its title card is drawn, uncovered.
        return Location(w, h, (w - cWidth) / 2, (h - cHeight) / 2 + h * 0.08f, cWidth, cHeight);
    }

    /// <summary>
    /// Colours are passed through as "#rrggbb" text and the shape as a plain word; nothing is
    /// checked here, which lets the set include a shape called "hexagon".
    /// </summary>
    private static JsonObject Button(string text, string bg, string fg, string shape) => new()
    {
        ["text"] = text, ["bg_color"] = bg, ["text_color"] = fg, ["shape"] = shape,
    };

    /// <summary>
    /// Shortcut for clips that keep VideoClip's defaults for sound and size. Clips that differ
    /// either call the constructor directly or change the result using "with".
    /// </summary>
    private static VideoClip Clip(string file, string caption, VideoPattern pattern, int seconds, int tone, Narration? narration = null) =>
        new(file, caption, pattern, seconds, tone, Narration: narration);

    private static List<SampleTrigger> Build()
    {
        var list = new List<SampleTrigger>();
        const PosterFormat P = PosterFormat.Portrait, L = PosterFormat.Landscape, S = PosterFormat.Square;

        // The metadata function runs at once, receiving a helper that turns a file name into an
        // address in this trigger's folder. A name given to that helper should match a media item
        // in the same call, or the address leads to a file the record does not list. A null
        // function leaves the metadata null.
        void Add(string folder, string title, string tagline, string label, PosterFormat format,
            Func<Func<string, string>, JsonObject>? metadata, params MediaItem[] media) =>
            list.Add(new SampleTrigger(folder, title, tagline, label, format, metadata?.Invoke(f => MediaUrl(folder, f)), media));

        // Voice names for Narration in the notation of espeak-ng; some records below add a variant
        // after a plus sign, as in "en-gb+m3".
        var en = "en-gb";
        var es = "es";
        var fr = "fr-fr";

        // Has neither media nor an address, only the type and a trigger name.
        Add("contest", "Summer Photo Contest", "Scan, snap and win", "CONTEST", P,
            _ => new() { ["type"] = "contest", ["trigger"] = "contest" });

        Add("audio", "Museum Audio Guide", "Listen while you walk", "AUDIO · WEBSITE", S,
            u => new() { ["type"] = "audio", ["arContentUrl"] = u("guide.mp3"), ["website"] = "https://museum.pellam.example/guide" },
            new SpeechTrack("guide.mp3", new Narration(en,
                "Welcome to the Pellam museum of light. This guide plays while it is still arriving. " +
                "Walk to the first room, where the lanterns of the old harbour are kept. " +
                "Each lantern was lit by hand every evening for two hundred years.", 45, 150), Chord: true));

        // A language that is not offered holds the text "false", not a JSON boolean and not a
        // missing key. Here three languages have a track and two are switched off.
        Add("translation", "Old Town Walking Tour", "English · Español · Français", "TRANSLATION", S,
            u => new()
            {
                ["type"] = "translation", ["english"] = u("en.mp3"), ["spanish"] = u("es.mp3"), ["french"] = u("fr.mp3"),
                ["japanese"] = "false", ["portuguese"] = "false", ["website"] = "https://tours.pellam.example/old-town",
            },
            new SpeechTrack("en.mp3", new Narration(en, "Welcome to the old town. This is the English tour. The square in front of you is seven hundred years old.")),
            new SpeechTrack("es.mp3", new Narration(es, "Bienvenidos al casco antiguo. Esta es la visita en español. La plaza que tienen delante tiene setecientos años.")),
            new SpeechTrack("fr.mp3", new Narration(fr, "Bienvenue dans la vieille ville. Voici la visite en français. La place devant vous a sept cents ans.")));

        // Same type with Spanish switched off as well and no website, so only two tracks are
        // listed.
        Add("translation-french", "Lighthouse Stories", "English · Français", "TRANSLATION · FR", S,
            u => new()
            {
                ["type"] = "translation", ["english"] = u("en.mp3"), ["spanish"] = "false", ["french"] = u("fr.mp3"),
                ["japanese"] = "false", ["portuguese"] = "false",
            },
            new SpeechTrack("en.mp3", new Narration(en, "The lighthouse keeper climbed one hundred and twelve steps every night. This story is told in English.")),
            new SpeechTrack("fr.mp3", new Narration(fr, "Le gardien du phare montait cent douze marches chaque nuit. Cette histoire est racontée en français.")));

        // The area is written by hand: 84 + 600 + 84 = 768 centres it, and 600 * 9 / 16 = 337.5
        // gives the 338. The overlay is painted at 800 by 450, the same 16:9 shape, so it fits
        // without visible stretching.
        Add("image", "Sticker Parade", "A picture on the poster", "IMAGE", P,
            u => new() { ["type"] = "image", ["arContentUrl"] = u("sticker.png"), ["location"] = Location(768, 1024, 84, 420, 600, 338), ["aspectRatio"] = "16:9" },
            new Picture("sticker.png", PictureKind.Overlay, "Hello from the poster", "Image layer", ArtStyle.Confetti, 5));

        // Uses the same area as the record above, but adds a website and a button with its own
        // text, colours and shape.
        Add("image-website", "Garden Show", "Picture with a custom button", "IMAGE · WEBSITE", P,
            u => new()
            {
                ["type"] = "image", ["arContentUrl"] = u("garden.png"), ["location"] = Location(768, 1024, 84, 420, 600, 338),
                ["website"] = "https://garden.pellam.example/tickets",
                ["custom_button_meta"] = Button("Get tickets", "#2a9d8f", "#ffffff", "rectangle"),
            },
            new Picture("garden.png", PictureKind.Overlay, "Garden Show 2027", "Image with a button", ArtStyle.Mountains, 12));

        // The area is square, so the clip is made 720 by 720 to match. It calls the constructor
        // directly because Clip offers neither a size nor a way to leave out the sound.
        Add("image_gif", "Pixel Dance", "An animated picture", "ANIMATED IMAGE", P,
            u => new() { ["type"] = "image_gif", ["arContentUrl"] = u("loop.mp4"), ["location"] = Location(768, 1024, 134, 362, 500, 500) },
            new VideoClip("loop.mp4", "Pixel Dance", VideoPattern.Cells, 6, 0, WithAudio: false, Width: 720, Height: 720));

        // Silent like the other animated picture, yet with the default frame size, a 16:9 area and
        // a website.
        Add("image_gif_fullscreen", "Neon Arcade", "Animated, full screen", "ANIMATED · FULL SCREEN", P,
            u => new() { ["type"] = "image_gif_fullscreen", ["arContentUrl"] = u("loop.mp4"), ["location"] = Wide(P), ["website"] = "https://arcade.pellam.example" },
            new VideoClip("loop.mp4", "Neon Arcade", VideoPattern.Tiles, 6, 0, WithAudio: false));

        Add("video", "Harbour Lights", "A video on the poster", "VIDEO", P,
            u => new() { ["type"] = "video", ["arContentUrl"] = u("clip.mp4"), ["location"] = Wide(P) },
            Clip("clip.mp4", "Harbour Lights", VideoPattern.TestCard, 12, 440));

        Add("video-website", "Night Market", "Video with a learn-more button", "VIDEO · WEBSITE", P,
            u => new() { ["type"] = "video", ["arContentUrl"] = u("clip.mp4"), ["location"] = Wide(P), ["website"] = "https://market.pellam.example" },
            Clip("clip.mp4", "Night Market", VideoPattern.Life, 12, 494));

        // The Spanish film and website sit under keys of their own beside the English ones. The
        // two clips share pattern and length and differ in tone, caption and narration, so it can
        // be seen and heard which one plays.
        Add("video-bilingual", "Fiesta del Sol", "English or Spanish", "VIDEO · ESPAÑOL", P,
            u => new()
            {
                ["type"] = "video", ["arContentUrl"] = u("clip.mp4"), ["spanishVideo"] = u("clip-es.mp4"), ["location"] = Wide(P),
                ["website"] = "https://fiesta.pellam.example/en", ["spanishWebsite"] = "https://fiesta.pellam.example/es",
            },
            Clip("clip.mp4", "Fiesta del Sol - English", VideoPattern.Bars, 14, 523,
                new Narration(en, "Welcome to the festival of the sun. This is the English video.")),
            Clip("clip-es.mp4", "Fiesta del Sol - Español", VideoPattern.Bars, 14, 587,
                new Narration(es, "Bienvenidos a la fiesta del sol. Este es el vídeo en español.")));

        // One row per button shape; the loop below turns each into a full record, so a further
        // shape needs only another row with an unused folder name.
        var shapes = new (string Folder, string Title, string Shape, string Caption, string Bg, string Fg, VideoPattern Pattern, int Tone)[]
        {
            ("video-button-circle", "Circle Line Tours", "circle", "Go", "#e76f51", "#ffffff", VideoPattern.RgbBars, 330),
            ("video-button-rectangle", "Rectangle Records", "rectangle", "Listen now", "#264653", "#e9c46a", VideoPattern.TestCard, 349),
            ("video-button-square", "Square Dance Club", "square", "Join", "#8ac926", "#1b1b1e", VideoPattern.Tiles, 370),
            ("video-button-oval", "Oval Park Races", "oval", "Race day", "#1982c4", "#ffffff", VideoPattern.Life, 392),
            ("video-button-hexagon", "Hexagon Hall", "hexagon", "Visit", "#6a4c93", "#ffca3a", VideoPattern.Cells, 415),
        };
        foreach (var s in shapes)
            Add(s.Folder, s.Title, s.Shape == "hexagon" ? "Unknown button shape" : $"Video with a {s.Shape} button",
                $"VIDEO · {s.Shape.ToUpperInvariant()} BUTTON", P,
                u => new()
                {
                    ["type"] = "video", ["arContentUrl"] = u("clip.mp4"), ["location"] = Wide(P),
                    ["website"] = $"https://{s.Shape}.pellam.example", ["custom_button_meta"] = Button(s.Caption, s.Bg, s.Fg, s.Shape),
                },
                Clip("clip.mp4", s.Title, s.Pattern, 10, s.Tone));

        // The only record that asks Wide for a quarter turn, and so the only one whose location
        // carries an "angle" key.
        Add("video-angle", "Tilted Tower", "Video turned a quarter turn", "VIDEO · ANGLE 90", P,
            u => new() { ["type"] = "video", ["arContentUrl"] = u("clip.mp4"), ["location"] = Wide(P, 90) },
            Clip("clip.mp4", "Tilted Tower", VideoPattern.TestCard, 10, 466));

        Add("video_full_screen", "Big Screen Nights", "Opens full screen", "VIDEO · FULL SCREEN", P,
            u => new() { ["type"] = "video_full_screen", ["arContentUrl"] = u("clip.mp4"), ["location"] = Wide(P), ["website"] = "https://cinema.pellam.example" },
            Clip("clip.mp4", "Big Screen Nights", VideoPattern.Bars, 16, 622));

        // The addresses come from table rows 0 and 1, not from the folder helper, while the clips
        // listed here are the local files those rows name. Renaming a clip therefore means
        // changing its row too.
        Add("youtube_video", "Mountain Channel", "YouTube on the poster", "YOUTUBE", P,
            _ => new()
            {
                ["type"] = "youtube_video", ["arContentUrl"] = Yt(0), ["spanishVideo"] = Yt(1), ["location"] = Wide(P),
                ["website"] = "https://mountains.pellam.example", ["spanishWebsite"] = "https://mountains.pellam.example/es",
            },
            Clip("youtube.mp4", "Mountain Channel (YouTube)", VideoPattern.Life, 12, 659),
            // A lower quality of the same film, which the player offers beside it.
            Clip("youtube@360p.mp4", "Mountain Channel (YouTube, 360p)", VideoPattern.Life, 12, 659) with { Width = 640, Height = 360 },
            Clip("youtube-es.mp4", "Canal de Montaña (YouTube)", VideoPattern.Life, 12, 698));

        // Carries no location, unlike the video_full_screen record above.
        Add("youtube_video_full_screen", "Ocean Channel", "YouTube, full screen", "YOUTUBE · FULL SCREEN", P,
            _ => new() { ["type"] = "youtube_video_full_screen", ["arContentUrl"] = Yt(2), ["website"] = "https://ocean.pellam.example" },
            Clip("youtube.mp4", "Ocean Channel (YouTube)", VideoPattern.RgbBars, 14, 740));

        Add("movie", "The Glass Comet", "Now showing · trailer inside", "MOVIE", P,
            u => new()
            {
                ["type"] = "movie", ["arContentUrl"] = u("trailer.mp4"), ["location"] = Wide(P), ["rating"] = "PG-13", ["tomatometer"] = "94%",
                ["ticketsURL"] = "https://tickets.pellam.example/glass-comet", ["rtURL"] = "https://reviews.pellam.example/glass-comet",
            },
            Clip("trailer.mp4", "The Glass Comet - trailer", VideoPattern.TestCard, 15, 784));

        // The trailer address is under "youtube_video" and "arContentUrl" is absent, the reverse
        // of the movie record before it.
        Add("movie-youtube", "Midnight Orchard", "Trailer on YouTube", "MOVIE · YOUTUBE", P,
            _ => new()
            {
                ["type"] = "movie", ["youtube_video"] = Yt(3), ["location"] = Wide(P), ["rating"] = "PG", ["tomatometer"] = "81%",
                ["ticketsURL"] = "https://tickets.pellam.example/midnight-orchard", ["rtURL"] = "https://reviews.pellam.example/midnight-orchard",
            },
            Clip("trailer.mp4", "Midnight Orchard - trailer (YouTube)", VideoPattern.Cells, 12, 831));

        // The address deliberately has no scheme, unlike the other websites in the set, so
        // whatever opens it has to cope with that.
        Add("website", "Visit Pellam Online", "Opens the website", "WEBSITE", P,
            _ => new() { ["type"] = "website", ["website"] = "www.pellam.example" });

        // The .jpg name suits a full-screen picture, which has no transparent corners to keep; its
        // size comes from the picture kind, 1080 by 1920.
        Add("image_full_screen", "Alpine Postcard", "A full-screen picture", "IMAGE · FULL SCREEN", P,
            u => new() { ["type"] = "image_full_screen", ["arContentUrl"] = u("postcard.jpg") },
            new Picture("postcard.jpg", PictureKind.FullScreen, "Greetings from the Alps", "Full-screen image", ArtStyle.Mountains, 1));

        Add("image_full_screen-website", "Desert Bloom", "Full-screen picture with a website", "IMAGE · FULL SCREEN · WEB", P,
            u => new() { ["type"] = "image_full_screen", ["arContentUrl"] = u("bloom.jpg"), ["website"] = "https://desert.pellam.example" },
            new Picture("bloom.jpg", PictureKind.FullScreen, "Desert Bloom", "Full-screen image with website", ArtStyle.Sunburst, 14));

        // The model is given by key and only the voice is a media file, so there is no
        // "arContentUrl" here.
        Add("3d-lantern", "Haunted Lantern", "It talks back", "3D · LANTERN · VOICE", P,
            u => new() { ["type"] = "3d", ["model"] = "lantern", ["audio"] = u("voice.mp3") },
            new SpeechTrack("voice.mp3", new Narration("en-gb+m3", "Who dares to wake the lantern? I have watched this harbour for a hundred years. Boo!", 20, 130)));

        Add("3d-harvest", "Harvest Feast", "A talking bird", "3D · HARVEST · VOICE", P,
            u => new() { ["type"] = "3d", ["model"] = "harvest", ["audio"] = u("voice.mp3") },
            new SpeechTrack("voice.mp3", new Narration("en-us+f2", "Gobble gobble! Welcome to the harvest feast. Please, have the salad today.", 85, 175)));

        // The shortest 3D record: a type and a model key, with no media to generate. Most of the
        // 3D records that follow have this form and differ in the key alone.
        Add("3d-marble", "Marble Run", "A 3D model", "3D · MARBLE", P,
            _ => new() { ["type"] = "3d", ["model"] = "marble" });

        // Shows that a website and a custom button can accompany a model just as they do a picture
        // or video.
        Add("3d-compass", "Explorer's Compass", "3D model with a custom button", "3D · COMPASS · BUTTON", P,
            _ => new()
            {
                ["type"] = "3d", ["model"] = "compass", ["website"] = "https://explore.pellam.example",
                ["custom_button_meta"] = Button("Plan a trip", "#0077b6", "#ffffff", "oval"),
            });

        // The capital letter is the point of this record; writing the key in lower case would
        // remove the case it covers.
        Add("3d-thistle", "Thistle Farm", "Model key with a capital letter", "3D · THISTLE", P,
            _ => new() { ["type"] = "3d", ["model"] = "Thistle" });

        Add("3d-windmill", "Windmill Works", "A model from the bundle by name", "3D · BUNDLE MODEL", P,
            _ => new() { ["type"] = "3d", ["model"] = "windmill" });

        Add("3d-sheenra", "Sheenra Lamp", "Tap the lamp to light it", "3D · LAMP · TAP", P,
            _ => new() { ["type"] = "3d", ["model"] = "sheenra" });

        Add("3d-riddle", "Hedge Riddle", "Tilt to roll the ball", "3D · MAZE · TILT", P,
            _ => new() { ["type"] = "3d", ["model"] = "riddle" });

        Add("3d-crystal", "Crystal Lab", "Tap the molecule to open it", "3D · MOLECULE · TAP", P,
            _ => new() { ["type"] = "3d", ["model"] = "crystal" });

        Add("3d-handset", "Handset Launch", "Tap the phone to turn it", "3D · HANDSET · TAP", P,
            _ => new() { ["type"] = "3d", ["model"] = "handset" });

        Add("3d-rosebud", "Rosebud Greetings", "A rose that bursts into petals", "3D · ROSE · PARTICLES", P,
            _ => new() { ["type"] = "3d", ["model"] = "rosebud" });

        Add("3d-outdoor", "Elfwood Cottage", "Tap the tree to put the elves to bed", "3D · LIT TREE · TAP", P,
            _ => new() { ["type"] = "3d", ["model"] = "outdoor" });

        Add("3d-figure", "Meet the Guide", "A figure fades in", "3D · FIGURE · FADE", P,
            _ => new() { ["type"] = "3d", ["model"] = "figure" });

        Add("3d-indoor", "Cosy Den", "A room with its television on", "3D · INDOOR · SCREEN", P,
            _ => new() { ["type"] = "3d", ["model"] = "indoor" });

        // Button records keep their address under "url", not "website", and "action" says which
        // kind of button is meant.
        Add("button-buy", "Spring Sale", "Tap to buy", "BUTTON · BUY", P,
            _ => new() { ["type"] = "button", ["action"] = "buy", ["url"] = "https://shop.pellam.example/spring" });

        Add("button-learn", "Science Week", "Tap to learn more", "BUTTON · LEARN", P,
            _ => new() { ["type"] = "button", ["action"] = "learn", ["url"] = "https://science.pellam.example" });

        // Only the custom action brings its own text, colours and shape; the buy and learn records
        // leave them out.
        Add("button-custom", "Members Club", "A button of its own", "BUTTON · CUSTOM", P,
            _ => new()
            {
                ["type"] = "button", ["action"] = "custom", ["url"] = "https://club.pellam.example/join",
                ["custom_button_meta"] = Button("Join the club", "#ffca3a", "#3d0066", "circle"),
            });

        // The name appears under two pairs of keys and the film under both "video" and
        // "arContentUrl", so either spelling finds a value. The key "emalAddress" is spelled the
        // same way in all three cards and should stay consistent. Wide gets the landscape format
        // because this poster is a business card.
        Add("card-video", "Ana Torres", "Studio Lumen · Lighting design", "CARD · VIDEO", L,
            u => new()
            {
                ["type"] = "card", ["fname"] = "Ana", ["lname"] = "Torres", ["firstName"] = "Ana", ["lastName"] = "Torres",
                ["company"] = "Studio Lumen", ["phoneNumber"] = "555-0142", ["emalAddress"] = "ana.torres@lumen.example",
                ["linkedInLink"] = "https://www.linkedin.com/in/ana-torres-lumen", ["twitter"] = "https://twitter.com/studiolumen",
                ["businessAddress"] = "https://lumen.example", ["video"] = u("intro.mp4"), ["arContentUrl"] = u("intro.mp4"),
                ["location"] = Wide(L),
            },
            Clip("intro.mp4", "Studio Lumen - hello", VideoPattern.Tiles, 10, 880,
                new Narration(en, "Hello, I am Ana from Studio Lumen. We design light for homes and theatres.")));

        // "video" holds the text "null", not a JSON null, to mark a card without a film. With
        // nothing to play there is no location either, and the business address has no scheme.
        Add("card-plain", "Ben Okafor", "Okafor & Co · Architects", "CARD", L,
            _ => new()
            {
                ["type"] = "card", ["fname"] = "Ben", ["lname"] = "Okafor", ["company"] = "Okafor & Co",
                ["phoneNumber"] = "555-0199", ["emalAddress"] = "ben@okafor.example", ["linkedInLink"] = "https://www.linkedin.com/in/ben-okafor",
                ["twitter"] = "https://twitter.com/okaforco", ["businessAddress"] = "okafor.example", ["video"] = "null",
            });

        // Keeps the text "null" under "video" but names a YouTube film, so this card does have a
        // location and a clip.
        Add("card-youtube", "Carla Reyes", "Reyes Films · Documentaries", "CARD · YOUTUBE", L,
            _ => new()
            {
                ["type"] = "card", ["fname"] = "Carla", ["lname"] = "Reyes", ["company"] = "Reyes Films",
                ["phoneNumber"] = "555-0163", ["emalAddress"] = "carla@reyesfilms.example", ["linkedInLink"] = "https://www.linkedin.com/in/carla-reyes-films",
                ["twitter"] = "https://twitter.com/reyesfilms", ["businessAddress"] = "https://reyesfilms.example", ["video"] = "null",
                ["youtube_video"] = Yt(4), ["location"] = Wide(L),
            },
            Clip("film.mp4", "Reyes Films - showreel (YouTube)", VideoPattern.Life, 12, 587));

        // For this type "arContentUrl" holds a bare model name instead of an address, so it must
        // not go through the folder helper.
        Add("local-kettle", "Copper Kettle Café", "A model built into the app", "LOCAL · KETTLE", P,
            _ => new() { ["type"] = "local", ["arContentUrl"] = "kettle" });

        Add("local-dalvino", "Dalvino Winery", "A model built into the app", "LOCAL · DALVINO", P,
            _ => new() { ["type"] = "local", ["arContentUrl"] = "dalvino" });

        // The presenter's staged show plays the app's own films, not a clip of the trigger.
        Add("local-presenter", "Ferry Presenter", "A show built into the app", "LOCAL · PRESENTER", P,
            _ => new() { ["type"] = "local", ["arContentUrl"] = "Ferry2" });

        // Feeds both the metadata and the painted pictures, which keeps captions, file names and
        // order in step. The number is a palette index. The total is not taken from here: "Five
        // pictures" and "/ 5" below are fixed text to change when a row is added or removed.
        var gallery = new (string Caption, ArtStyle Style, int Palette)[]
        {
            ("Harbour at dawn", ArtStyle.Waves, 1),
            ("Market street", ArtStyle.Bauhaus, 5),
            ("The old bridge", ArtStyle.Mountains, 12),
            ("Rooftops at noon", ArtStyle.Skyline, 9),
            ("Evening lights", ArtStyle.Skyline, 7),
        };
        Add("image_gallery", "City Photo Walk", "Five pictures to swipe", "GALLERY", P,
            u => new()
            {
                ["type"] = "image_gallery", ["website"] = "https://photowalk.pellam.example",
                ["gallery"] = new JsonArray(gallery.Select((g, i) => (JsonNode)new JsonObject
                {
                    // The index starts at 0 while file names and order start at 1, so the first
                    // row becomes photo-1.jpg with order 1. The media list below has to build its
                    // names by the same rule.
                    ["imageUrl"] = u($"photo-{i + 1}.jpg"), ["imageCaption"] = g.Caption, ["order"] = i + 1,
                }).ToArray()),
            },
            gallery.Select((g, i) => (MediaItem)new Picture($"photo-{i + 1}.jpg", PictureKind.Gallery, g.Caption, $"{i + 1} / 5", g.Style, g.Palette)).ToArray());

        // A null function, not an empty object, is what makes the metadata absent.
        Add("no-metadata", "Blank Canvas", "A trigger without metadata", "NO METADATA", P, null);

        // Bypasses Add, which can only carry metadata built as JSON. The broken text goes in
        // RawMetadata while the parsed metadata stays null, and that text must remain invalid JSON
        // for the record to serve its purpose.
        list.Add(new SampleTrigger("bad-metadata", "Broken Record", "Metadata that is not JSON", "BROKEN METADATA", P, null,
            Array.Empty<MediaItem>(), RawMetadata: "type=video; arContentUrl=clip.mp4 (this metadata is not JSON)\n"));

        return list;
    }
}
