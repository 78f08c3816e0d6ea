namespace Pellam.Engine;

/// <summary>A named input of a state machine with its starting value.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f)
{
    public bool DefaultBool => DefaultValue >= 0.5f;
}
