/*
 * Builds small figures out of boxes, balls and rods, and pairs each with the name of a model slot.
 * The table holds delegates, so nothing is built until a caller looks up an entry and runs it with
 * a kit and a parent transform. The drawing then adds its pieces under that parent, or under a
 * named group where several pieces must tilt or turn as one. The box and bottle entries are
 * lambdas that bind two colours to a shared drawing. The drawings keep no state between calls and
 * don't depend on each other's order.
 */
using System.Numerics;
using Pellam.Engine;
using M = Pellam.App.Theme.Models;

namespace Pellam.App;

/// <summary>
/// The models the app carries for the model slots, each a small scene of primitives in its own
/// space: ground at y = 0, about 0.7 units tall, front facing −z.
/// </summary>
internal static class SlotModelDrawings
{
    /// <summary>
    /// Serves for positions and sizes in model units and for rotations in degrees alike, so only
    /// the argument's place in a kit call tells which is meant.
    /// </summary>
    internal static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The drawings by slot name; the bundle's slot stays empty until a bundle model is filed into it.</summary>
    public static readonly (string Slot, Action<ModelKit, Transform> Draw)[] BySlot =
    [
        (nameof(ThreeDModelsController.Marble), Marble),
        (nameof(ThreeDModelsController.Compass), Compass),
        (nameof(ThreeDModelsController.Sheenra), Lamp),
        (nameof(ThreeDModelsController.Pebble), Cairn),
        (nameof(ThreeDModelsController.Lybrnth), Maze),
        (nameof(ThreeDModelsController.Figure), Figure),
        (nameof(ThreeDModelsController.Comet), Comet),
        (nameof(ThreeDModelsController.prairie1), Barn),
        (nameof(ThreeDModelsController.prairie2), Windmill),
        (nameof(ThreeDModelsController.harbor), Lighthouse),
        (nameof(ThreeDModelsController.Glacier), Glacier),
        (nameof(ThreeDModelsController.goblin), Goblin),
        (nameof(ThreeDModelsController.wagon), Wagon),
        (nameof(ThreeDModelsController.seaShell), SeaShell),
        (nameof(ThreeDModelsController.meadow_box), (k, b) => ProductBox(k, b, M.Leaf, M.Sand)),
        (nameof(ThreeDModelsController.meadow_packet), Packet),
        (nameof(ThreeDModelsController.summit_box), (k, b) => ProductBox(k, b, M.Sky, M.Snow)),
        (nameof(ThreeDModelsController.lagoon_bottle), (k, b) => Bottle(k, b, M.Sea, M.Sand)),
        (nameof(ThreeDModelsController.orchard_bottle), (k, b) => Bottle(k, b, M.Petal, M.Leaf)),
        (nameof(ThreeDModelsController.canyon_box), (k, b) => ProductBox(k, b, M.Brick, M.Pumpkin)),
        (nameof(ThreeDModelsController.cityBlock), CityBlock),
        (nameof(ThreeDModelsController.iPhoneX), Handset),
        (nameof(ThreeDModelsController.halloween), JackOLantern),
        (nameof(ThreeDModelsController.trellis), Trellis),
        (nameof(ThreeDModelsController.insideView), Room),
        (nameof(ThreeDModelsController.outsideView), Outdoors),
        (nameof(ThreeDModelsController.thistle), Thistle),
        (nameof(ThreeDModelsController.turkey), Turkey),
        (nameof(ThreeDModelsController.molecular), Molecule),
        (nameof(ThreeDModelsController.quill), Quill),
        (nameof(ThreeDModelsController.Rosebud), Rose),
    ];

    private static void Marble(ModelKit k, Transform b)
    {
        // A glass marble with a coloured core and a swirl band, resting in a small wooden dish.
        k.Rod(b, V(0, 0.015f, 0), 0.28f, 0.03f, M.Wood);
        // Core, swirls and glass share one centre. The swirls are 0.36 across, so they come out of
        // the 0.28 core yet stay within the 0.42 glass, whose low alpha lets them show.
        k.Ball(b, V(0, 0.25f, 0), 0.28f, M.Sea);
        k.Ball(b, V(0, 0.25f, 0), V(0.36f, 0.07f, 0.36f), M.Pumpkin, V(25, 0, 20));
        k.Ball(b, V(0, 0.25f, 0), V(0.36f, 0.06f, 0.36f), M.Snow, V(-30, 0, -35));
        k.Ball(b, V(0, 0.25f, 0), 0.42f, M.Glass);
        // The highlight's centre is about 0.19 from the marble's, against a glass radius of 0.21,
        // so the small ball just breaks the surface on the viewer's side.
        k.Ball(b, V(-0.08f, 0.34f, -0.15f), 0.06f, M.Snow, M.Snow * new Color(0.5f, 0.5f, 0.5f));
    }

    private static void Compass(ModelKit k, Transform b)
    {
        // The face looks at the viewer: the case's axis runs along z.
        var face = k.Group(b, "Face", V(0, 0.34f, 0), V(-90, 0, 0));
        // Inside the group, local y points to the viewer and local z points up. Greater y
        // therefore means nearer the front: case, paper, needle and hub are stacked at 0, 0.055,
        // 0.08 and 0.09.
        k.Rod(face, Vector3.Zero, 0.62f, 0.1f, M.Brass);
        k.Rod(face, V(0, 0.055f, 0), 0.52f, 0.02f, M.Paper);
        // Each needle half is 0.22 long and centred 0.11 from the hub, so the two meet in the
        // middle, with the red one pointing up.
        k.Box(face, V(0, 0.08f, 0.11f), V(0.05f, 0.02f, 0.22f), M.Wattle);
        k.Box(face, V(0, 0.08f, -0.11f), V(0.05f, 0.02f, 0.22f), M.Ink);
        k.Rod(face, V(0, 0.09f, 0), 0.05f, 0.02f, M.Brass);
        k.Ball(b, V(0, 0.68f, 0), V(0.1f, 0.1f, 0.06f), M.Brass);
        k.Box(b, V(0, 0.02f, 0), V(0.5f, 0.04f, 0.2f), M.DarkWood);
    }

    private static void Lamp(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.03f, 0), 0.34f, 0.06f, M.Iron);
        k.Rod(b, V(0, 0.3f, 0), 0.04f, 0.5f, M.Chrome);
        // The bulb spans y 0.48 to 0.64 and the shade starts at 0.56, so the lower half of the
        // bulb stays visible beneath it.
        k.Ball(b, V(0, 0.56f, 0), 0.16f, M.Glow, M.Glow);
        k.Rod(b, V(0, 0.64f, 0), 0.36f, 0.16f, M.Sea);
        k.Rod(b, V(0, 0.73f, 0), 0.2f, 0.04f, M.Sea);
    }

    private static void Cairn(ModelKit k, Transform b)
    {
        // Each stone overlaps the one below by about 0.01: this one tops out at 0.145 and the next
        // starts at 0.135. Changing a height means moving every stone above it, or a gap opens.
        k.Ball(b, V(0, 0.07f, 0), V(0.5f, 0.15f, 0.38f), M.Stone);
        k.Ball(b, V(0.02f, 0.2f, 0), V(0.38f, 0.13f, 0.3f), M.Iron, V(0, 20, 4));
        k.Ball(b, V(-0.01f, 0.31f, 0), V(0.28f, 0.11f, 0.22f), M.Sand, V(0, -15, -5));
        k.Ball(b, V(0.01f, 0.4f, 0), V(0.18f, 0.09f, 0.15f), M.Stone);
    }

    private static void Maze(ModelKit k, Transform b)
    {
        // The slab's top is at 0.04, while the hedges are raised from MazeLayout.FloorTop. The two
        // must agree, or the hedges float or sink.
        k.Box(b, V(0, 0.02f, 0), V(0.66f, 0.04f, 0.66f), M.Leaf);
        // The hedges; the ball, markers and ditches come with the maze's behaviour.
        foreach (var w in MazeLayout.Walls) k.Box(b, V(w.X, MazeLayout.FloorTop + MazeLayout.WallHeight / 2, w.Z), V(w.W, MazeLayout.WallHeight, w.D), M.DarkLeaf);
    }

    public static void Figure(ModelKit k, Transform b)
    {
        k.Rod(b, V(-0.06f, 0.14f, 0), 0.08f, 0.28f, M.Ink);
        k.Rod(b, V(0.06f, 0.14f, 0), 0.08f, 0.28f, M.Ink);
        k.Rod(b, V(0, 0.4f, 0), 0.24f, 0.28f, M.Sea);
        // The arms turn in opposite directions about z, so the upper ends lean in to the shoulders
        // and the hands stand away from the body.
        k.Rod(b, V(-0.16f, 0.41f, 0), 0.06f, 0.24f, M.Sea, V(0, 0, -12));
        k.Rod(b, V(0.16f, 0.41f, 0), 0.06f, 0.24f, M.Sea, V(0, 0, 12));
        k.Ball(b, V(0, 0.64f, 0), 0.18f, M.Sand);
        k.Ball(b, V(0, 0.7f, 0.01f), V(0.19f, 0.09f, 0.19f), M.DarkWood);
    }

    public static void Comet(ModelKit k, Transform b)
    {
        var flight = k.Group(b, "Flight", V(0, 0.35f, 0), V(0, 0, 35));
        k.Ball(flight, V(0, 0.18f, 0), 0.2f, M.Snow, M.Sky);
        // Starts at 1 because the head already fills the place of t = 0.
        for (var i = 1; i <= 6; i++)
        {
            // Division by 6f keeps the fraction. Halfway, at i = 3, the ball sits at y = -0.07
            // with size 0.125 and alpha 0.45; the last one sits at -0.32 with size 0.05 and alpha
            // 0.2.
            var t = i / 6f;
            k.Ball(flight, V(0, 0.18f - t * 0.5f, 0), 0.2f * (1 - t * 0.75f), new Color(0.5f, 0.8f, 1f, 0.7f - t * 0.5f), M.Sky);
        }
    }

    private static void Barn(ModelKit k, Transform b)
    {
        k.Box(b, V(0, 0.18f, 0), V(0.5f, 0.36f, 0.36f), M.Brick);
        // The roof: two slabs meeting at the ridge.
        k.Box(b, V(-0.13f, 0.44f, 0), V(0.32f, 0.04f, 0.4f), M.Iron, V(0, 0, 38));
        // Half a slab, 0.16, at 38 degrees covers about 0.126 across and 0.1 up. The inner edges
        // so meet near x = 0 at y = 0.54, and the eaves end just outside the walls. Width, tilt
        // and offset have to change together.
        k.Box(b, V(0.13f, 0.44f, 0), V(0.32f, 0.04f, 0.4f), M.Iron, V(0, 0, -38));
        k.Box(b, V(0, 0.13f, -0.185f), V(0.18f, 0.26f, 0.01f), M.Snow);
        // Set 0.005 further forward than the white panel and 0.04 smaller each way, which leaves a
        // 0.02 frame showing around the door.
        k.Box(b, V(0, 0.13f, -0.19f), V(0.14f, 0.22f, 0.01f), M.DarkWood);
        k.Rod(b, V(0.36f, 0.25f, 0.05f), 0.14f, 0.5f, M.Chrome);
        k.Ball(b, V(0.36f, 0.5f, 0.05f), 0.14f, M.Chrome);
    }

    private static void Windmill(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.25f, 0), 0.2f, 0.5f, M.Paper);
        k.Ball(b, V(0, 0.5f, 0), V(0.22f, 0.14f, 0.22f), M.Brick);
        // The hub is the group's origin, so turning this one transform turns all four arms. The 20
        // degrees keep them from standing as an upright cross.
        var sails = k.Group(b, "Sails", V(0, 0.48f, -0.13f), V(0, 0, 20));
        for (var i = 0; i < 4; i++)
        {
            var arm = k.Group(sails, "Arm", Vector3.Zero, V(0, 0, i * 90));
            // The blade runs from 0.02 to 0.32 out from the hub, and the hub ball covers the
            // opening at the centre.
            k.Box(arm, V(0, 0.17f, 0), V(0.07f, 0.3f, 0.01f), M.Wood);
        }
        k.Ball(sails, Vector3.Zero, 0.05f, M.Iron);
        k.Box(b, V(0, 0.01f, 0), V(0.6f, 0.02f, 0.3f), M.Leaf);
    }

    private static void Lighthouse(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.03f, 0), 0.44f, 0.06f, M.Stone);
        // Bands are 0.12 high and centred at 0.16, 0.28, 0.40 and 0.52, so they touch and end at
        // 0.58, just where the lamp room begins. The width falls from 0.24 to 0.165, close to the
        // lamp's 0.16.
        for (var i = 0; i < 4; i++)
            k.Rod(b, V(0, 0.1f + i * 0.12f + 0.06f, 0), 0.24f - i * 0.025f, 0.12f, i % 2 == 0 ? M.Snow : M.Wattle);
        k.Rod(b, V(0, 0.63f, 0), 0.16f, 0.1f, M.Glow, glow: M.Glow);
        k.Ball(b, V(0, 0.72f, 0), V(0.18f, 0.1f, 0.18f), M.Iron);
    }

    private static void Glacier(ModelKit k, Transform b)
    {
        k.Box(b, V(0, 0.02f, 0), V(0.7f, 0.04f, 0.4f), M.Sea);
        k.Box(b, V(-0.1f, 0.22f, 0), V(0.3f, 0.4f, 0.28f), M.Ice, V(0, 20, 8));
        k.Box(b, V(0.14f, 0.15f, 0.02f), V(0.24f, 0.28f, 0.24f), M.Ice, V(0, -25, -10));
        // Has the same rotation as the tall ice block, so the snow cap stays square to its top.
        k.Box(b, V(-0.1f, 0.43f, 0), V(0.2f, 0.08f, 0.2f), M.Snow, V(0, 20, 8));
        k.Box(b, V(0.24f, 0.08f, -0.06f), V(0.12f, 0.14f, 0.12f), M.Snow, V(0, 40, 0));
    }

    private static void Goblin(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.16f, 0), 0.3f, 0.3f, M.Feather);
        k.Ball(b, V(0, 0.44f, 0), V(0.32f, 0.28f, 0.28f), M.Goblin);
        // The ears' opposite turns make both outer ends droop.
        k.Ball(b, V(-0.22f, 0.5f, 0), V(0.16f, 0.05f, 0.06f), M.Goblin, V(0, 0, 25));
        k.Ball(b, V(0.22f, 0.5f, 0), V(0.16f, 0.05f, 0.06f), M.Goblin, V(0, 0, -25));
        k.Ball(b, V(-0.07f, 0.48f, -0.12f), 0.07f, M.Glow, M.Flame);
        k.Ball(b, V(0.07f, 0.48f, -0.12f), 0.07f, M.Glow, M.Flame);
        k.Ball(b, V(0, 0.4f, -0.14f), V(0.06f, 0.08f, 0.06f), M.DarkLeaf);
        k.Ball(b, V(0, 0.6f, 0), V(0.22f, 0.06f, 0.22f), M.Wattle);
    }

    private static void Wagon(ModelKit k, Transform b)
    {
        k.Box(b, V(0, 0.2f, 0), V(0.52f, 0.14f, 0.3f), M.Brick);
        k.Box(b, V(0, 0.29f, 0), V(0.54f, 0.03f, 0.32f), M.DarkWood);
        // The 90 degrees about x lay each rod's axis along z, making it a wheel. Centred at 0.09
        // with a diameter of 0.18 it touches the ground, and its inner face lies at the wagon's
        // side, z = 0.15.
        foreach (var x in new[] { -0.18f, 0.18f })
        foreach (var z in new[] { -0.17f, 0.17f })
            k.Rod(b, V(x, 0.09f, z), 0.18f, 0.04f, M.Ink, V(90, 0, 0));
        // A link is given by its two end points instead of a centre and a rotation.
        k.Link(b, V(0.26f, 0.2f, 0), V(0.5f, 0.36f, 0), 0.03f, M.Iron);
        k.Ball(b, V(0.51f, 0.37f, 0), 0.06f, M.Ink);
    }

    private static void SeaShell(ModelKit k, Transform b)
    {
        // A scallop: ribs fanning out from the hinge, on a little heap of sand.
        k.Ball(b, V(0, 0.03f, 0), V(0.6f, 0.08f, 0.36f), M.Sand);
        var shell = k.Group(b, "Shell", V(0, 0.08f, 0), V(-12, 0, 0));
        // Nine ribs, 15 degrees apart, fan from -60 to 60. Each is 0.48 long and centred 0.24 up,
        // so its lower end stays on the hinge. Testing the remainder against 0 also works for
        // negative i, where odd values give -1.
        for (var i = -4; i <= 4; i++)
        {
            var rib = k.Group(shell, "Rib", Vector3.Zero, V(0, 0, i * 15f));
            k.Ball(rib, V(0, 0.24f, 0), V(0.17f, 0.48f, 0.06f), i % 2 == 0 ? M.Paper : M.Sand);
        }
        k.Box(shell, V(0, 0.02f, 0), V(0.16f, 0.06f, 0.06f), M.Sand);
    }

    /// <summary>
    /// Drawn for three slots, so a change of shape shows in all of them. The front is at z = -0.08,
    /// and the printed parts go in small steps beyond it so that they aren't buried in the box.
    /// </summary>
    private static void ProductBox(ModelKit k, Transform b, Color color, Color band)
    {
        k.Box(b, V(0, 0.28f, 0), V(0.38f, 0.56f, 0.16f), color);
        k.Box(b, V(0, 0.36f, -0.082f), V(0.38f, 0.12f, 0.01f), band);
        k.Box(b, V(0, 0.36f, -0.088f), V(0.22f, 0.05f, 0.005f), M.Ink);
        k.Ball(b, V(0, 0.16f, -0.085f), V(0.14f, 0.14f, 0.01f), band);
    }

    private static void Packet(ModelKit k, Transform b)
    {
        k.Ball(b, V(0, 0.27f, 0), V(0.36f, 0.5f, 0.12f), M.Leaf);
        k.Box(b, V(0, 0.52f, 0), V(0.3f, 0.05f, 0.03f), M.DarkLeaf);
        k.Box(b, V(0, 0.3f, -0.06f), V(0.2f, 0.1f, 0.01f), M.Paper);
    }

    private static void Bottle(ModelKit k, Transform b, Color liquid, Color label)
    {
        k.Rod(b, V(0, 0.22f, 0), 0.2f, 0.44f, liquid);
        k.Ball(b, V(0, 0.44f, 0), V(0.2f, 0.12f, 0.2f), liquid);
        k.Rod(b, V(0, 0.55f, 0), 0.07f, 0.14f, liquid);
        k.Rod(b, V(0, 0.64f, 0), 0.08f, 0.05f, M.Brass);
        // The label is a sleeve only 0.005 wider than the body; at equal width the two surfaces
        // would coincide.
        k.Rod(b, V(0, 0.24f, 0), 0.205f, 0.16f, label);
    }

    private static void CityBlock(ModelKit k, Transform b)
    {
        k.Box(b, V(0, 0.01f, 0), V(0.7f, 0.02f, 0.4f), M.Iron);
        (float X, float Z, float W, float H, Color C)[] towers =
        [
            (-0.22f, 0.05f, 0.16f, 0.42f, M.Sky), (-0.04f, -0.04f, 0.14f, 0.62f, M.Chrome), (0.12f, 0.06f, 0.16f, 0.34f, M.Sand),
            (0.26f, -0.06f, 0.12f, 0.5f, M.Sea), (-0.1f, 0.12f, 0.12f, 0.26f, M.Brick),
        ];
        foreach (var t in towers)
        {
            // Half the height as centre puts the tower's foot at y = 0; W serves as both width and
            // depth.
            k.Box(b, V(t.X, t.H / 2f, t.Z), V(t.W, t.H, t.W), t.C);
            // Lies flush on the front wall. For the tower with Z = -0.04, W = 0.14 and H = 0.62,
            // the wall is at z = -0.11 and the strip at -0.112, 0.434 up.
            k.Box(b, V(t.X, t.H * 0.7f, t.Z - t.W / 2f - 0.002f), V(t.W * 0.7f, t.H * 0.06f, 0.004f), M.Glow, glow: M.Glow);
        }
    }

    private static void Handset(ModelKit k, Transform b)
    {
        var phone = k.Group(b, "Phone", V(0, 0.02f, 0), V(-8, 0, 0));
        k.Box(phone, V(0, 0.34f, 0), V(0.34f, 0.68f, 0.04f), M.Ink);
        k.Box(phone, V(0, 0.34f, -0.021f), V(0.3f, 0.62f, 0.004f), M.Sea, glow: M.Sea * new Color(0.35f, 0.35f, 0.35f));
        k.Box(phone, V(0, 0.64f, -0.024f), V(0.1f, 0.025f, 0.004f), M.Ink);
        // A few app tiles on the screen.
        Color[] tiles = [M.Pumpkin, M.Leaf, M.Snow, M.Petal, M.Glow, M.Sky];
        // Three tiles a row: the remainder picks the column and the integer division the row. Tile
        // 4 lands at x = 0, y = 0.43. A seventh tile would start a third row.
        for (var i = 0; i < tiles.Length; i++)
            k.Box(phone, V(-0.08f + i % 3 * 0.08f, 0.52f - i / 3 * 0.09f, -0.025f), V(0.055f, 0.055f, 0.004f), tiles[i],
                glow: tiles[i] * new Color(0.3f, 0.3f, 0.3f));
    }

    private static void JackOLantern(ModelKit k, Transform b)
    {
        k.Ball(b, V(0, 0.24f, 0), V(0.56f, 0.44f, 0.5f), M.Pumpkin);
        // The side lobes reach x = ±0.29, just past the middle ball's 0.28, which gives the
        // pumpkin its ribbed outline.
        k.Ball(b, V(-0.14f, 0.24f, 0.02f), V(0.3f, 0.42f, 0.44f), M.Pumpkin);
        k.Ball(b, V(0.14f, 0.24f, 0.02f), V(0.3f, 0.42f, 0.44f), M.Pumpkin);
        k.Rod(b, V(0.02f, 0.5f, 0), 0.06f, 0.12f, M.DarkLeaf, V(0, 0, -12));
        // The glowing face.
        k.Box(b, V(-0.12f, 0.31f, -0.235f), V(0.1f, 0.08f, 0.02f), M.Flame, V(0, 0, 20), M.Flame);
        k.Box(b, V(0.12f, 0.31f, -0.235f), V(0.1f, 0.08f, 0.02f), M.Flame, V(0, 0, -20), M.Flame);
        k.Box(b, V(0, 0.25f, -0.245f), V(0.05f, 0.05f, 0.02f), M.Flame, V(0, 0, 45), M.Flame);
        // The glow is passed by name because the next positional argument is the rotation, which
        // the mouth doesn't need.
        k.Box(b, V(0, 0.15f, -0.235f), V(0.26f, 0.05f, 0.02f), M.Flame, glow: M.Flame);
    }

    private static void Trellis(ModelKit k, Transform b)
    {
        for (var i = -2; i <= 2; i++)
        {
            k.Box(b, V(i * 0.13f, 0.34f, 0), V(0.025f, 0.68f, 0.025f), M.Wood);
            // One index places an upright and a crossbar: i + 2 shifts -2..2 to 0..4, giving bars
            // from y = 0.1 to 0.66.
            k.Box(b, V(0, 0.1f + (i + 2) * 0.14f, 0), V(0.6f, 0.025f, 0.025f), M.Wood);
        }
        // The fixed seed gives the same foliage on each build. Every ball draws x first and then
        // y, so an extra draw in the loop would move all the leaves after it.
        var rnd = new Random(7);
        for (var i = 0; i < 14; i++)
            k.Ball(b, V((float)rnd.NextDouble() * 0.5f - 0.25f, 0.1f + (float)rnd.NextDouble() * 0.55f, -0.03f), 0.09f,
                i % 4 == 0 ? M.Petal : M.Leaf);
    }

    private static void Room(ModelKit k, Transform b)
    {
        k.Box(b, V(0, 0.01f, 0), V(0.62f, 0.02f, 0.5f), M.Wood);
        k.Box(b, V(0, 0.3f, 0.24f), V(0.62f, 0.58f, 0.02f), M.Paper);
        // Only the back and this side are walled; the front and the other side stay open to show
        // the inside.
        k.Box(b, V(-0.3f, 0.3f, 0), V(0.02f, 0.58f, 0.5f), M.Sand);
        k.Box(b, V(0.1f, 0.38f, 0.225f), V(0.2f, 0.16f, 0.01f), M.Sky, glow: M.Sky.WithAlpha(1f) * new Color(0.3f, 0.3f, 0.3f));
        k.Box(b, V(0.05f, 0.16f, 0), V(0.24f, 0.02f, 0.16f), M.DarkWood);
        k.Rod(b, V(0.05f, 0.08f, 0), 0.04f, 0.14f, M.DarkWood);
        k.Rod(b, V(-0.15f, 0.1f, 0.05f), 0.1f, 0.2f, M.Leaf);
    }

    private static void Outdoors(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.01f, 0), 0.7f, 0.02f, M.Leaf);
        k.Rod(b, V(-0.1f, 0.15f, 0.05f), 0.06f, 0.28f, M.DarkWood);
        k.Ball(b, V(-0.1f, 0.38f, 0.05f), 0.3f, M.DarkLeaf);
        k.Ball(b, V(-0.02f, 0.45f, 0.04f), 0.2f, M.Leaf);
        k.Ball(b, V(0.22f, 0.6f, 0.1f), 0.12f, M.Glow, M.Flame);
        k.Ball(b, V(0.18f, 0.06f, -0.1f), V(0.14f, 0.08f, 0.1f), M.Stone);
    }

    private static void Thistle(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.22f, 0), 0.04f, 0.44f, M.DarkLeaf);
        k.Ball(b, V(-0.1f, 0.16f, 0), V(0.2f, 0.04f, 0.08f), M.Leaf, V(0, 0, 30));
        k.Ball(b, V(0.1f, 0.26f, 0), V(0.2f, 0.04f, 0.08f), M.Leaf, V(0, 0, -30));
        k.Ball(b, V(0, 0.5f, 0), 0.16f, M.DarkLeaf);
        for (var i = 0; i < 9; i++)
        {
            // Nine florets over eight steps cover -90 to 90 degrees with both ends included.
            var a = i * MathF.PI / 8f - MathF.PI / 2f;
            // The lean is 0.6 of the angle, converted to degrees and negated so that tips point
            // outwards. At i = 8 the floret sits at x = 0.06 and leans by -54 degrees; at i = 4 it
            // stands upright.
            k.Rod(b, V(MathF.Sin(a) * 0.06f, 0.62f + MathF.Cos(a) * 0.03f, 0), 0.03f, 0.16f, M.Violet, V(0, 0, -a * 180f / MathF.PI * 0.6f));
        }
    }

    private static void Turkey(ModelKit k, Transform b)
    {
        // The tail fan behind the bird.
        for (var i = -3; i <= 3; i++)
        {
            // Each feather turns about a point behind the body, so the seven spread from -66 to 66
            // degrees with their roots hidden by the bird.
            var feather = k.Group(b, "Feather", V(0, 0.26f, 0.1f), V(0, 0, i * 22f));
            k.Ball(feather, V(0, 0.2f, 0), V(0.12f, 0.38f, 0.02f), i % 2 == 0 ? M.Feather : M.Pumpkin);
            k.Ball(feather, V(0, 0.34f, -0.005f), V(0.08f, 0.1f, 0.02f), M.Flame);
        }
        k.Ball(b, V(0, 0.24f, 0), V(0.34f, 0.32f, 0.3f), M.Feather);
        k.Ball(b, V(0, 0.46f, -0.08f), 0.13f, M.DarkWood);
        k.Ball(b, V(0, 0.45f, -0.15f), V(0.04f, 0.04f, 0.06f), M.Flame);
        k.Ball(b, V(0.015f, 0.4f, -0.14f), V(0.03f, 0.08f, 0.03f), M.Wattle);
        k.Ball(b, V(-0.04f, 0.49f, -0.13f), 0.025f, M.Ink);
        k.Ball(b, V(0.04f, 0.49f, -0.13f), 0.025f, M.Ink);
        k.Rod(b, V(-0.06f, 0.05f, 0), 0.025f, 0.1f, M.Flame);
        k.Rod(b, V(0.06f, 0.05f, 0), 0.025f, 0.1f, M.Flame);
    }

    private static void Molecule(ModelKit k, Transform b)
    {
        Vector3[] atoms = [V(0, 0.38f, 0), V(0.2f, 0.52f, 0.05f), V(-0.2f, 0.52f, -0.05f), V(0.05f, 0.18f, 0.1f), V(-0.15f, 0.2f, -0.1f), V(0.22f, 0.26f, -0.08f)];
        // Matched to the atoms by index: a further atom needs a colour here, or the loop below
        // runs past the end.
        Color[] colours = [M.Petal, M.Snow, M.Snow, M.Sky, M.Ink, M.Sky];
        // Bonds run from the first atom to each of the others, centre to centre, and the balls
        // hide their ends.
        for (var i = 1; i < atoms.Length; i++) k.Link(b, atoms[0], atoms[i], 0.03f, M.Chrome);
        for (var i = 0; i < atoms.Length; i++) k.Ball(b, atoms[i], i == 0 ? 0.18f : 0.11f, colours[i]);
        k.Rod(b, V(0, 0.02f, 0), 0.3f, 0.04f, M.Ice.WithAlpha(1f));
    }

    private static void Quill(ModelKit k, Transform b)
    {
        k.Rod(b, V(0.12f, 0.07f, 0), 0.18f, 0.14f, M.Ink);
        k.Rod(b, V(0.12f, 0.145f, 0), 0.12f, 0.01f, M.Iron);
        // The origin is the nib, 0.02 below the pot's rim, so a different lean leaves the tip in
        // the ink.
        var pen = k.Group(b, "Pen", V(0.1f, 0.12f, 0), V(0, 0, 28));
        k.Rod(pen, V(0, 0.28f, 0), 0.015f, 0.56f, M.Sand);
        k.Ball(pen, V(-0.03f, 0.38f, 0), V(0.12f, 0.4f, 0.015f), M.Paper);
        k.Ball(pen, V(-0.02f, 0.36f, -0.01f), V(0.06f, 0.3f, 0.01f), M.Sky);
    }

    private static void Rose(ModelKit k, Transform b)
    {
        k.Rod(b, V(0, 0.22f, 0), 0.035f, 0.44f, M.DarkLeaf);
        k.Ball(b, V(-0.08f, 0.24f, 0), V(0.14f, 0.04f, 0.07f), M.Leaf, V(0, 0, 25));
        k.Ball(b, V(0.08f, 0.16f, 0), V(0.14f, 0.04f, 0.07f), M.Leaf, V(0, 0, -25));
        k.Ball(b, V(0, 0.48f, 0), V(0.12f, 0.08f, 0.12f), M.DarkLeaf);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            // The factor 57.3 turns radians into degrees, and the negative turn points each
            // petal's local x outwards. For i = 1 the petal stands at x = 0.015, z = 0.048, turned
            // by -72 degrees.
            k.Ball(b, V(MathF.Cos(a) * 0.05f, 0.56f, MathF.Sin(a) * 0.05f), V(0.12f, 0.16f, 0.1f), M.Petal, V(0, -a * 57.3f, 12));
        }
        k.Ball(b, V(0, 0.6f, 0), V(0.1f, 0.14f, 0.1f), M.Wattle);
    }
}
