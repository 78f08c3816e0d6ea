/*
 * Checks the sizes given to content on a printed trigger and in the flat panel, and the life of an
 * on-screen message. The sizing tests feed content and trigger measures to an
 * AspectRatioController and call setScale, with false for the trigger and true for the panel. One
 * of them goes through a full scan rig to compare the result with the tracked print. The message
 * test runs the clock past the delay and the fade.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

public class PlacementTests
{
    /// <summary>
    /// The world comes first because the objects are created in it; the caller has to dispose it.
    /// </summary>
    private static (World, AspectRatioController, RawImage) Layer()
    {
        var world = new World();
        var canvas = new GameObject("MainCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var panel = new GameObject("Video2D");
        panel.Transform.SetParent(canvas.Transform);
        var raw = panel.AddComponent<RawImage>();
        var layer = new GameObject("VideoLayer");
        layer.AddComponent<MeshFilter>();
        layer.AddComponent<MeshRenderer>();
        var aspect = layer.AddComponent<AspectRatioController>();
        aspect.video = raw;
        aspect.canvasScaler = canvas;
        return (world, aspect, raw);
    }

    /// <summary>
    /// Scene scales are compared to 1e-5 and panel sizes to 0.01, since the expected panel values
    /// are rounded to two decimals.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-5f, $"{e} vs {a}");

    private static void Near(Vector2 e, Vector2 a) => Assert.True(Vector2.Distance(e, a) < 0.01f, $"{e} vs {a}");

    /// <summary>
    /// Each side is the content's measure over the trigger's longer side, times 0.1: 1920 / 1000
    /// gives 0.192, and 600 / 300 gives 0.2 on the 200 × 300 trigger. A missing record or a content
    /// height of zero gives the fixed pair 0.101 and 0.0565.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1000, 1000, 0.192f, 0.108f)]
    [InlineData(1920, 1080, 1000, 500, 0.192f, 0.108f)]
    [InlineData(0, 0, 0, 0, 0.101f, 0.0565f)]
    [InlineData(1920, 0, 1000, 1000, 0.101f, 0.0565f)]
    [InlineData(600, 300, 200, 300, 0.2f, 0.1f)] // taller than wide: the height is the trigger's size

    public void ScaleOnTheTrigger(float cw, float ch, float tw, float th, float sx, float sy)
    {
        var (world, aspect, _) = Layer();
        using var _w = world;
        var record = new JsonResponse();
        record.location.cWidth = cw;
        record.location.cheight = ch;
        record.location.width = tw;
        record.location.height = th;
        // Only the all-zero row passes null; the row with a zero height passes a real record.
        Utility.setScaleAndPositionValues(cw == 0 && tw == 0 ? null : record, aspect.GameObject);
        aspect.setScale(false);
        Near(new Vector3(sx, 0.0001f, sy), aspect.Transform.LocalScale);
    }

    [Theory]
    [InlineData(768, 1024, 600, 0.6f)]
    [InlineData(1050, 600, 900, 0.3f)]
    [InlineData(900, 900, 450, 0.5f)]
    public void ContentOnTheTrackedTriggerCoversTheShareOfThePrintItsAuthorMeasured(float w, float h, float contentWidth, float pose)
    {
        using var rig = new ScanRig();
        // The tracker's print gets the author's proportions, height over width, before the target
        // is found.
        rig.Tracker.Aspect = h / w;
        var layer = Primitives.Create(PrimitiveType.Plane, "Layer");
        layer.Transform.SetParent(rig.Template.Transform, false);
        layer.AddComponent<AspectRatioController>();
        var record = new JsonResponse();
        record.location.width = w;
        record.location.height = h;
        record.location.cWidth = contentWidth;
        record.location.cheight = contentWidth / 2;
        Utility.setScaleAndPositionValues(record, layer);
        layer.GetComponent<AspectRatioController>()!.setScale(false);

        rig.Handler.OnNewSearchResult(ScanRig.Result("{\"type\":\"image\"}"));
        // The distance differs from row to row but is not part of the expected share, so it must
        // not affect the size.
        rig.Camera.TriggerPose = new Pellam.Platform.AR.TargetPose(new Vector3(0, 0, 1 + pose), Quaternion.Identity);
        rig.Step(3);
        // The print is one scene unit wide (the tracker's unit); the plane mesh is ten local units.
        var printWidth = rig.Template.Size.X;
        var contentOnScreen = 10f * layer.Transform.LossyScale.X;
        // For the first row the share is 600 / 768 = 0.781. The layer's own scale divides by the
        // longer side, 600 / 1024 = 0.586, so the template above it has to supply the factor 1024
        // / 768.
        Assert.Equal(contentWidth / w, contentOnScreen / printWidth, 3);
    }

    /// <summary>
    /// The longer side is 939.13 in either orientation and the shorter follows the content: 939.13
    /// × 1080 / 1920 = 528.26. Content without measures is sized like the first row.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 939.13f, 528.26f)]
    [InlineData(1080, 1920, 528.26f, 939.13f)]
    [InlineData(0, 0, 939.13f, 528.26f)]
    public void PanelSizeFitsTheReferenceResolution(float cw, float ch, float w, float h)
    {
        var (world, aspect, raw) = Layer();
        using var _w = world;
        aspect.contentWidth = cw;
        aspect.contentHeight = ch;
        aspect.triggerWidth = aspect.triggerHeight = 1000;
        aspect.setScale(true);
        Near(new Vector2(w, h), RectTransform.Ensure(raw.GameObject).SizeDelta);
        // Content in the panel must not be drawn on the trigger as well.
        Assert.False(aspect.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMessageShowsInItsColourThenFadesAway(bool result)
    {
        using var world = new World();
        var canvas = new GameObject("CanvasMessaging");
        canvas.AddComponent<Canvas>();
        var message = new GameObject("Message");
        message.Transform.SetParent(canvas.Transform);
        var bg = message.AddComponent<Image>();
        var data = message.AddComponent<UIFadeComponentData>();
        data.delay = 2f;
        data.fadeFactor = 0.02f;
        var label = new GameObject("Text");
        label.Transform.SetParent(message.Transform);
        var text = label.AddComponent<Text>();
        // Black differs from the white asserted below, so that check proves the colour was set.
        text.Color = Color.Black;
        message.AddComponent<UIFade>();
        // The message starts hidden, so it is PumpMessage that brings it up.
        message.SetActive(false);

        MessageBox.PumpMessage("Content not set!  'error: SCH194'", result);
        Assert.True(message.ActiveSelf);
        Assert.Equal("Content not set!  'error: SCH194'", text.Content);
        Assert.Equal(Color.White, text.Color);
        Assert.Equal(result ? data.successColor : data.errorColor, bg.Color);

        // 1.99 seconds is just short of the delay of 2, so the text must still be fully opaque;
        // the next 0.25 seconds carry it into the fade.
        world.RunFor(1.99, 0.01);
        Assert.True(message.ActiveSelf);
        Assert.Equal(1f, text.Color.A);
        world.RunFor(0.25, 0.01);
        Assert.True(text.Color.A < 1f);
        world.RunFor(1.0, 0.01); // 50 steps of 0.02 at one step per frame at most
        Assert.False(message.ActiveSelf);
    }
}
