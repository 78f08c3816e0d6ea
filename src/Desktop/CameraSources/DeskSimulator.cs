using System.Numerics;
using Pellam.Platform.AR;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;
using VisionPose = Pellam.Vision.Geometry.TargetPose;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// A phone held over a desk on which one of the registered triggers lies. The user moves the
/// phone (pan, distance, tilt, roll) and picks the trigger; the rendered frames are what
/// recognition and tracking see, and what the window shows as the camera picture.
/// </summary>
public sealed class DeskSimulator : ICameraSource, ITickingCameraSource
{
    public const float HorizontalFov = 60f;
    private const int LongSide = 640;
    // The pictures stay encoded until they are laid down: decoded, forty prints take a hundred megabytes.
    private readonly List<(string Name, Func<ImageFrame> Load)> triggers = new();
    private readonly List<string> types = new();
    private readonly List<string> names = new();
    private (int Index, ImageFrame Image)? laid;

    // Pictures may be taken on the tracking loop's thread while the user moves the phone.
    private readonly object gate = new();
    private CameraFrame frame = new(480, 640);
    private ImageFrame? desk;
    private SyntheticCamera camera;
    private bool dirty = true;

    public DeskSimulator()
    {
        camera = new SyntheticCamera(FrameConversion.ToVision(Intrinsics(480, 640)));
        frame.Intrinsics = Intrinsics(480, 640);
    }

    public string Name => "simulator";

    public bool IsStarted => true;

    public CameraFrame? LatestFrame => frame;

    /// <summary>The triggers' names, in the desk's order.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The picture of trigger <paramref name="index"/> (decoded now unless it is the one on the desk).</summary>
    public ImageFrame ImageOf(int index) => laid is { } l && l.Index == index ? l.Image : triggers[index].Load();

    /// <summary>The content type of each trigger ("video", "audio" …), as its metadata names it; empty when it names none.</summary>
    public IReadOnlyList<string> Types => types;

    /// <summary>Index of the trigger on the desk, or -1 for an empty desk.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>Offset of the trigger from the view's centre, in trigger widths (x right, y down).</summary>
    public Vector2 Pan { get; private set; }

    /// <summary>Distance from the phone to the trigger, in trigger widths.</summary>
    public float Distance { get; private set; } = 1.6f;

    /// <summary>Tilt of the trigger about its horizontal axis, degrees.</summary>
    public float Tilt { get; private set; } = 20f;

    public float Roll { get; private set; }

    public bool SupportsFocusMode(FocusMode mode) => mode is FocusMode.Normal or FocusMode.ContinuousAuto or FocusMode.TriggerAuto;

    public void AddTrigger(string name, ImageFrame image, string type = "") => AddTrigger(name, () => image, type);

    /// <summary>A trigger whose picture is decoded by <paramref name="load"/> when it is needed.</summary>
    public void AddTrigger(string name, Func<ImageFrame> load, string type = "")
    {
        lock (gate)
        {
            triggers.Add((name, load));
            names.Add(name);
            types.Add(type);
            if (Selected < 0) Select(0);
        }
    }

    public void Select(int index)
    {
        lock (gate)
        {
            Selected = index >= 0 && index < triggers.Count ? index : -1;
            dirty = true;
        }
    }

    public void SelectByName(string name) => Select(names.FindIndex(t => string.Equals(t, name, StringComparison.OrdinalIgnoreCase)));

    public void Move(Vector2 panDelta, float distanceFactor = 1f, float tiltDelta = 0f, float rollDelta = 0f)
    {
        lock (gate)
        {
            Pan = Vector2.Clamp(Pan + panDelta, new Vector2(-1.5f), new Vector2(1.5f));
            Distance = Math.Clamp(Distance * distanceFactor, 0.6f, 6f);
            Tilt = Math.Clamp(Tilt + tiltDelta, -70f, 70f);
            Roll = (Roll + rollDelta) % 360f;
            dirty = true;
        }
    }

    public void SetPose(Vector2 pan, float distance, float tilt, float roll)
    {
        lock (gate)
        {
            Pan = pan;
            Distance = distance;
            Tilt = tilt;
            Roll = roll;
            dirty = true;
        }
    }

    /// <summary>Frames follow the window's shape, 640 pixels on the long side.</summary>
    public void SetViewShape(int width, int height)
    {
        lock (gate)
        {
            var (w, h) = width >= height ? (LongSide, Math.Max(1, LongSide * height / width)) : (Math.Max(1, LongSide * width / height), LongSide);
            if (w == frame.Width && h == frame.Height) return;
            frame = new CameraFrame(w, h) { Sequence = frame.Sequence };
            frame.Intrinsics = Intrinsics(w, h);
            camera = new SyntheticCamera(FrameConversion.ToVision(frame.Intrinsics));
            desk = null;
            dirty = true;
        }
    }

    /// <summary>The trigger's pose relative to the phone, in the vision library's axes.</summary>
    public VisionPose CurrentPose =>
        new(Matrix4x4.CreateRotationZ(Roll * MathF.PI / 180f) * Matrix4x4.CreateRotationX(Tilt * MathF.PI / 180f) *
            Matrix4x4.CreateTranslation(Pan.X, Pan.Y, Distance));

    public void Tick(double time)
    {
        lock (gate)
        {
            // A real camera delivers a new frame every time; the picture itself only changes with the pose.
            frame.Timestamp = time;
            frame.Sequence++;
            frame.PictureUnchanged = !dirty;
            if (!dirty) return;
            dirty = false;
            desk ??= DeskTexture.Create(frame.Width, frame.Height);
            if (Selected < 0)
            {
                FrameConversion.CopyInto(desk, frame);
                return;
            }
            if (laid is not { } l || l.Index != Selected) laid = (Selected, triggers[Selected].Load());
            var view = camera.Render(laid.Value.Image, CurrentPose, 1.0, null, 0, desk);
            FrameConversion.CopyInto(view.Frame, frame);
        }
    }

    private static CameraIntrinsics Intrinsics(int w, int h) => CameraIntrinsics.FromFieldOfView(w, h, HorizontalFov);
}

/// <summary>A camera source that produces its frames when the host asks, once per engine frame.</summary>
public interface ITickingCameraSource
{
    void Tick(double time);
}
