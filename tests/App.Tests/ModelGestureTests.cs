using System.Numerics;
using Pellam.App;
using Pellam.App.Tests.Support;
using Pellam.Engine;

namespace Pellam.App.Tests;

/// <summary>Placement over the trigger and the finger's gestures on the models, through the scene and the input system.</summary>
public class ModelGestureTests
{
    private static string Location(float w, float h, float x, float y, float cw, float ch) =>
        $"\"location\":{{\"width\":{w},\"height\":{h},\"x\":{x},\"y\":{y},\"cWidth\":{cw},\"cheight\":{ch}}}";

    [Theory]
    // Content centred on a landscape trigger: the trigger's centre.
    [InlineData(1000, 500, 250, 125, 500, 250, 0, 0)]
    // The top-left quarter: left of centre, towards the image's top (trigger z grows upwards).
    [InlineData(1000, 500, 0, 0, 500, 250, -0.25f, 0.125f)]
    // A portrait trigger: the longer side is the height, so x shrinks by width / height.
    [InlineData(500, 1000, 0, 500, 250, 500, -0.125f, -0.25f)]
    public void AModelStandsOverItsContentRectangle(float w, float h, float x, float y, float cw, float ch, float ex, float ez)
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"marble\"," + Location(w, h, x, y, cw, ch) + "}");
        var p = rig.Models.Marble!.Transform.LocalPosition;
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(TransformationController.Lift, p.Y, 4);
        Assert.Equal(ez, p.Z, 4);
        Assert.Same(GameObject.Find("ImageTarget")!.Transform, rig.Models.Marble.Transform.Parent!.Parent);
    }

    [Fact]
    public void ALocationWithASizeOfZeroLeavesTheModelWhereItStands()
    {
        using var rig = new ModelSceneRig();
        var before = rig.Models.Marble!.Transform.LocalPosition;
        rig.Find("{\"type\":\"3d\",\"model\":\"marble\"," + Location(1000, 0, 0, 0, 500, 250) + "}");
        Assert.Equal(before, rig.Models.Marble.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(90, -90)]
    [InlineData(0, -180)]
    public void SetRotationTurnsALayerAboutItsUpAxis(float angle, float turn)
    {
        using var world = new World();
        var layer = new GameObject("Layer");
        layer.AddComponent<RotationController>().setRotation(layer.Transform, angle);
        var expected = Rotation.Euler(0, turn, 0);
        Assert.True(Rotation.Angle(expected, layer.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void ATouchShorterThanATenthOfASecondDoesNotTurnTheModel()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\"}");
        var lantern = rig.Models.halloween!;
        var before = lantern.Transform.LocalRotation;
        // Three frames of 1/60 s: 0.05 s.
        rig.Drag(rig.OnScreen(lantern), new Vector2(12, 0), 2);
        rig.Step(30);
        Assert.Equal(before, lantern.Transform.LocalRotation);
    }

    [Fact]
    public void ADragTurnsTheModelAndItSpinsOutWithinOneAndAQuarterSeconds()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\"}");
        var lantern = rig.Models.halloween!;
        var spin = lantern.GetComponent<RotationLerp>()!;
        var before = lantern.Transform.LocalRotation;
        var camera = Camera.GetMain(rig.World)!;
        Physics.Raycast(camera.ScreenPointToRay(rig.OnScreen(lantern)), out var hit, 100f);
        Assert.Equal("halloween", hit.Collider?.GameObject.Name);
        // 0.2 s of dragging to the right.
        rig.Drag(rig.OnScreen(lantern), new Vector2(10, 0), 12);
        var released = lantern.Transform.LocalRotation;
        Assert.True(Rotation.Angle(before, released) > 5f, "the drag turned the model");
        Assert.False(spin.dragging);

        rig.Step(30);
        var half = lantern.Transform.LocalRotation;
        Assert.True(Rotation.Angle(released, half) > 1f, "it spins on after the release");
        // 1.25 s after the release rotationSpeed has reached 0: the model stands still.
        rig.Step(46);
        Assert.Equal(0f, spin.rotationSpeed);
        var still = lantern.Transform.LocalRotation;
        rig.Step(30);
        Assert.Equal(still, lantern.Transform.LocalRotation);
    }

    [Fact]
    public void ADragOnAPackageMovesItAcrossThePrintAtConstantHeight()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"meadowbox\"}");
        var box = rig.Models.meadow_box!;
        Assert.NotNull(box.GetComponent<MoveOverPlane>());
        var before = box.Transform.LocalPosition;
        var rotation = box.Transform.LocalRotation;
        rig.Drag(rig.OnScreen(box), new Vector2(6, 0), 10);
        var after = box.Transform.LocalPosition;
        Assert.True(after.X - before.X > 0.02f, $"moved right along the print: {before} → {after}");
        Assert.Equal(before.Y, after.Y, 5);
        Assert.Equal(rotation, box.Transform.LocalRotation);
        Assert.Null(box.GetComponent<MoveOverPlane>()!._drag);
        rig.Step(10);
        Assert.Equal(after, box.Transform.LocalPosition);
    }

    [Fact]
    public void APinchOnAModelScalesItAndSpreadingGrowsIt()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"marble\"}");
        var marble = rig.Models.Marble!;
        var before = marble.Transform.LocalScale.X;
        rig.Pinch(rig.OnScreen(marble), 40, 240, 10);
        var grown = marble.Transform.LocalScale.X;
        Assert.True(grown > before * 1.2f, $"spread: {before} → {grown}");
        Assert.Same(marble, rig.Models.GetComponent<Pinch>()!.selected);
        rig.Pinch(rig.OnScreen(marble), 240, 60, 10);
        Assert.True(marble.Transform.LocalScale.X < grown * 0.9f);
    }

    [Theory]
    [InlineData(100f, -1)]
    [InlineData(440f, 1)]
    [InlineData(270f, 0)]
    public void ARestingFingerSlidesTheSelectionTowardsItsHalfOfTheScreen(float x, int side)
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"marble\"}");
        var marble = rig.Models.Marble!;
        rig.Models.GetComponent<Pinch>()!.selected = marble;
        var before = marble.Transform.Position;
        rig.Drag(new Vector2(x, 80), Vector2.Zero, 30);
        var moved = Vector3.Dot(marble.Transform.Position - before, marble.Transform.Right);
        // 30 resting frames of 1/60 s at 5 units a second.
        if (side == 0) Assert.Equal(0f, moved, 4);
        else Assert.Equal(side * 5f * 30 / 60f, moved, 3);
    }
}

/// <summary>The room turned by the phone's gyroscope, as the input system reports it.</summary>
public class GyroscopeTurnTests
{
    [Fact]
    public void TheRoomTurnsWithThePhonesRotationRateAfterTheFramesOtherWork()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"indoor\"}");
        var room = rig.Models.insideView!;
        var look = room.GetComponent<CustomController>()!;
        Assert.True(rig.World.Input.GyroEnabled);
        var start = room.Transform.LocalRotation;
        // Half a radian a second about the phone's x for one second: 0.5 × 75 degrees about the room's own x.
        rig.World.Input.FeedGyro(new Vector3(0.5f, 0, 0), Quaternion.Identity);
        rig.Step(60);
        var turned = Quaternion.Inverse(start) * room.Transform.LocalRotation;
        Assert.Equal(37.5f, Rotation.Angle(Quaternion.Identity, turned), 1);
        Assert.True(MathF.Abs(Vector3.Normalize(new Vector3(turned.X, turned.Y, turned.Z)).X) > 0.99f);
        rig.World.Input.FeedGyro(Vector3.Zero, Quaternion.Identity);
        var held = room.Transform.LocalRotation;
        rig.Step(10);
        Assert.Equal(held, room.Transform.LocalRotation);
        look.Reset();
        Assert.Equal(look.rotation, room.Transform.LocalEulerAngles);
    }
}

/// <summary>The figure's fade-in on the manual clock.</summary>
public class FigureFadeTests
{
    [Fact]
    public void TheFigureStaysHiddenHalfASecondThenFadesInOverAboutTwoThirdsOfASecond()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"figure\"}");
        var figure = rig.Models.Figure!.GetComponent<FigureAlpha>()!;
        var part = figure.GetComponentsInChildren<MeshRenderer>()[0];
        // Stepping back to the showing: Find ran 20 frames, so count from a fresh showing instead.
        rig.Lose();
        rig.Models.Figure.SetActive(false);
        rig.Models.Figure.SetActive(true);
        Assert.Equal(0f, figure.alpha);
        rig.Step(29);
        Assert.False(part.Enabled, "hidden for the first half second");
        var frames = 0;
        while (figure.alpha < 1f && frames < 120)
        {
            rig.Step();
            frames++;
            if (figure.alpha is > 0f and < 1f)
            {
                Assert.True(part.Enabled);
                Assert.Equal(RenderMode.Transparent, part.Material!.RenderMode);
                Assert.Equal(figure.alpha, part.Material.Color.A, 4);
            }
        }
        // From the end of the wait: 1 / 1.5 s at 60 frames a second is 40 frames, give or take the first.
        Assert.InRange(frames / 60.0, 0.6, 0.72);
        Assert.Equal(1f, part.Material!.Color.A);
        Assert.Equal(RenderMode.Opaque, part.Material.RenderMode);
        rig.Models.Figure.SetActive(false);
        Assert.Equal(0f, part.Material.Color.A);
    }
}

/// <summary>
/// The guide drawn by its film, made by the content generator and played by the real decoder: the
/// pictures carry the matte beside the colour, and the card blends them.
/// </summary>
public class FilmedFigureTests : IAsyncLifetime
{
    private readonly string work = Directory.CreateTempSubdirectory("pellam-figure-").FullName;
    private string film = "";

    public async Task InitializeAsync()
    {
        film = Path.Combine(work, Pellam.Tools.Content.FigureFilm.File);
        Assert.Null(await new Pellam.Tools.Content.FigureFilm().MakeAsync(film, work, CancellationToken.None));
    }

    public Task DisposeAsync()
    {
        Directory.Delete(work, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public void TheFilmedFigureWaitsForItsFirstPictureThenBlendsItsMatteOverTheTrigger()
    {
        using var rig = new ModelSceneRig(new MainSceneAssets(FigureFilm: film), media: true);
        rig.Find("{\"type\":\"3d\",\"model\":\"figure\"}");
        var figure = rig.Models.Figure!;
        var video = figure.GetComponent<Pellam.Media.VideoPlayer>()!;
        var card = figure.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal("Film", card.GameObject.Name);
        Assert.True(card.SharedMaterial!.AlphaBeside);
        Assert.Null(figure.GetComponentsInChildren<Collider>().SingleOrDefault(c => c.GameObject != figure));

        rig.StepUntil(() => card.Material!.MainTexture is not null, "the film's first picture on the card");
        Assert.Same(video.Texture, card.Material!.MainTexture);
        rig.StepUntil(() => figure.GetComponent<FigureAlpha>()!.alpha >= 1f, "the fade");
        Assert.True(card.Enabled);
        // Fully faded in, the card still blends: its opacity is in the picture.
        Assert.Equal(RenderMode.Transparent, card.Material.RenderMode);
        Assert.Equal(1f, card.Material.Color.A);

        // The decoder's picture: colour on the left, the matte on the right, black around the character, white on it.
        var frame = video.FrameBuffer!;
        var half = frame.Width / 2;
        static int Grey(uint rgba) => (int)((rgba >> 8) & 0xFF);
        Assert.Equal(2 * Pellam.Tools.Content.FigureFilm.HalfWidth, frame.Width);
        Assert.InRange(Grey(frame.PixelAt(half + 8, 8)), 0, 20);
        Assert.InRange(Grey(frame.PixelAt(half + half / 2 - 14, frame.Height / 2)), 235, 255);
        uint body = frame.PixelAt(half / 2 - 14 - 40, frame.Height / 2);
        Assert.True((body >> 16 & 0xFF) > 200 && (body & 0xFF) < 90, $"the coat's blue: {body:x8}");

        // At its end the film goes back to its first picture and rests there: the guide stands, hand down.
        var ended = false;
        video.LoopPointReached += _ => ended = true;
        rig.StepUntil(() => ended, "the film's end");
        // LibVLC may still hand over a picture or two it had decoded ahead: the film rests within the first few.
        rig.StepUntil(() => video.IsPaused && video.Time < 0.1, "the film resting at its start");
        rig.Step(40);
        Assert.True(video.IsPaused);
        Assert.InRange(video.Time, 0, 0.15);
        Assert.Equal(0, RaisedHand(video.FrameBuffer!));
        Assert.True(card.Enabled);
    }

    /// <summary>Matte pixels in the corner above the guide's right shoulder, where only a raised hand reaches.</summary>
    private static int RaisedHand(Pellam.Media.Video.VideoFrameBuffer frame)
    {
        var half = frame.Width / 2;
        var count = 0;
        for (var y = 150; y < 215; y += 4)
        for (var x = half + 235; x < half + 300; x += 4)
            if (((frame.PixelAt(x, y) >> 8) & 0xFF) > 128) count++;
        return count;
    }
}

/// <summary>The room's television on the manual clock, without a film.</summary>
public class VideoFadeTests
{
    [Fact]
    public void AScreenWhoseFilmNeverDeliversAPictureStaysHiddenAndTransparent()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"indoor\"}");
        var screen = rig.Models.insideView!.GetComponentInChildren<FadeSystem>()!;
        var data = screen.component!;
        rig.Step(120);
        Assert.False(data.renderer!.Enabled);
        Assert.Equal(0f, data.fade);
        Assert.Equal(0f, data.renderer.Material!.Color.A);
        Assert.Equal(new Color(1, 1, 1, 1), data.renderer.Material.EmissionColor);
        // The rest of the room shows.
        Assert.Contains(rig.Models.insideView.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled);
    }
}
