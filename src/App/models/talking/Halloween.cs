using Pellam.Engine;

namespace Pellam.App;

/// <summary>The talking lantern: its mouth moves while its voice (the trigger's, or its own) sounds.</summary>
public class Halloween : TalkingModel
{
    public Animator? animator;

    private AudioMeasure? measure;

    protected override void Awake()
    {
        base.Awake();
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        measure = GetComponent<AudioMeasure>();
    }

    protected override void Update() => Talk(VoiceHeard(measure));

    public void Reset() => SetVisibility(false);

    public void Talk(bool value) => animator?.SetBool("Talk", value);
}
