using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The maze as the physics engine sees it: an upright copy of its floor, walls and lid, out of
/// sight below the scene, where the ball's rigid body rolls. The phone's tilt (the camera's down
/// in the maze's own space, nudged by the arrow keys) pulls the ball across the floor; the shown
/// ball follows its body, and the shown ditches stand as obstacles in the copy.
/// </summary>
public class MazeBoard : Behaviour
{
    /// <summary>How far the arrow keys lean the maze, as a share of a full quarter-turn.</summary>
    public const float KeyTilt = 0.5f;

    /// <summary>The maze's own space (its floor on local y = 0), where the shown ball and ditches stand.</summary>
    public Transform? maze;
    public Transform? shownBall;
    public Rigidbody? ball;
    public GameObject[] ditches = [];
    public GameObject[] ditchSolids = [];
    public Vector3 origin;

    /// <summary>The upright copy itself; shown only while the maze is.</summary>
    public GameObject? copy;

    /// <summary>The tilt last applied: the pull's x and z in the maze's space, in g.</summary>
    public Vector2 Tilt { get; private set; }

    /// <summary>Puts the ball at rest on the floor over a point of the maze.</summary>
    public void PlaceBall(Vector3 local)
    {
        if (ball is null) return;
        ball.Transform.Position = origin + new Vector3(local.X, MazeLayout.FloorTop + MazeLayout.BallDiameter / 2 + 0.001f, local.Z);
        ball.Velocity = Vector3.Zero;
    }

    /// <summary>The ball's position in the maze's space.</summary>
    public Vector3 BallLocal => ball is null ? Vector3.Zero : ball.Transform.Position - origin;

    protected override void OnEnable() => copy?.SetActive(true);

    protected override void OnDisable() => copy?.SetActive(false);

    protected override void OnDestroy()
    {
        if (copy is not null) Destroy(copy);
    }

    protected override void FixedUpdate()
    {
        if (ball is null) return;
        for (var i = 0; i < ditches.Length && i < ditchSolids.Length; i++)
            if (ditchSolids[i].ActiveSelf != ditches[i].ActiveSelf) ditchSolids[i].SetActive(ditches[i].ActiveSelf);
        Tilt = ReadTilt();
        if (ball.UseGravity) ball.AddForce(new Vector3(Tilt.X, 0, Tilt.Y) * 9.81f, ForceMode.Acceleration);
    }

    protected override void LateUpdate()
    {
        if (shownBall is not null && ball is not null) shownBall.LocalPosition = BallLocal;
    }

    private Vector2 ReadTilt()
    {
        var tilt = Vector2.Zero;
        if (maze is not null && Camera.GetMain(World) is { } camera)
        {
            var down = maze.InverseTransformDirection(-camera.Transform.Up);
            if (down.LengthSquared() > 1e-8f)
            {
                down = Vector3.Normalize(down);
                tilt = new Vector2(down.X, down.Z);
            }
        }
        var input = World.Input;
        if (input.GetKey("Left")) tilt.X -= KeyTilt;
        if (input.GetKey("Right")) tilt.X += KeyTilt;
        if (input.GetKey("Up")) tilt.Y += KeyTilt;
        if (input.GetKey("Down")) tilt.Y -= KeyTilt;
        return Vector2.Clamp(tilt, -Vector2.One, Vector2.One);
    }
}
