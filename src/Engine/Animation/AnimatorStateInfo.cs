namespace Pellam.Engine;

/// <summary>Where an animator stands: the current state, its time as a fraction of its clip, and the clip's facts.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool IsLooping)
{
    public bool IsName(string name) => Name == name;
}
