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

    /// <summary>
    /// The model keys the dispatcher knows, in the order it tests them, each with its slot.
    /// Keys compare exactly ("Thistle" is a key, "thistle" is not); every other key is a model
    /// from the bundle and goes to <see cref="nomadic"/>.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, string Slot)> DispatcherKeys =
    [
        ("marble", nameof(Marble)), ("pebble", nameof(Pebble)), ("sheenra", nameof(Sheenra)), ("compass", nameof(Compass)),
        ("riddle", nameof(Lybrnth)), ("quill", nameof(quill)), ("Thistle", nameof(thistle)), ("figure", nameof(Figure)),
        ("harbor", nameof(harbor)), ("glacier", nameof(Glacier)), ("prairie1", nameof(prairie1)), ("prairie2", nameof(prairie2)),
        ("goblin", nameof(goblin)), ("wagon", nameof(wagon)), ("comet", nameof(Comet)), ("seaShell", nameof(seaShell)),
        ("indoor", nameof(insideView)), ("outdoor", nameof(outsideView)), ("crystal", nameof(molecular)),
        ("meadowbox", nameof(meadow_box)), ("meadowpacket", nameof(meadow_packet)), ("summitbox", nameof(summit_box)),
        ("canyonbox", nameof(canyon_box)), ("lagoonbottle", nameof(lagoon_bottle)), ("orchardbottle", nameof(orchard_bottle)),
        ("cityBlock", nameof(cityBlock)), ("handset", nameof(iPhoneX)), ("lantern", nameof(halloween)), ("harvest", nameof(turkey)),
        ("trellis", nameof(trellis)), ("rosebud", nameof(Rosebud)),
    ];

    /// <summary>The slot name for a trigger's model key.</summary>
    public static string SlotForKey(string model)
    {
        foreach (var (key, slot) in DispatcherKeys)
            if (key == model) return slot;
        // A key with "nomadic" in it names a bundle model, and so does any key not listed.
        return nameof(nomadic);
    }

    /// <summary>
    /// The bundle's asset names with the slot each is filed into. "figure" and "seashell" are the
    /// scene's own; every name not listed (the windmill, a tiger) goes to <see cref="nomadic"/>.
    /// </summary>
    public static readonly IReadOnlyList<(string Asset, string Slot)> BundleAssets =
    [
        ("marble", nameof(Marble)), ("compass", nameof(Compass)), ("sheenra", nameof(Sheenra)), ("pebble", nameof(Pebble)),
        ("riddle", nameof(Lybrnth)), ("comet", nameof(Comet)), ("prairie1", nameof(prairie1)), ("prairie2", nameof(prairie2)),
        ("harbor", nameof(harbor)), ("glacier", nameof(Glacier)), ("goblin", nameof(goblin)), ("wagon", nameof(wagon)),
        ("meadowbox", nameof(meadow_box)), ("meadowpacket", nameof(meadow_packet)), ("summitbox", nameof(summit_box)),
        ("lagoonbottle", nameof(lagoon_bottle)), ("orchardbottle", nameof(orchard_bottle)), ("canyonbox", nameof(canyon_box)),
        ("handset", nameof(iPhoneX)), ("lantern", nameof(halloween)), ("trellis", nameof(trellis)), ("outdoor", nameof(outsideView)),
        ("thistle", nameof(thistle)), ("harvest", nameof(turkey)), ("crystal", nameof(molecular)), ("quill", nameof(quill)),
    ];

    /// <summary>The slot a bundle asset is filed into (exact, case-sensitive).</summary>
    public static string SlotForAsset(string asset)
    {
        foreach (var (name, slot) in BundleAssets)
            if (name == asset) return slot;
        return nameof(nomadic);
    }

    /// <summary>Puts <paramref name="model"/> (or nothing) into the slot of that name; false when there is no such slot.</summary>
    public bool SetSlot(string slot, GameObject? model)
    {
        var field = typeof(ThreeDModelsController).GetField(slot);
        if (field is null || field.FieldType != typeof(GameObject)) return false;
        field.SetValue(this, model);
        return true;
    }

    /// <summary>The object in the slot of that name (null when the slot is empty or there is no such slot).</summary>
    public GameObject? GetSlot(string slot) => slot switch
    {
        nameof(Marble) => Marble,
        nameof(Compass) => Compass,
        nameof(Sheenra) => Sheenra,
        nameof(Pebble) => Pebble,
        nameof(Lybrnth) => Lybrnth,
        nameof(Figure) => Figure,
        nameof(Comet) => Comet,
        nameof(prairie1) => prairie1,
        nameof(prairie2) => prairie2,
        nameof(harbor) => harbor,
        nameof(Glacier) => Glacier,
        nameof(goblin) => goblin,
        nameof(wagon) => wagon,
        nameof(seaShell) => seaShell,
        nameof(meadow_box) => meadow_box,
        nameof(meadow_packet) => meadow_packet,
        nameof(summit_box) => summit_box,
        nameof(lagoon_bottle) => lagoon_bottle,
        nameof(orchard_bottle) => orchard_bottle,
        nameof(canyon_box) => canyon_box,
        nameof(cityBlock) => cityBlock,
        nameof(iPhoneX) => iPhoneX,
        nameof(halloween) => halloween,
        nameof(trellis) => trellis,
        nameof(insideView) => insideView,
        nameof(outsideView) => outsideView,
        nameof(thistle) => thistle,
        nameof(turkey) => turkey,
        nameof(molecular) => molecular,
        nameof(quill) => quill,
        nameof(nomadic) => nomadic,
        nameof(Rosebud) => Rosebud,
        _ => null,
    };

    /// <summary>Every slot in declaration order (empty slots included as null).</summary>
    public GameObject?[] AllSlots() => new[]
    {
        Marble, Compass, Sheenra, Pebble, Lybrnth, Figure, Comet, prairie1, prairie2, harbor, Glacier, goblin, wagon, seaShell, meadow_box, meadow_packet, summit_box, lagoon_bottle, orchard_bottle, canyon_box, cityBlock, iPhoneX, halloween, trellis, insideView, outsideView, thistle, turkey, molecular, quill, nomadic, Rosebud,
    };
}
