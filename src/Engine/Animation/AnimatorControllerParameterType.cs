namespace Pellam.Engine;

public enum AnimatorControllerParameterType
{
    Bool,
    Float,
    Int,
    /// <summary>A flag that the transition it lets through switches off again.</summary>
    Trigger,
}
