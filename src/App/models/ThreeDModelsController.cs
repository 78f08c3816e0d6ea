using Pellam.Engine;

namespace Pellam.App;

/// <summary>Holder of the 3D model slots, one object per model key.</summary>
public class ThreeDModelsController : Behaviour
{
    public GameObject? Marble;

    public GameObject? Compass;

    public GameObject? Sheenra;

    public GameObject? Pebble;

    public GameObject? Lybrnth;

    public GameObject? Figure;

    public GameObject? Comet;

    public GameObject? prairie1;

    public GameObject? prairie2;

    public GameObject? harbor;

    public GameObject? Glacier;

    public GameObject? goblin;

    public GameObject? wagon;

    public GameObject? seaShell;

    public GameObject? meadow_box;

    public GameObject? meadow_packet;

    public GameObject? summit_box;

    public GameObject? lagoon_bottle;

    public GameObject? orchard_bottle;

    public GameObject? canyon_box;

    public GameObject? cityBlock;

    public GameObject? iPhoneX;

    public GameObject? halloween;

    public GameObject? trellis;

    public GameObject? insideView;

    public GameObject? outsideView;

    public GameObject? thistle;

    public GameObject? turkey;

    public GameObject? molecular;

    public GameObject? quill;

    public GameObject? nomadic;

    public GameObject? Rosebud;

    /// <summary>Every slot in declaration order (empty slots included as null).</summary>
    public GameObject?[] AllSlots() => new[]
    {
        Marble, Compass, Sheenra, Pebble, Lybrnth, Figure, Comet, prairie1, prairie2, harbor, Glacier, goblin, wagon, seaShell, meadow_box, meadow_packet, summit_box, lagoon_bottle, orchard_bottle, canyon_box, cityBlock, iPhoneX, halloween, trellis, insideView, outsideView, thistle, turkey, molecular, quill, nomadic, Rosebud,
    };
}
