namespace Pellam.Engine;

/// <summary>
/// One key of a curve: a value at a time and the slopes arriving and leaving (value per second).
/// An infinite slope holds the previous value until the next key (a step).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
