/*
 * Measures how much frame time it costs to rewrite and upload one large texture per frame. Run
 * opens the window, loads the scene, pads its UI, hangs a picture on the backdrop, and then lets
 * two Sampler instances take turns on the same host until both hold their frames. The samplers
 * share the host's texture upload counter, which each resets before every frame, so their blocks
 * must follow one another and never overlap. The host must be open before a sampler runs, because
 * sampling reads its renderer. Percentile condenses the times, and Report lays both results out as
 * a Markdown table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pellam.App;
using Pellam.Desktop.Demo;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop;

/// <summary>
/// Frame times of the demo scene in the real window: the scene filled up to a number of UI
/// graphics, with a 1280 × 720 camera picture rewritten and uploaded every frame, against the
/// same scene whose picture stays unchanged (drawn, not uploaded). Frames run uncapped.
/// </summary>
public static class FrameBenchmark
{
    public const int PictureWidth = 1280;
    public const int PictureHeight = 720;
    private const int WarmupFrames = 60;

    /// <summary>
    /// Median, P99 and Mean are milliseconds per frame; BytesPerFrame is an average, while Uploads
    /// is the total over all sampled frames.
    /// </summary>
    public sealed record Figures(string Name, int Frames, double Median, double P99, double Mean, double BytesPerFrame, int Uploads);

    /// <summary>
    /// Returns an exit code and measures nothing when the window or the scene fails to open; frames
    /// is the count for each configuration, not the sum.
    /// </summary>
    public static int Run(DesktopHost host, HostOptions options, int frames)
    {
        // A scene already chosen in the options is kept; the demo is only the fallback.
        options.Scene ??= DemoScene.Name;
        if (!host.Open()) return ExitCodes.NoWindow;
        if (!host.LoadFirstScene()) return ExitCodes.BadArguments;
        host.RunFrame();
        var graphics = FillUi(host.World, options.BenchUiElements);

        var picture = new Texture2D(PictureWidth, PictureHeight) { Name = "Bench camera picture" };
        // Both pictures are painted once, before any timing, so a measured frame pays for a copy
        // and an upload but not for the painting.
        var frameA = new byte[picture.Pixels.Length];
        var frameB = new byte[picture.Pixels.Length];
        DemoArt.PaintBands(picture, 0f);
        Buffer.BlockCopy(picture.Pixels, 0, frameA, 0, frameA.Length);
        DemoArt.PaintBands(picture, 1f);
        Buffer.BlockCopy(picture.Pixels, 0, frameB, 0, frameB.Length);
        picture.MarkChanged();
        host.Backdrop.Texture = picture;

        // The demo's own video panel would add uploads to both configurations.
        foreach (var video in host.World.FindObjectsOfType<AnimatedTexture>()) video.Enabled = false;

        // Even frames copy A and odd ones B, so neighbouring frames differ. The index is the
        // sampler's running count, so the alternation carries on across blocks: one block ends at
        // 24 with A and the next starts at 25 with B.
        Action<int> rewrite = i =>
        {
            Buffer.BlockCopy((i & 1) == 0 ? frameA : frameB, 0, picture.Pixels, 0, frameA.Length);
            picture.MarkChanged();
        };
        var upload = new Sampler("1280×720 picture rewritten and uploaded every frame", frames);
        var still = new Sampler("same scene, picture unchanged", frames);
        // These frames go through the upload path but no sampler records them, which keeps
        // start-up costs out of the figures.
        for (var i = 0; i < WarmupFrames; i++)
        {
            rewrite(i);
            host.RunFrame();
        }
        // Short alternating blocks, so that drift in the machine's load touches both alike.
        const int block = 25;
        // With 60 frames each, the rounds are 25, 25 and 10, since a sampler stops inside a block
        // once it is full.
        while (!upload.Full || !still.Full)
        {
            upload.Run(host, block, rewrite);
            still.Run(host, block, _ => { });
        }
        var report = Report(upload.Result(), still.Result(), graphics, host);
        Console.WriteLine(report);
        if (options.BenchOutput is { } path) File.WriteAllText(path, report);
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Gathers one configuration's figures over several Run calls. The array of times is allocated
    /// up front, so storing a time adds nothing to the allocation count.
    /// </summary>
    internal sealed class Sampler(string name, int frames)
    {
        private readonly double[] times = new double[frames];
        private readonly Stopwatch watch = new();
        private int count;
        private long allocated;
        private int uploads;

        public bool Full => count >= times.Length;

        public void Run(DesktopHost host, int block, Action<int> beforeFrame)
        {
            var textures = host.Renderer!.Textures;
            for (var i = 0; i < block && !Full; i++)
            {
                // Zeroed per frame so that the value read afterwards belongs to this frame alone.
                textures.Uploads = 0;
                // Counts this thread's allocations only; work on other threads does not show up in
                // the figure.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                // Runs with the clock already going, so the picture copy counts towards the frame
                // time.
                beforeFrame(count);
                host.RunFrame();
                times[count++] = watch.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                uploads += textures.Uploads;
            }
        }

        /// <summary>
        /// Call it once Full is true: slots not yet filled are zeros and would pull the percentiles
        /// down.
        /// </summary>
        public Figures Result()
        {
            var sorted = (double[])times.Clone();
            Array.Sort(sorted);
            var mean = 0.0;
            foreach (var t in sorted) mean += t;
            return new Figures(name, count, Percentile(sorted, 0.5), Percentile(sorted, 0.99), mean / count, allocated / (double)count, uploads);
        }
    }

    /// <summary>
    /// Interpolates between the two nearest ranks of an ascending, non-empty array. For 10, 20, 30,
    /// 40 and p = 0.5 the rank is 1.5, which gives 20 + 10 × 0.5 = 25.
    /// </summary>
    private static double Percentile(double[] sorted, double p)
    {
        var rank = p * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>Adds rows of small labelled tiles behind the demo's controls until the canvases hold <paramref name="target"/> graphics.</summary>
    private static int FillUi(World world, int target)
    {
        var ui = UiContext.For(world);
        var items = new List<UiDrawItem>();
        ui.BuildDrawList(items);
        var canvas = ui.Canvases.Count > 0 ? ui.Canvases[0] : UiFactory.CreateCanvas("BenchCanvas");
        var grid = UiFactory.CreateRect("BenchGrid", canvas.Transform);
        grid.Stretch();
        grid.Transform.SetAsFirstSibling();
        // Zero when the scene already holds enough graphics, and then no tile is added.
        var missing = Math.Max(0, target - items.Count);
        const int columns = 10;
        // A cell supplies two graphics, a tile and its label. If 45 are missing, that makes 23
        // cells in 3 rows, and the last cell stops after its tile.
        var cells = (missing + 1) / 2;
        var rows = Math.Max(1, (cells + columns - 1) / columns);
        var added = 0;
        for (var i = 0; i < cells && added < missing; i++)
        {
            var cell = UiFactory.CreateImage($"Tile{i}", grid.Transform, Theme.Accent.WithAlpha(0.12f), ThemeSprites.RoundedRect(96, 96, 16));
            var rt = cell.RectTransform;
            // Both anchors sit on the cell's centre, with rows counted from the top. Tile 12 of 3
            // rows lands at x = 2.5 / 10 = 0.25 and y = 1 - 1.5 / 3 = 0.5.
            rt.AnchorMin = rt.AnchorMax = new Vector2((i % columns + 0.5f) / columns, 1f - (i / columns + 0.5f) / rows);
            rt.SizeDelta = new Vector2(90, 90);
            cell.RaycastTarget = false;
            added++;
            if (added >= missing) break;
            var label = DemoScene.Label("Label", cell.Transform, (i + 1).ToString(CultureInfo.InvariantCulture), 28, TextAnchor.MiddleCenter);
            label.RectTransform.Stretch();
            label.Color = Theme.TextMuted;
            label.RaycastTarget = false;
            added++;
        }
        // Counted again from the draw list, because the scene may hold more than the target.
        ui.BuildDrawList(items);
        return items.Count;
    }

    /// <summary>
    /// Formats with the invariant culture, so decimals use a point on any machine. A closing ratio
    /// above 1 means uploading was slower: 6 ms against 4 ms prints 1.50×.
    /// </summary>
    private static string Report(Figures upload, Figures still, int graphics, DesktopHost host)
    {
        var sb = new StringBuilder();
        var w = host.Window!;
        sb.AppendLine(CultureInfo.InvariantCulture, $"Demo scene, {graphics} UI graphics, window {w.Width}x{w.Height}, {upload.Frames} frames per configuration, uncapped");
        sb.AppendLine();
        sb.AppendLine("| configuration | median ms | p99 ms | mean ms | uploads | allocated per frame |");
        sb.AppendLine("|---|---|---|---|---|---|");
        foreach (var f in new[] { upload, still })
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {f.Name} | {f.Median:0.00} | {f.P99:0.00} | {f.Mean:0.00} | {f.Uploads} | {f.BytesPerFrame / 1024:0.0} KiB |");
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"upload / unchanged: median {upload.Median / still.Median:0.00}×, p99 {upload.P99 / still.P99:0.00}×");
        return sb.ToString();
    }
}
