/*
 * Times a gallery page drag and the building of its draw list. Setup writes five generated
 * pictures to a temporary folder, serves them over loopback, opens the gallery on them in the main
 * scene and leaves a finger down in mid-drag. DragFrame moves that finger through Touch, which
 * feeds the input and steps the world; DrawList reads the UI state without stepping, so it depends
 * on the drag that Setup started. Cleanup releases the world, the server and then the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media.Tests.Support;

namespace Pellam.Bench.App;

/// <summary>
/// The image gallery in the AR scene, five 1080 × 720 pictures downloaded over loopback HTTP:
/// one frame while a finger drags the pages (the paging view, the scroll view, the counter and
/// buttons, the pages' loaders, the event system), and the draw list the window paints from then.
/// </summary>
[MemoryDiagnoser]
public class GalleryBenchmarks
{
    private readonly string folder = Directory.CreateTempSubdirectory("pellam-gallery-bench-").FullName;
    private readonly List<UiDrawItem> items = new();
    private LoopbackMediaServer? server;
    private World world = null!;
    /// <summary>
    /// Counts drag frames; DragFrame derives the finger position from it.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 5; i++)
        {
            var picture = new Texture2D(1080, 720);
            var px = picture.Pixels;
            // Four bytes per pixel, so p / 4 is the pixel index and % 1080 its column. Red tells
            // the pictures apart (0 to 200) and green rises across the width to 1079 / 5 = 215, so
            // both fit a byte.
            for (var p = 0; p < px.Length; p += 4)
            {
                px[p] = (byte)(i * 50);
                px[p + 1] = (byte)(p / 4 % 1080 / 5);
                px[p + 2] = 180;
                px[p + 3] = 255;
            }
            // Reports the direct writes to the pixel array before the texture is encoded.
            picture.MarkChanged();
            File.WriteAllBytes(Path.Combine(folder, $"photo-{i}.png"), picture.EncodeToPng());
        }
        server = LoopbackMediaServer.StartAsync(folder).GetAwaiter().GetResult();
        world = new World();
        world.Logger.Capacity = 100;
        world.Screen.SetSize(540, 960);
        MainSceneBuilder.Register(world);
        world.Scenes.LoadScene(SceneNames.Main);
        world.Step(1.0 / 60);
        var record = new JsonResponse
        {
            type = "image_gallery",
            gallery = Enumerable.Range(0, 5).Select(i => new GalleryData { imageUrl = server.UrlOf($"photo-{i}.png"), imageCaption = $"Picture {i + 1}", order = i + 1 }).ToList(),
        };
        ApplicationManager.Instance!.TrackablesEventController!.EnableGallery(record);
        world.Step(1.0 / 60);
        var gallery = world.FindObjectOfType<GalleryManager>()!;
        var pages = gallery.swipe!.GetContainer()!.GetComponentsInChildren<SwipeSnapRectImage>();
        // The downloads run in real time while the pages take them up during frames, so the loop
        // both sleeps and steps. It allows 600 rounds, at least 3 s of sleeping, before the check
        // below gives up.
        for (var i = 0; i < 600 && pages.Any(p => !p.downloaded); i++)
        {
            Thread.Sleep(5);
            world.Step(1.0 / 60);
        }
        if (pages.Any(p => !p.downloaded)) throw new InvalidOperationException("the pictures did not arrive");
        // The finger goes down in the middle of the 540 × 960 screen and then moves 20 px left, so
        // both benchmarks start with a drag under way.
        Touch(new Vector2(270, 480), TouchPhase.Began);
        Touch(new Vector2(250, 480), TouchPhase.Moved);
    }

    private void Touch(Vector2 at, TouchPhase phase)
    {
        // The input frame has to begin before the touch is fed, and the step comes last so that
        // the world sees the touch in that frame.
        world.Input.BeginFrame();
        world.Input.FeedTouch(new Touch(0, at, Vector2.Zero, phase));
        world.Step(1.0 / 60);
    }

    [Benchmark(Description = "gallery frame, finger dragging the pages")]
    public void DragFrame()
    {
        frame++;
        // Back and forth over 200 px, so the drag never leaves the pages nor ends.
        var x = 250 - Math.Abs(frame % 80 - 40) * 5;
        // Frame 20 gives 250 - 20 * 5 = 150, frame 40 gives 250 and frame 80 gives 50, so the
        // finger moves 5 px a frame and turns every 40 frames.
        Touch(new Vector2(x, 480), TouchPhase.Moved);
    }

    [Benchmark(Description = "gallery draw list while dragging")]
    public int DrawList()
    {
        UiContext.For(world).BuildDrawList(items);
        // Returning the count gives the benchmark a result to consume.
        return items.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        // The server is stopped before the folder it serves is deleted.
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }
}
