using OpenCvSharp;
using Pellam.Vision.Imaging;

namespace Pellam.Bench.Vision;

/// <summary>
/// Real photographs from Debian packages (desktop wallpapers and the sample images of
/// scikit-image), read where the packages install them; <c>bench/vision-photos.sh</c> installs
/// them. Sorted by path, every other photograph becomes the source of triggers, the rest
/// backgrounds, occluders and frames without a trigger, so that no trigger is ever part of the
/// scene it is judged against.
/// </summary>
internal sealed class PhotoLibrary
{
    public const string Packages = "plasma-workspace-wallpapers lomiri-wallpapers gnome-backgrounds desktop-base python3-skimage";

    // Photographs among scikit-image's samples (the rest are drawings, masks or tiny test files).
    private static readonly string[] SkimagePhotos =
    [
        "astronaut.png", "brick.png", "camera.png", "chelsea.png", "coffee.png", "coins.png", "grass.png", "gravel.png",
        "hubble_deep_field.jpg", "moon.png", "motorcycle_left.png", "page.png", "retina.jpg", "rocket.jpg", "text.png",
    ];

    private PhotoLibrary(List<string> triggerPhotos, List<Mat> scenes)
    {
        TriggerPhotos = triggerPhotos;
        Scenes = scenes;
    }

    /// <summary>Paths of the photographs that triggers are cut from.</summary>
    public List<string> TriggerPhotos { get; }

    /// <summary>The other photographs, at most 1,600 pixels a side, colour.</summary>
    public List<Mat> Scenes { get; }

    public static IEnumerable<string> Find()
    {
        var found = new List<string>();

        // Plasma themes: the largest picture of each.
        if (Directory.Exists("/usr/share/wallpapers"))
        {
            foreach (string theme in Directory.GetDirectories("/usr/share/wallpapers"))
            {
                string images = Path.Combine(theme, "contents", "images");
                if (Directory.Exists(images) && Directory.GetFiles(images).Where(IsRaster).OrderByDescending(f => new FileInfo(f).Length).FirstOrDefault() is { } f)
                {
                    found.Add(f);
                }
            }
        }

        if (Directory.Exists("/usr/share/backgrounds"))
        {
            found.AddRange(Directory.GetFiles("/usr/share/backgrounds").Where(IsRaster));
        }

        foreach (string dir in new[] { "/usr/lib/python3/dist-packages/skimage/data" })
        {
            found.AddRange(SkimagePhotos.Select(n => Path.Combine(dir, n)).Where(File.Exists));
        }

        return found.Distinct().Order(StringComparer.Ordinal);
    }

    public static PhotoLibrary? Load()
    {
        var paths = Find().ToList();
        if (paths.Count < 8)
        {
            Console.Error.WriteLine($"vision photos: only {paths.Count} photographs found; run bench/vision-photos.sh (installs {Packages})");
            return null;
        }

        var triggers = new List<string>();
        var scenes = new List<Mat>();
        for (int i = 0; i < paths.Count; i++)
        {
            if (i % 2 == 0)
            {
                triggers.Add(paths[i]);
                continue;
            }

            using var m = Cv2.ImRead(paths[i], ImreadModes.Color);
            if (m.Empty())
            {
                continue;
            }

            double k = Math.Min(1, 1600.0 / Math.Max(m.Width, m.Height));
            var small = new Mat();
            Cv2.Resize(m, small, new Size((int)(m.Width * k), (int)(m.Height * k)), 0, 0, InterpolationFlags.Area);
            scenes.Add(small);
        }

        return new PhotoLibrary(triggers, scenes);
    }

    /// <summary>
    /// Prints cut from the trigger photographs: <paramref name="perPhoto"/> crops of each, of
    /// poster, card and landscape shapes, 640 pixels on the longer side, as someone would lay out
    /// a print from a photograph.
    /// </summary>
    public List<(string Name, ImageFrame Image)> Triggers(int perPhoto)
    {
        var result = new List<(string, ImageFrame)>();
        (double W, double H)[] shapes = [(3, 4), (4, 3), (1, 1.414), (16, 9)];
        foreach (string path in TriggerPhotos)
        {
            using var m = Cv2.ImRead(path, ImreadModes.Color);
            if (m.Empty())
            {
                continue;
            }

            var rng = new Random(StableHash(PhotoName(path)));

            // Each print its own slice of the photograph, so that no two prints show the same
            // part of it; a narrow photograph gives fewer prints.
            int crops = Math.Clamp(m.Width / 240, 1, perPhoto);
            int slice = m.Width / crops;
            for (int c = 0; c < crops; c++)
            {
                var (sw, sh) = shapes[(c + result.Count) % shapes.Length];
                double fit = Math.Min(slice / sw, m.Height / sh) * (0.85 + (rng.NextDouble() * 0.15));
                int w = Math.Min(slice, Math.Max(64, (int)(fit * sw))), h = Math.Min(m.Height, Math.Max(64, (int)(fit * sh)));
                int x0 = (c * slice) + rng.Next(slice - w + 1);
                int y0 = rng.Next(m.Height - h + 1);
                using var crop = new Mat(m, new Rect(x0, y0, w, h));
                double k = 640.0 / Math.Max(crop.Width, crop.Height);
                using var sized = new Mat();
                Cv2.Resize(crop, sized, new Size((int)Math.Round(crop.Width * k), (int)Math.Round(crop.Height * k)), 0, 0, k < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
                result.Add(($"{PhotoName(path)}#{c}", MatConvert.ToFrame(sized)));
            }
        }

        return result;
    }

    /// <summary>A cut-out of one of the scene photographs filling a whole frame: real clutter behind the print.</summary>
    public ImageFrame Scene(int seed, int width = 640, int height = 480)
    {
        var rng = new Random(seed);
        var m = Scenes[rng.Next(Scenes.Count)];
        double zoom = 0.35 + (rng.NextDouble() * 0.65);
        int w = Math.Max(width / 4, (int)(Math.Min(m.Width, m.Height * width / (double)height) * zoom));
        int h = Math.Max(height / 4, w * height / width);
        w = Math.Min(w, m.Width);
        h = Math.Min(h, m.Height);
        using var crop = new Mat(m, new Rect(rng.Next(m.Width - w + 1), rng.Next(m.Height - h + 1), w, h));
        using var sized = new Mat();
        Cv2.Resize(crop, sized, new Size(width, height), 0, 0, InterpolationFlags.Area);
        if (rng.Next(2) == 0)
        {
            Cv2.Flip(sized, sized, FlipMode.Y);
        }

        return MatConvert.ToFrame(sized);
    }

    /// <summary>The photograph's own name (a wallpaper theme's folder, not its resolution).</summary>
    private static string PhotoName(string path) =>
        path.Contains("/contents/images/", StringComparison.Ordinal) ? Path.GetFileName(path[..path.IndexOf("/contents/", StringComparison.Ordinal)]) : Path.GetFileNameWithoutExtension(path);

    private static bool IsRaster(string f) =>
        f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)
        || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".webp", StringComparison.OrdinalIgnoreCase);

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char ch in s)
            {
                h = (h * 31) + ch;
            }

            return h & 0x7FFFFFFF;
        }
    }
}
