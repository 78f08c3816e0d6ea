/*
 * Builds a scrolling column of trigger thumbnails on a canvas of its own and keeps their highlight
 * in step with the desk simulator. Create makes one button per trigger and stores its background
 * image in a list under the trigger's index. A tap only changes the simulator's selection;
 * LateUpdate then reads that selection back and recolours the backgrounds.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// The simulator's tray along the window's right edge: a thumbnail per trigger on the desk;
/// a tap lays that trigger in front of the phone (tap it again to take it away). It belongs to
/// the host, survives the app's scene loads and is hidden from the app's look-ups.
/// </summary>
public sealed class SimulatorTray : Behaviour
{
    private const float Thumb = 118f;
    private readonly List<Image> frames = new();
    private DeskSimulator? simulator;

    public static SimulatorTray Create(World world, DeskSimulator simulator)
    {
        // The factory calls below are given no world, so the one to build in is made current
        // first.
        world.MakeCurrent();
        var canvas = UiFactory.CreateCanvas("SimulatorTray", sortingOrder: 50);
        canvas.GameObject.IsHidden = true;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var tray = canvas.GameObject.AddComponent<SimulatorTray>();
        tray.simulator = simulator;

        var bar = UiFactory.CreateImage("Bar", canvas.Transform, Theme.Bar, ThemeSprites.RoundedRect(64, 64, 24));
        var n = simulator.Triggers.Count;
        // A row takes 118 * 0.75 + 14 = 102.5 units, so 4 triggers give a bar of 480. From 14
        // triggers on the cap of 1500 applies and the list has to scroll.
        var height = MathF.Min(1500f, n * (Thumb * 0.75f + 14f) + 70f);
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        bar.RectTransform.Pivot = new Vector2(1f, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(Thumb + 28f, height);
        bar.RectTransform.AnchoredPosition = new Vector2(-12f, 60f);
        var title = UiFactory.CreateText("Title", bar.Transform, "Desk", (int)Theme.SmallSize - 6, TextAnchor.MiddleCenter);
        title.Color = Theme.TextMuted;
        title.RaycastTarget = false;
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0.5f, 1);
        title.RectTransform.SizeDelta = new Vector2(0, 50);

        var scroll = UiFactory.CreateScrollView("Triggers", bar.Transform);
        scroll.Horizontal = false;
        scroll.RectTransform.Stretch();
        // Leaves the top 50 units to the title, which is 50 high.
        scroll.RectTransform.OffsetMax = new Vector2(0, -50);
        scroll.RectTransform.OffsetMin = new Vector2(0, 10);
        var content = scroll.Content!;
        // Unlike the bar, the content is not capped, so rows beyond the visible part can still be
        // scrolled to.
        content.SizeDelta = new Vector2(0, n * (Thumb * 0.75f + 14f));
        for (var i = 0; i < n; i++)
        {
            var (name, image) = simulator.Triggers[i];
            // The listener needs its own copy: a for loop has one variable for all its closures,
            // so with i a later tap would pass n.
            var index = i;
            var button = UiFactory.CreateButton("Trigger" + i, content.Transform, "", 10);
            var rt = button.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(Thumb, Thumb * 0.75f);
            rt.AnchoredPosition = new Vector2(0, -i * (Thumb * 0.75f + 14f));
            var frame = button.GetComponent<Image>()!;
            frame.Color = Color.White.WithAlpha(0.15f);
            // Added in trigger order, because LateUpdate compares the list position with the
            // selected index.
            tray.frames.Add(frame);
            var picture = UiFactory.CreateRawImage("Picture", button.Transform, ToTexture(image));
            // The picture covers most of the button, so it must not take the taps meant for it.
            picture.RaycastTarget = false;
            picture.RectTransform.Stretch();
            picture.RectTransform.OffsetMin = new Vector2(5, 5);
            picture.RectTransform.OffsetMax = new Vector2(-5, -5);
            // Tapping the selected trigger passes -1, which Select treats as an empty desk.
            button.OnClick.AddListener(() => simulator.Select(simulator.Selected == index ? -1 : index));
        }
        return tray;
    }

    protected override void LateUpdate()
    {
        // The component exists before Create hands it the simulator.
        if (simulator is null) return;
        for (var i = 0; i < frames.Count; i++)
            frames[i].Color = i == simulator.Selected ? Theme.Accent : Color.White.WithAlpha(0.15f);
    }

    /// <summary>
    /// Goes through a temporary camera frame so that CopyInto turns the source's pixel format into
    /// the RGBA bytes the texture is filled with.
    /// </summary>
    private static Texture2D ToTexture(Pellam.Vision.Imaging.ImageFrame image)
    {
        var frame = new Pellam.Platform.AR.CameraFrame(image.Width, image.Height);
        FrameConversion.CopyInto(image, frame);
        var t = new Texture2D(image.Width, image.Height) { Name = "trigger" };
        Buffer.BlockCopy(frame.Rgba, 0, t.Pixels, 0, t.Pixels.Length);
        t.MarkChanged();
        return t;
    }
}
