/*
 * Copies the placement of self through Load, which Start runs; later moves of self carry over only
 * if Load is called again.
 */
using Pellam.Engine;

namespace Pellam.App;

/// <summary>Takes another object's local placement once, before its first frame.</summary>
public class HardTransform : Behaviour
{
    public GameObject? self;

    protected override void Start() => Load();

    public void Load()
    {
        if (self is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(self));
            return;
        }
        var from = self.Transform;
        // Local values are relative to each object's own parent, so under different parents the
        // two can stand apart in the world.
        Transform.LocalScale = from.LocalScale;
        Transform.LocalRotation = from.LocalRotation;
        Transform.LocalPosition = from.LocalPosition;
    }
}
