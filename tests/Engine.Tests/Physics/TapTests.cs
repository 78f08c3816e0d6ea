/*
 * Checks how TapSystem turns mouse and touch input into OnMouseDown, OnMouseUp and
 * OnMouseUpAsButton calls. Rig builds a world with a camera and two cubes, and its Mouse and Touch
 * methods each play one frame: begin input, feed a state, step the world. The TapRecorder on each
 * cube writes to the one list the rig owns, so the tests compare both who was called and in what
 * order.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Physics;

public class TapTests
{
    private sealed class TapRecorder : Behaviour
    {
        /// <summary>
        /// Set by the rig right after AddComponent and before the first step, since the callbacks
        /// use it without a null check.
        /// </summary>
        public List<string>? Events;

        protected internal override void OnMouseDown() => Events!.Add($"{Name}:down");

        protected internal override void OnMouseUp() => Events!.Add($"{Name}:up");

        protected internal override void OnMouseUpAsButton() => Events!.Add($"{Name}:button");
    }

    private static readonly Vector2 OnNear = new(400, 300);
    /// <summary>
    /// 160 pixels right of centre is a slope of about 0.31: x is 1.4 at the near cube's face,
    /// outside it, and 2.9 at the far cube's, inside its half width of 4.
    /// </summary>
    private static readonly Vector2 OnFar = new(560, 300);
    private static readonly Vector2 OnNothing = new(5, 5);

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the world is there when the
        /// system and objects are created.
        /// </summary>
        public readonly World World = new();
        public readonly TapSystem Taps;
        public readonly List<string> Events = new();

        public Rig()
        {
            World.Screen.SetSize(800, 600);
            Taps = World.AddSystem(new TapSystem());
            new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Target("Near", new Vector3(0, 0, 5), Vector3.One);
            Target("Far", new Vector3(0, 0, 10), new Vector3(8, 8, 1));
        }

        private void Target(string name, Vector3 at, Vector3 scale)
        {
            var go = Primitives.Create(PrimitiveType.Cube, name);
            go.Transform.Position = at;
            go.Transform.LocalScale = scale;
            go.AddComponent<TapRecorder>().Events = Events;
        }

        public void Mouse(Vector2 at, bool held)
        {
            World.Input.BeginFrame();
            // The button is fed as a state, not an event, so a press or release is the difference
            // between two successive calls.
            World.Input.FeedMouse(at, new[] { held, false, false });
            World.Step(1.0 / 60);
        }

        public void Touch(Vector2 at, TouchPhase phase)
        {
            World.Input.BeginFrame();
            // The fixed id 7 makes successive calls the same finger, so a Began and a later Ended
            // form one tap.
            World.Input.FeedTouch(new Touch(7, at, Vector2.Zero, phase));
            World.Step(1.0 / 60);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void PressAndReleaseOnAColliderGiveDownUpAndUpAsButtonInOrder()
    {
        using var rig = new Rig();
        rig.Mouse(OnNothing, false);
        rig.Mouse(OnNear, true);
        Assert.Equal(new[] { "Near:down" }, rig.Events);
        // A second held frame must not add another down.
        rig.Mouse(OnNear, true);
        rig.Mouse(OnNear, false);
        Assert.Equal(new[] { "Near:down", "Near:up", "Near:button" }, rig.Events);
        Assert.Null(rig.Taps.Pressed);
    }

    [Fact]
    public void ReleasingElsewhereSendsUpOnlyToThePressedObject()
    {
        using var rig = new Rig();
        rig.Mouse(OnNear, true);
        // The far cube is under the pointer at release but was never pressed, so it hears nothing;
        // the near one loses only its button call.
        rig.Mouse(OnFar, false);
        Assert.Equal(new[] { "Near:down", "Near:up" }, rig.Events);

        rig.Events.Clear();
        rig.Mouse(OnFar, true);
        rig.Mouse(OnNothing, false);
        Assert.Equal(new[] { "Far:down", "Far:up" }, rig.Events);
    }

    [Fact]
    public void TouchesTapTooAndPressesOnNothingDoNothing()
    {
        using var rig = new Rig();
        rig.Touch(OnFar, TouchPhase.Began);
        rig.Touch(OnFar, TouchPhase.Stationary);
        rig.Touch(OnFar, TouchPhase.Ended);
        Assert.Equal(new[] { "Far:down", "Far:up", "Far:button" }, rig.Events);

        rig.Events.Clear();
        rig.Touch(OnNothing, TouchPhase.Began);
        // The finger lifts over a cube, but the touch began on nothing, so there is no pressed
        // object to tell.
        rig.Touch(OnNear, TouchPhase.Ended);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void TheInterfaceGoesFirstAndSwitchedOffBehavioursHearNothing()
    {
        using var rig = new Rig();
        var overUi = true;
        // The lambda captures the variable, so changing overUi later changes the answer. OnNear,
        // at x = 400, lies in the covered part.
        rig.Taps.IsOverUi = p => overUi && p.X < 450;
        rig.Mouse(OnNear, true);
        rig.Mouse(OnNear, false);
        Assert.Empty(rig.Events);

        // Released over the interface: the pressed object hears up, not up-as-button.
        overUi = false;
        rig.Mouse(OnNear, true);
        overUi = true;
        rig.Mouse(OnNear, false);
        Assert.Equal(new[] { "Near:down", "Near:up" }, rig.Events);

        rig.Events.Clear();
        overUi = false;
        // The cube and its collider stay in place, so the ray still finds it and only the disabled
        // behaviour keeps silent.
        GameObject.Find("Near")!.GetComponent<TapRecorder>()!.Enabled = false;
        rig.Mouse(OnNear, true);
        rig.Mouse(OnNear, false);
        Assert.Empty(rig.Events);
    }
}
