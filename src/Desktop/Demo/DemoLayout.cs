using System.Numerics;
using Pellam.App;
using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>
/// Arranges the demo for the screen's shape: in portrait the card sits above the bottom bar and
/// the model above it; in landscape the card takes the right two thirds and the model the left.
/// </summary>
public sealed class DemoLayout : Behaviour
{
    private (int, int) laidOut;

    public DemoController? Controller { get; set; }

    protected override void Start() => Arrange();

    protected override void LateUpdate()
    {
        var s = World.Current.Screen;
        if (laidOut != (s.Width, s.Height)) Arrange();
    }

    private void Arrange()
    {
        var c = Controller;
        var screen = World.Current.Screen;
        laidOut = (screen.Width, screen.Height);
        if (c?.Card is not { } card || c.Canvas is null || c.Camera is null) return;
        var canvasSize = c.Canvas.CanvasSize;
        var landscape = screen.Width > screen.Height;
        // The left third of a landscape screen holds the video and the model; the top view waits for portrait.
        c.TopView?.GameObject.SetActive(!landscape);
        if (c.TopCamera is not null) c.TopCamera.Enabled = !landscape;
        var bottom = Theme.BarHeight + 32 + Theme.Spacing;
        var top = Theme.BarHeight + Theme.Spacing;
        float cardTop;
        if (landscape)
        {
            var width = canvasSize.X * 2f / 3f - Theme.Spacing;
            var available = canvasSize.Y - top - bottom;
            var scale = MathF.Min(1f, available / c.CardContentHeight);
            card.AnchorMin = card.AnchorMax = new Vector2(1, 0);
            card.Pivot = new Vector2(1, 0);
            card.SizeDelta = new Vector2(width / scale, c.CardContentHeight);
            card.AnchoredPosition = new Vector2(-Theme.Spacing, bottom);
            card.Transform.LocalScale = new Vector3(scale, scale, 1);
            cardTop = bottom + c.CardContentHeight * scale;
        }
        else
        {
            card.AnchorMin = new Vector2(0, 0);
            card.AnchorMax = new Vector2(1, 0);
            card.Pivot = new Vector2(0.5f, 0);
            card.SizeDelta = new Vector2(-2 * Theme.Spacing, c.CardContentHeight);
            card.AnchoredPosition = new Vector2(0, bottom);
            card.Transform.LocalScale = Vector3.One;
            cardTop = bottom + c.CardContentHeight;
        }

        // The model goes in the middle of the free area, found by casting from the camera.
        var cam = c.Camera;
        var free = landscape
            ? new Vector2(canvasSize.X / 6f, (bottom + canvasSize.Y - top - 216) / 2f)
            : new Vector2(canvasSize.X / 2f, (cardTop + canvasSize.Y - top - 216) / 2f);
        var viewport = new Vector2(free.X / canvasSize.X, free.Y / canvasSize.Y);
        const float distance = 9f;
        var position = cam.ViewportToWorldPoint(new Vector3(viewport, distance));
        var freeHeight = landscape ? canvasSize.Y - top - bottom - 216 : canvasSize.Y - top - 216 - cardTop;
        var viewHeight = 2f * distance * MathF.Tan(cam.FieldOfView * Rotation.Deg2Rad / 2f);
        // The model with its ring and orbits is about 3.2 units tall and 3 wide at scale 1.
        var freeWidth = landscape ? canvasSize.X / 3f : canvasSize.X;
        var viewWidth = viewHeight * cam.Aspect;
        var scaleModel = Math.Clamp(MathF.Min(freeHeight / canvasSize.Y * viewHeight / 3.2f, freeWidth / canvasSize.X * viewWidth / 3.2f), 0.3f, 1.4f);
        c.PlaceModel(position, scaleModel);
    }
}
