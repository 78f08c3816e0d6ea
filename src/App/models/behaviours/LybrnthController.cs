using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The maze game: each time the maze shows, a finish marker, the ball's start and a few ditches
/// are drawn at random; the ball rolls under gravity only while the maze is shown.
/// </summary>
public class LybrnthController : Behaviour
{
    public GameObject? ball;
    public GameObject[] finishPos = [];
    public GameObject[] ditches = [];
    public int resetPos;

    /// <summary>Where the ball's rigid body rolls; null puts the ball at the markers' own positions.</summary>
    public MazeBoard? board;

    /// <summary>The level draws; a test may seed it.</summary>
    public Random random = new();

    private Rigidbody? Body => ball?.GetComponent<Rigidbody>();

    protected override void OnEnable()
    {
        if (Body is { } body) body.UseGravity = true;
        ActiveRandomFinishPoints();
    }

    protected override void OnDisable()
    {
        if (Body is { } body) body.UseGravity = false;
    }

    public void ActiveRandomFinishPoints()
    {
        foreach (var marker in finishPos) marker?.SetActive(false);
        foreach (var ditch in ditches) ditch?.SetActive(false);
        if (finishPos.Length > 0)
        {
            finishPos[Draw(finishPos.Length)]?.SetActive(true);
            resetPos = Draw(finishPos.Length);
            ResetLevel();
        }
        if (ditches.Length == 0) return;
        for (var activated = 0; random.Next(0, 4) > activated; activated++)
            ditches[Draw(ditches.Length)]?.SetActive(true);
    }

    /// <summary>Puts the ball back on its start marker, at rest.</summary>
    public void ResetLevel()
    {
        if (ball is null || resetPos < 0 || resetPos >= finishPos.Length || finishPos[resetPos] is not { } start) return;
        if (board is not null) board.PlaceBall(start.Transform.LocalPosition);
        else ball.Transform.Position = start.Transform.Position;
        if (Body is { } body) body.Velocity = default;
    }

    /// <summary>How far the ball's centre lies from its start marker across the floor; 0 without a ball or start.</summary>
    public float BallFromStart()
    {
        if (ball is null || resetPos < 0 || resetPos >= finishPos.Length || finishPos[resetPos] is not { } start) return 0;
        var (at, from) = board is not null ? (board.BallLocal, start.Transform.LocalPosition) : (ball.Transform.Position, start.Transform.Position);
        return new System.Numerics.Vector2(at.X - from.X, at.Z - from.Z).Length();
    }

    /// <summary>An index from 0 to <paramref name="count"/> − 2: the last entry is never drawn.</summary>
    private int Draw(int count) => random.Next(0, Math.Max(1, count - 1));
}
