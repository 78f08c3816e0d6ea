using Pellam.Engine;

namespace Pellam.App;

/// <summary>One elf of the lit tree: idles, falls asleep, and wakes back to idle.</summary>
public class Elf : Behaviour
{
    public Animation? anim;
    public bool sleeping;

    public bool IsSleeping => sleeping;

    protected override void Awake() => anim = GetComponent<Animation>();

    protected override void OnEnable() => Idle();

    public void Idle()
    {
        sleeping = false;
        anim?.Play("Take001");
    }

    public void Sleep()
    {
        anim?.Play("Sleep");
        sleeping = true;
    }

    public void Wake()
    {
        anim?.Play("Wake");
        Invoke(nameof(Idle), anim?.GetClip("Wake")?.Length ?? 0f);
    }
}
