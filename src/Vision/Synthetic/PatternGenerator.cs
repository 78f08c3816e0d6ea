/*
 * Draws pseudo-random pictures with OpenCV and hands them out as ImageFrame. Trigger, Scene and
 * Desk each mix the seed with their own constant, build one Random from it and pass that through
 * the private painters, which share no other changing state. MottledGround lays the base of
 * posters and desks, then DrawShape and DrawText paint over it. Because the painters consume one
 * number sequence, adding, removing or reordering a draw changes what comes after it for the same
 * seed.
 */
using OpenCvSharp;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Synthetic;

/// <summary>
/// Procedural images for tests, benchmarks and sample content: richly textured "printed"
/// triggers, and scenes that are not triggers. Everything follows from the seed alone.
/// </summary>
public static class PatternGenerator
{
    /// <summary>
    /// Indexed by a random draw, so a change to the length or order of this list, or of Fonts,
    /// alters the lettering that existing seeds give.
    /// </summary>
    private static readonly string[] Words =
    [
        "PELLAM", "POSTER", "CINEMA", "MUSEUM", "OFFER", "LIVE", "TOUR", "CARD", "PLAY", "SCAN",
        "NORTH", "HARBOUR", "GALLERY", "SUMMER", "NIGHT", "FESTIVAL", "MARKET", "STUDIO", "ROUTE", "ATLAS",
    ];

    private static readonly HersheyFonts[] Fonts =
    [
        HersheyFonts.HersheySimplex, HersheyFonts.HersheyDuplex, HersheyFonts.HersheyComplex,
        HersheyFonts.HersheyTriplex, HersheyFonts.HersheyScriptSimplex, HersheyFonts.HersheyPlain,
    ];

    /// <summary>A printed-poster-like image: shapes, lines and lettering over a mottled ground.</summary>
    public static ImageFrame Trigger(int seed, int width = 480, int height = 360)
    {
        // The constant separates this family from Scene and Desk, so the same seed number does not
        // start them on the same sequence.
        var rng = new Random(Seeds.Mix(seed, 0x7419));
        using var img = MottledGround(rng, width, height, 60);
        int shapes = rng.Next(28, 42);
        for (int i = 0; i < shapes; i++)
        {
            DrawShape(img, rng, width, height);
        }

        // Lettering comes after the shapes, so they cannot cover it; the upper bound is exclusive,
        // giving 4 to 7 texts.
        int texts = rng.Next(4, 8);
        for (int i = 0; i < texts; i++)
        {
            DrawText(img, rng, width, height);
        }

        return MatConvert.ToFrame(img);
    }

    /// <summary>
    /// A picture that is not one of the triggers: a cluttered poster from another seed family,
    /// a geometric pattern, or a quiet desk with a few objects.
    /// </summary>
    public static ImageFrame Scene(int seed, int width = 640, int height = 480)
    {
        var rng = new Random(Seeds.Mix(seed, 0x5CE7E));
        // The low two bits choose the kind, so of four consecutive seeds two give clutter, one a
        // pattern and one a desk: seed 6 gives 2, a pattern. Negative seeds work too, as -1 gives
        // 3.
        using var img = (seed & 3) switch
        {
            0 or 1 => Clutter(rng, width, height),
            2 => Geometric(rng, width, height),
            _ => DeskMat(rng, width, height, objects: rng.Next(3, 9)),
        };
        return MatConvert.ToFrame(img);
    }

    /// <summary>A calm background for the synthetic camera: a desk surface with a little texture.</summary>
    public static ImageFrame Desk(int seed, int width = 640, int height = 480)
    {
        var rng = new Random(Seeds.Mix(seed, 0xDE5C));
        using var img = DeskMat(rng, width, height, objects: rng.Next(0, 3));
        return MatConvert.ToFrame(img);
    }

    /// <summary>
    /// Built like a trigger from the same painters, with a flatter ground and other counts, so it
    /// resembles one without being one. The caller owns the returned Mat and disposes it, as with
    /// the other painters that return one.
    /// </summary>
    private static Mat Clutter(Random rng, int width, int height)
    {
        var img = MottledGround(rng, width, height, 50);
        int shapes = rng.Next(30, 60);
        for (int i = 0; i < shapes; i++)
        {
            DrawShape(img, rng, width, height);
        }

        for (int i = rng.Next(2, 7); i > 0; i--)
        {
            DrawText(img, rng, width, height);
        }

        return img;
    }

    /// <summary>
    /// Repetitive structure in one of three kinds: a checkerboard, parallel stripes or 40
    /// overlapping rings.
    /// </summary>
    private static Mat Geometric(Random rng, int width, int height)
    {
        var img = new Mat(height, width, MatType.CV_8UC3, RandomColour(rng));
        int kind = rng.Next(3);
        if (kind == 0)
        {
            int cell = rng.Next(12, 48);
            var a = RandomColour(rng);
            var b = RandomColour(rng);
            for (int y = 0; y < height; y += cell)
            {
                for (int x = 0; x < width; x += cell)
                {
                    // Neighbouring cells differ in parity: with cell 20, the one at x 40, y 20
                    // sums to 3 and takes b. Cells past the right or bottom edge are clipped.
                    Cv2.Rectangle(img, new Rect(x, y, cell, cell), ((x / cell) + (y / cell)) % 2 == 0 ? a : b, -1);
                }
            }
        }
        else if (kind == 1)
        {
            double angle = rng.NextDouble() * Math.PI;
            int spacing = rng.Next(8, 30);
            var colour = RandomColour(rng);
            // Longer than the diagonal, so stripes at any angle cross the whole picture: 1120
            // against 800 for 640 by 480.
            int reach = width + height;
            for (int d = -reach; d < reach; d += spacing)
            {
                // Steps along the stripes' normal, while dir runs at right angles to it, along the
                // stripe.
                var p = new Point((width / 2) + (int)(Math.Cos(angle) * d), (height / 2) + (int)(Math.Sin(angle) * d));
                var dir = new Point((int)(-Math.Sin(angle) * reach), (int)(Math.Cos(angle) * reach));
                // Thickness is drawn anew per stripe and stays below half the spacing, which
                // leaves gaps between them.
                Cv2.Line(img, p - dir, p + dir, colour, rng.Next(2, Math.Max(3, spacing / 2)));
            }
        }
        else
        {
            for (int i = 0; i < 40; i++)
            {
                var centre = new Point(rng.Next(width), rng.Next(height));
                Cv2.Circle(img, centre, rng.Next(10, 80), RandomColour(rng), rng.Next(2, 10));
            }
        }

        // Softens the hard edges, since the shapes above are drawn without anti-aliasing.
        Cv2.GaussianBlur(img, img, new Size(3, 3), 0.8);
        return img;
    }

    private static Mat DeskMat(Random rng, int width, int height, int objects)
    {
        var img = MottledGround(rng, width, height, 25);
        // A zero size lets OpenCV derive the kernel from the sigma of 3. The blur comes before the
        // objects, so their outlines stay sharp on a soft ground.
        Cv2.GaussianBlur(img, img, new Size(0, 0), 3);
        for (int i = 0; i < objects; i++)
        {
            var colour = RandomColour(rng);
            // With objects to draw, the width must be at least 90 and the height at least 60, or
            // the lower bound passes the upper and Next throws.
            var rect = new Rect(rng.Next(width), rng.Next(height), rng.Next(30, width / 3), rng.Next(20, height / 3));
            if (rng.Next(2) == 0)
            {
                Cv2.Rectangle(img, rect, colour, -1, LineTypes.AntiAlias);
            }
            else
            {
                // Here the rectangle's corner serves as the centre and half its sides as the axes.
                Cv2.Ellipse(img, new Point(rect.X, rect.Y), new Size(rect.Width / 2, rect.Height / 2), rng.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
            }
        }

        return img;
    }

    /// <summary>
    /// Jitters one base colour over a grid of 8 by 6 pixels and enlarges it with cubic
    /// interpolation, which gives smooth blotches instead of pixel noise; at 480 by 360 each covers
    /// about 60 by 60.
    /// </summary>
    private static Mat MottledGround(Random rng, int width, int height, int variation)
    {
        var baseColour = RandomColour(rng);
        const int rows = 6, cols = 8;
        using var coarse = new Mat(rows, cols, MatType.CV_8UC3);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < cols; x++)
            {
                coarse.Set(y, x, new Vec3b(
                    Jitter(baseColour.Val0, variation, rng),
                    Jitter(baseColour.Val1, variation, rng),
                    Jitter(baseColour.Val2, variation, rng)));
            }
        }

        var img = new Mat();
        Cv2.Resize(coarse, img, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        return img;
    }

    private static void DrawShape(Mat img, Random rng, int width, int height)
    {
        var colour = RandomColour(rng);
        // Three in four shapes are filled, which OpenCV marks by -1; the rest get an outline of 2
        // to 6 pixels.
        int thickness = rng.Next(4) == 0 ? rng.Next(2, 7) : -1;
        // Between 4 and 26 percent of the shorter side, so 14 to 93 pixels at 480 by 360. The
        // floor of 8 keeps the ranges derived from size below valid on small images.
        int size = Math.Max(8, (int)(Math.Min(width, height) * (0.04 + (rng.NextDouble() * 0.22))));
        var c = new Point(rng.Next(width), rng.Next(height));
        switch (rng.Next(6))
        {
            case 0:
                Cv2.Rectangle(img, new Rect(c.X - (size / 2), c.Y - (size / 3), size, rng.Next(size / 3, size + 1)), colour, thickness, LineTypes.AntiAlias);
                break;
            case 1:
                Cv2.Circle(img, c, size / 2, colour, thickness, LineTypes.AntiAlias);
                break;
            case 2:
                Cv2.Ellipse(img, c, new Size(size / 2, Math.Max(3, rng.Next(size / 6, size / 2))), rng.Next(180), 0, 360, colour, thickness, LineTypes.AntiAlias);
                break;
            case 3:
            {
                int n = rng.Next(3, 7);
                var pts = new Point[n];
                for (int i = 0; i < n; i++)
                {
                    // The jitter stays under 0.8 radians while even six corners are about 1.05
                    // apart, so the corners keep their order around the centre.
                    double a = ((2 * Math.PI * i) / n) + (rng.NextDouble() * 0.8);
                    double r = size * (0.3 + (rng.NextDouble() * 0.5));
                    pts[i] = new Point(c.X + (int)(Math.Cos(a) * r), c.Y + (int)(Math.Sin(a) * r));
                }

                // Polylines draws outlines and takes no negative thickness, so the filled case
                // needs its own call.
                if (thickness < 0)
                {
                    Cv2.FillPoly(img, [pts], colour, LineTypes.AntiAlias);
                }
                else
                {
                    Cv2.Polylines(img, [pts], true, colour, thickness, LineTypes.AntiAlias);
                }

                break;
            }

            case 4:
            {
                var end = new Point(c.X + rng.Next(-size * 2, size * 2), c.Y + rng.Next(-size * 2, size * 2));
                // Draws its own thickness, since the shared one may be -1, which has no meaning
                // for a line.
                Cv2.Line(img, c, end, colour, rng.Next(2, 9), LineTypes.AntiAlias);
                break;
            }

            default:
            {
                // A small grid of dots or bars, the kind of fine print that gives corners.
                int step = Math.Max(6, size / 4);
                int cols = rng.Next(2, 6);
                int rows = rng.Next(2, 6);
                for (int y = 0; y < rows; y++)
                {
                    for (int x = 0; x < cols; x++)
                    {
                        // Leaves out about a third of the marks, so the grid is irregular and one
                        // part of it differs from another.
                        if (rng.Next(3) == 0)
                        {
                            continue;
                        }

                        var p = new Point(c.X + (x * step), c.Y + (y * step));
                        Cv2.Rectangle(img, new Rect(p.X, p.Y, step / 2 + 1, step / 2 + 1), colour, -1);
                    }
                }

                break;
            }
        }
    }

    private static void DrawText(Mat img, Random rng, int width, int height)
    {
        string text = rng.Next(3) == 0
            ? rng.Next(10, 99999).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : Words[rng.Next(Words.Length)];
        var font = Fonts[rng.Next(Fonts.Length)];
        double scale = 0.6 + (rng.NextDouble() * 1.6);
        int thickness = rng.Next(1, 4);
        // PutText takes the lower left end of the text, so a y of at least 20 keeps some of it in
        // view. An x down to -20 may cut the first letter, and Math.Max keeps the range valid on
        // narrow images.
        var org = new Point(rng.Next(-20, Math.Max(1, width - 60)), rng.Next(20, height));
        Cv2.PutText(img, text, org, font, scale, RandomColour(rng), thickness, LineTypes.AntiAlias);
    }

    private static Scalar RandomColour(Random rng) => new(rng.Next(256), rng.Next(256), rng.Next(256));

    /// <summary>
    /// The + 1 makes the range symmetric, as Next excludes its upper bound. Clamping comes before
    /// the cast because the sum may leave the byte range: 250 + 60 becomes 255.
    /// </summary>
    private static byte Jitter(double value, int variation, Random rng) =>
        (byte)Math.Clamp(value + rng.Next(-variation, variation + 1), 0, 255);
}
