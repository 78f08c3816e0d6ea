using System.Numerics;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// The one place where the engine's conventions meet Raylib's. The engine is left-handed
/// (x right, y up, z forward, the camera looking along +z), uses row-vector matrices
/// (<c>world = local × M</c>), texture v growing upwards and clockwise front faces; Raylib is
/// right-handed with column-vector matrices, t growing downwards and counter-clockwise fronts.
/// <list type="bullet">
/// <item>Positions and normals stay in engine space: the camera's own projection already maps
/// left-handed camera space straight into OpenGL clip space, so no axis is mirrored.</item>
/// <item>Matrices go over transposed (<see cref="Matrix"/>).</item>
/// <item>Front faces are the clockwise ones (<see cref="CullFace"/>): Raylib is told to cull what
/// it calls front faces.</item>
/// <item>Texture v is flipped once, in the mesh shader, after the material's scale and offset.</item>
/// </list>
/// </summary>
public static class RaylibAxes
{
    /// <summary>rlgl's cull-face mode that culls the engine's back faces (RL_CULL_FACE_FRONT).</summary>
    public const int CullFace = 0;

    /// <summary>rlgl's default cull-face mode, restored for 2D drawing (RL_CULL_FACE_BACK).</summary>
    public const int DefaultCullFace = 1;

    /// <summary>An engine row-vector matrix as the column-vector matrix Raylib expects.</summary>
    public static Matrix4x4 Matrix(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>An engine screen point (origin bottom-left) in window pixels (origin top-left).</summary>
    public static Vector2 ScreenToWindow(Vector2 screen, int windowHeight) => new(screen.X, windowHeight - screen.Y);
}
