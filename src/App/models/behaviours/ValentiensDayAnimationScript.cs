using Pellam.Engine;

namespace Pellam.App;

/// <summary>The greeting rose: a moment after it shows, its petals burst and its opening plays.</summary>
public class ValentiensDayAnimationScript : Behaviour
{
    public GameObject? ParticlesModelObject;
    public Animator? anim;

    protected override void OnEnable() => Invoke(nameof(Particles), 0.9f);

    public void Particles()
    {
        ParticlesModelObject?.SetActive(true);
        anim?.SetBool("start", true);
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(Particles));
        ParticlesModelObject?.SetActive(false);
        anim?.SetBool("exit", true);
    }
}
