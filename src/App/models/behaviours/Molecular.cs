using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>The molecule: turns about its own upright axis, and a tap opens it out or folds it back.</summary>
public class Molecular : Behaviour
{
    public Animator? anim;
    public float speed = 2f;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Update() => Transform.Rotate(new Vector3(0, speed * World.Time.DeltaTime, 0));

    protected override void OnMouseDown() => anim?.SetBool("Expand", !anim.GetBool("Expand"));
}
