using System.Numerics;

namespace Pellam.App;

/// <summary>The maze's plan in its own space (floor top at y = 0.04): hedges, finish markers and ditch spots.</summary>
internal static class MazeLayout
{
    public const float FloorTop = 0.04f, WallHeight = 0.14f, BallDiameter = 0.07f, Half = 0.33f;

    /// <summary>Hedges as centre x, centre z, width, depth; the outer four close the maze all round.</summary>
    public static readonly (float X, float Z, float W, float D)[] Walls =
    [
        (0, 0.31f, 0.66f, 0.04f), (0, -0.31f, 0.66f, 0.04f), (0.31f, 0, 0.04f, 0.66f), (-0.31f, 0, 0.04f, 0.66f),
        (-0.1f, 0.18f, 0.38f, 0.04f), (0.12f, -0.18f, 0.38f, 0.04f), (0.05f, 0.04f, 0.04f, 0.3f), (-0.16f, -0.08f, 0.04f, 0.2f),
        (0.2f, 0.1f, 0.18f, 0.04f),
    ];

    public static readonly Vector2[] Finishes = [new(-0.22f, 0.245f), new(0.22f, 0), new(-0.23f, -0.24f), new(0.22f, -0.245f)];

    public static readonly Vector2[] Ditches = [new(-0.05f, -0.05f), new(0.2f, 0.22f), new(-0.24f, 0.05f), new(0, -0.245f)];

    public const float DitchSize = 0.06f;

    /// <summary>The inside of the outer hedges, where the ball's centre must stay.</summary>
    public const float Inner = 0.29f;
}
