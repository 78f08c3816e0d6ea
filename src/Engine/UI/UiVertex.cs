using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A corner of a graphic's geometry: position (element space or screen pixels, origin
/// bottom-left) and texture coordinate (0..1 across the texture, v = 0 at the texture's top row).
/// </summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
