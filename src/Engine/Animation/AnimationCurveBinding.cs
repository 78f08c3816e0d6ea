namespace Pellam.Engine;

/// <summary>
/// One curve of a clip and what it drives: the object at <see cref="Path"/> below the animated
/// object ("" for itself, "Child/Grandchild" otherwise), a component type on it and a property name
/// (see <see cref="AnimatedProperty"/>).
/// </summary>
public sealed record AnimationCurveBinding(string Path, Type Type, string Property, AnimationCurve Curve);
