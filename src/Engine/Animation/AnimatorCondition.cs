namespace Pellam.Engine;

/// <summary>One test of a parameter that a transition needs (all of a transition's conditions must hold).</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
