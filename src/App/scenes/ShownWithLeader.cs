using Pellam.Engine;

namespace Pellam.App;

/// <summary>Keeps <see cref="Follower"/> shown exactly while <see cref="Leader"/> is (it sits elsewhere, since a hidden object runs nothing).</summary>
public class ShownWithLeader : Behaviour
{
    public GameObject? Leader;
    public GameObject? Follower;

    protected override void LateUpdate()
    {
        if (Leader is null || Follower is null) return;
        var shown = Leader.ActiveInHierarchy;
        if (Follower.ActiveSelf != shown) Follower.SetActive(shown);
    }
}
