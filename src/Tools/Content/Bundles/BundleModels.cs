/*
 * Assembles every model of a bundle in memory as lists of coloured pieces, with no model files
 * read. First and Second are the entry points: they call one private builder per model, which uses
 * the Box, Rod, Cone and Ball helpers for pieces and Spin, Pulse and Bob for clips, and hands the
 * result to BundleModel.Of. A piece in a named group that has a pivot is placed around zero, and
 * the pivot says where that zero stands in the model. Group names tie pieces, pivots and clips
 * together as plain strings, so they must match exactly. The only shared state is the read-only
 * colours and placement tables, so each call builds fresh models.
 */
using System.Numerics;
using Pellam.App;

namespace Pellam.Tools.Content;

/// <summary>
/// The model templates of the sample bundle, drawn from a few low-poly shapes: ground at y = 0,
/// about 0.7 units tall, front towards −z. The clips the behaviours play (talking, turning,
/// glowing) are part of each file; nothing here plays them.
/// </summary>
public static class BundleModels
{
    /// <summary>
    /// Hex takes exactly two digits per channel with no leading "#"; a malformed string throws
    /// while the class is being initialised, which makes every model unusable. Static fields are
    /// set in textual order, so these colours must stay above LightColors, which reads some of
    /// them.
    /// </summary>
    private static readonly ModelColor Wood = ModelColor.Hex("8b5a2b"), DarkWood = ModelColor.Hex("5a3a1c"), Brass = ModelColor.Hex("c9a23f");
    private static readonly ModelColor Paper = ModelColor.Hex("f2ead3"), Ink = ModelColor.Hex("22252b"), Red = ModelColor.Hex("c0392b");
    private static readonly ModelColor Snow = ModelColor.Hex("f4f7fb"), Ice = ModelColor.Hex("9fd3f0"), Sea = ModelColor.Hex("2a7fb8");
    private static readonly ModelColor Leaf = ModelColor.Hex("4f8a3a"), Grass = ModelColor.Hex("7fb046"), Sand = ModelColor.Hex("e3c98f");
    private static readonly ModelColor Stone = ModelColor.Hex("8d8f94"), Iron = ModelColor.Hex("3d4147"), Pumpkin = ModelColor.Hex("e8751a");
    private static readonly ModelColor Petal = ModelColor.Hex("e06c9f"), Violet = ModelColor.Hex("7d4fb0"), Brick = ModelColor.Hex("a4483a");
    private static readonly ModelColor Glow = ModelColor.Hex("ffd35a", glows: true), Screen = ModelColor.Hex("3fa9f5", glows: true);
    private static readonly ModelColor Ember = ModelColor.Hex("ff9a2e", glows: true), Aqua = ModelColor.Hex("5ce1e6", glows: true);
    private static readonly ModelColor Mark = ModelColor.Hex("59f280", glows: true), Pit = ModelColor.Hex("1f1a14");
    private static readonly ModelColor Feather = ModelColor.Hex("7a4a26"), Wattle = ModelColor.Hex("d2332f"), Beak = ModelColor.Hex("e8b33a");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The position is the box's centre, so a box standing on the ground needs y at half its
    /// height: 0.04 high means y = 0.02. The turn is in degrees about x, y and z.
    /// </summary>
    private static ModelPart Box(float x, float y, float z, float w, float h, float d, ModelColor c, Vector3 turn = default, string group = "Body") =>
        new(Shape.Box, V(x, y, z), V(w, h, d), turn, c, group);

    /// <summary>
    /// The height runs along y before turning, and the one diameter serves both x and z. A turn of
    /// 90 about z therefore lays the rod along x, and 90 about x lays it along z.
    /// </summary>
    private static ModelPart Rod(float x, float y, float z, float diameter, float height, ModelColor c, Vector3 turn = default, string group = "Body") =>
        new(Shape.Cylinder, V(x, y, z), V(diameter, height, diameter), turn, c, group);

    /// <summary>
    /// Sized like Rod, with the position halfway up and not at the base: a roof 0.18 high that
    /// starts at 0.47 is placed at y = 0.56.
    /// </summary>
    private static ModelPart Cone(float x, float y, float z, float diameter, float height, ModelColor c, Vector3 turn = default, string group = "Body") =>
        new(Shape.Cone, V(x, y, z), V(diameter, height, diameter), turn, c, group);

    /// <summary>
    /// Takes three separate sizes, so it also makes flattened or stretched balls, but it has no
    /// turn: they stay aligned to the axes.
    /// </summary>
    private static ModelPart Ball(float x, float y, float z, float w, float h, float d, ModelColor c, string group = "Body") =>
        new(Shape.Sphere, V(x, y, z), V(w, h, d), default, c, group);

    /// <summary>
    /// The full turn is cut into steps of 120 degrees because interpolating between orientations
    /// takes the shorter way round: 0 and 360 are the same orientation, so two keys alone could
    /// show no movement. The axis must have length 1, as it is multiplied by the degrees. With 3
    /// seconds the keys fall at 0, 1, 2 and 3.
    /// </summary>
    private static ModelClip Spin(string name, string group, Vector3 axis, float seconds) =>
        new(name, group, ClipChannel.Rotation, [(0, Vector3.Zero), (seconds / 3, axis * 120), (seconds * 2 / 3, axis * 240), (seconds, axis * 360)]);

    /// <summary>
    /// Ends on the value it starts with, so it repeats without a jump. Glow, for example, goes from
    /// 0.9 to 1.15 at 0.75 s and back to 0.9 at 1.5 s.
    /// </summary>
    private static ModelClip Pulse(string name, string group, float low, float high, float seconds) =>
        new(name, group, ClipChannel.Scale, [(0, Vector3.One * low), (seconds / 2, Vector3.One * high), (seconds, Vector3.One * low)]);

    /// <summary>
    /// The keys are offsets that start and end at zero, not heights in the model: Comet's head has
    /// its pivot at y = 0.45, yet Float's keys run 0, 0.05, 0.
    /// </summary>
    private static ModelClip Bob(string name, string group, float height, float seconds) =>
        new(name, group, ClipChannel.Translation, [(0, Vector3.Zero), (seconds / 2, V(0, height, 0)), (seconds, Vector3.Zero)]);

    /// <summary>
    /// Serves models with a single movable group; Sheenra, Riddle and Outdoor have several and fill
    /// a dictionary of their own.
    /// </summary>
    private static Dictionary<string, Vector3> Pivot(string group, float x, float y, float z) => new() { [group] = V(x, y, z) };

    /// <summary>The first published bundle: a model for every bundle key, plus the windmill, which has no slot of its own.</summary>
    public static IReadOnlyList<BundleModel> First() =>
    [
        Marble(), Compass(Brass), Sheenra(), Pebble(), Riddle(), Comet(), Prairie1(), Prairie2(), Harbor(), Glacier(), Goblin(), Wagon(),
        ProductBox("meadowbox", Leaf, Sand), Packet(), ProductBox("summitbox", Sea, Snow), Bottle("lagoonbottle", Sea, Sand),
        Bottle("orchardbottle", Petal, Leaf), ProductBox("canyonbox", Brick, Pumpkin), Handset(), Lantern(), Trellis(), Outdoor(),
        Thistle(), Harvest(), Crystal(), Quill(), Windmill(),
    ];

    /// <summary>The second bundle: the compass gets a red case, and a tiger joins (before the windmill, which stays last).</summary>
    public static IReadOnlyList<BundleModel> Second()
    {
        // Swaps the compass in its own position, so the order of the list stays that of First. The
        // match is by asset name, and renaming the model would silently leave the brass case in
        // place.
        var list = First().Select(m => m.Name == "compass" ? Compass(Red) : m).ToList();
        // The index is looked up before inserting, so the tiger takes the windmill's place and
        // pushes it back by one, from 26 to 27. Without a model named "windmill" FindIndex gives
        // -1 and Insert throws.
        list.Insert(list.FindIndex(m => m.Name == "windmill"), Tiger());
        return list;
    }

    /// <summary>
    /// The base fills y from 0 to 0.04 and the large ball, 0.36 across and centred at 0.22, starts
    /// at exactly 0.04, so it rests on the base.
    /// </summary>
    private static BundleModel Marble() => BundleModel.Of("marble",
    [
        Rod(0, 0.02f, 0, 0.34f, 0.04f, Wood),
        Ball(0, 0.22f, 0, 0.36f, 0.36f, 0.36f, Ice),
        Ball(0, 0.22f, 0, 0.2f, 0.2f, 0.2f, Pumpkin),
        Ball(0.07f, 0.3f, -0.12f, 0.06f, 0.06f, 0.06f, Snow),
    ]);

    /// <summary>A pocket compass lying on its back, face up, with a lid hinge and a needle that seeks north.</summary>
    private static BundleModel Compass(ModelColor rim) => BundleModel.Of("compass",
    [
        Rod(0, 0.05f, 0, 0.62f, 0.1f, rim),
        Rod(0, 0.101f, 0, 0.52f, 0.004f, Paper),
        Box(0, 0.104f, 0.2f, 0.03f, 0.004f, 0.06f, Ink),
        Box(0, 0.104f, -0.2f, 0.03f, 0.004f, 0.06f, Ink),
        Box(0.2f, 0.104f, 0, 0.06f, 0.004f, 0.03f, Ink),
        Box(-0.2f, 0.104f, 0, 0.06f, 0.004f, 0.03f, Ink),
        Ball(0, 0.05f, 0.33f, 0.09f, 0.09f, 0.07f, rim),
        Cone(0, 0, -0.09f, 0.06f, 0.18f, Red, V(-90, 0, 0), "Needle"),
        Cone(0, 0, 0.09f, 0.06f, 0.18f, Snow, V(90, 0, 0), "Needle"),
        Rod(0, 0.005f, 0, 0.04f, 0.02f, rim, default, "Needle"),
    ], [Spin("Seek", "Needle", V(0, 1, 0), 4)], Pivot("Needle", 0, 0.115f, 0));

    /// <summary>The lamp with its ring of lamps (shown while it is on, turned by "Shine") and its hum.</summary>
    private static BundleModel Sheenra()
    {
        // The bulb sits at zero because its pivot carries the height; the other pieces here belong
        // to the still body and use model coordinates.
        var parts = new List<ModelPart>
        {
            Rod(0, 0.03f, 0, 0.34f, 0.06f, Iron),
            Rod(0, 0.3f, 0, 0.04f, 0.5f, Stone),
            Ball(0, 0, 0, 0.16f, 0.16f, 0.16f, Glow, "Bulb"),
            Cone(0, 0.66f, 0, 0.42f, 0.22f, Sea),
        };
        for (var i = 0; i < 6; i++)
        {
            // Six lamps, 60 degrees apart on a circle of radius 0.2 around the group's zero: i = 1
            // gives x = 0.1 and z = 0.173. Centring the circle on zero is what makes Shine turn
            // the ring in place.
            var a = i * MathF.Tau / 6;
            parts.Add(Ball(MathF.Cos(a) * 0.2f, 0, MathF.Sin(a) * 0.2f, 0.06f, 0.06f, 0.06f, Glow, "Lights"));
        }
        // Both groups share one point but stay separate, so that the bulb can pulse without the
        // ring and the ring can turn without the bulb.
        var pivots = new Dictionary<string, Vector3> { ["Bulb"] = V(0, 0.56f, 0), ["Lights"] = V(0, 0.56f, 0) };
        // Of has no parameter for sounds, so they are set on a copy through "with".
        return BundleModel.Of("sheenra", parts, [Pulse("Glow", "Bulb", 0.9f, 1.15f, 1.5f), Spin("Shine", "Lights", V(0, 1, 0), 2)], pivots) with
        {
            Sounds = [new ModelSound("SheenraSound", ToneWav.Loop(2, 0.5f, 1, 523, 1046, 1569))],
        };
    }

    /// <summary>
    /// The stones are stacked by their half heights: they span 0 to 0.14, 0.135 to 0.265, 0.265 to
    /// 0.375 and 0.375 to 0.465. Changing one height means moving the stones above it.
    /// </summary>
    private static BundleModel Pebble() => BundleModel.Of("pebble",
    [
        Ball(0, 0.07f, 0, 0.46f, 0.14f, 0.4f, Stone),
        Ball(0.02f, 0.2f, 0, 0.36f, 0.13f, 0.32f, ModelColor.Hex("a7a9ad")),
        Ball(-0.01f, 0.32f, 0.01f, 0.26f, 0.11f, 0.24f, Stone),
        Ball(0, 0.42f, 0, 0.16f, 0.09f, 0.15f, ModelColor.Hex("bfc1c4")),
    ]);

    /// <summary>
    /// The hedge maze on the app's plan with its finish markers, ditches and ball, each a part of
    /// its own for the game to show, hide and roll. Written with x turned over, so that once read
    /// into the app's axes the hedges stand where the ball's physics has them.
    /// </summary>
    private static BundleModel Riddle()
    {
        // The slab is centred at half its thickness, so its upper face lies at FloorTop, the level
        // from which everything else in the maze is measured.
        var parts = new List<ModelPart> { Box(0, MazeLayout.FloorTop / 2, 0, 0.7f, MazeLayout.FloorTop, 0.7f, Grass) };
        // Only the centre's x is negated; the width needs no change because a box is symmetric.
        // The added half height stands each hedge on the floor.
        foreach (var w in MazeLayout.Walls)
            parts.Add(Box(-w.X, MazeLayout.FloorTop + MazeLayout.WallHeight / 2, w.Z, w.W, MazeLayout.WallHeight, w.D, Leaf));
        var pivots = new Dictionary<string, Vector3>();
        // The group's number is the index in MazeLayout.Finishes, so reordering that array changes
        // which marker bears which name.
        for (var i = 0; i < MazeLayout.Finishes.Length; i++)
        {
            parts.Add(Rod(0, 0, 0, 0.08f, 0.003f, Mark, default, "Finish" + i));
            // The plan is flat, so its Y becomes the model's z. The disc is 0.003 thick and
            // centred 0.003 above the floor, which leaves a gap of 0.0015 and keeps the two faces
            // from coinciding.
            pivots["Finish" + i] = V(-MazeLayout.Finishes[i].X, MazeLayout.FloorTop + 0.003f, MazeLayout.Finishes[i].Y);
        }
        for (var i = 0; i < MazeLayout.Ditches.Length; i++)
        {
            parts.Add(Box(0, 0, 0, MazeLayout.DitchSize, 0.008f, MazeLayout.DitchSize, Pit, default, "Ditch" + i));
            // Same mapping as for the finishes, with x negated and the plan's Y used as z. At
            // 0.008 thick and centred 0.004 up, the dark square starts exactly at the floor and
            // rises above it.
            pivots["Ditch" + i] = V(-MazeLayout.Ditches[i].X, MazeLayout.FloorTop + 0.004f, MazeLayout.Ditches[i].Y);
        }
        parts.Add(Ball(0, 0, 0, MazeLayout.BallDiameter, MazeLayout.BallDiameter, MazeLayout.BallDiameter, Brass, "Ball"));
        // Half the diameter above the floor makes the ball touch it. The ball's rest place is the
        // middle of the maze.
        pivots["Ball"] = V(0, MazeLayout.FloorTop + MazeLayout.BallDiameter / 2, 0);
        return BundleModel.Of("riddle", parts, pivots: pivots);
    }

    /// <summary>
    /// The tail belongs to Head as well, so Float lifts both together, from 0.45 to 0.5 after one
    /// second, while the stand stays put.
    /// </summary>
    private static BundleModel Comet() => BundleModel.Of("comet",
    [
        Ball(0, 0, 0, 0.22f, 0.22f, 0.22f, Ice, "Head"),
        Cone(0.26f, 0.12f, 0, 0.2f, 0.6f, Aqua, V(0, 0, 62), "Head"),
        Rod(0, 0.02f, 0, 0.3f, 0.04f, Iron),
    ], [Bob("Float", "Head", 0.05f, 2)], Pivot("Head", 0, 0.45f, 0));

    /// <summary>
    /// The door's centre lies at z = -0.205, just past the wall's front at -0.2, so that it isn't
    /// buried in the wall. The silo ends at 0.48, where its cone begins.
    /// </summary>
    private static BundleModel Prairie1() => BundleModel.Of("prairie1",
    [
        Box(0, 0.02f, 0, 0.8f, 0.04f, 0.6f, Grass),
        Box(0, 0.22f, 0, 0.5f, 0.36f, 0.4f, Red),
        Box(-0.13f, 0.47f, 0, 0.3f, 0.04f, 0.44f, Snow, V(0, 0, -35)),
        Box(0.13f, 0.47f, 0, 0.3f, 0.04f, 0.44f, Snow, V(0, 0, 35)),
        Box(0, 0.16f, -0.205f, 0.16f, 0.24f, 0.02f, Snow),
        Rod(0.33f, 0.25f, 0.1f, 0.14f, 0.46f, Stone),
        Cone(0.33f, 0.54f, 0.1f, 0.16f, 0.12f, Iron),
    ]);

    /// <summary>
    /// The bales are rods laid along x, so their diameter is now their height. The lower two reach
    /// up to 0.24 and the third starts at 0.23, sinking in slightly so that no gap shows.
    /// </summary>
    private static BundleModel Prairie2() => BundleModel.Of("prairie2",
    [
        Box(0, 0.02f, 0, 0.8f, 0.04f, 0.6f, Sand),
        Rod(-0.18f, 0.13f, -0.05f, 0.22f, 0.24f, Beak, V(0, 0, 90)),
        Rod(0.16f, 0.13f, 0.08f, 0.22f, 0.24f, Beak, V(0, 0, 90)),
        Rod(0, 0.33f, 0.02f, 0.2f, 0.22f, Beak, V(0, 0, 90)),
        Box(0, 0.12f, 0.27f, 0.76f, 0.03f, 0.02f, Wood),
        Box(-0.36f, 0.1f, 0.27f, 0.03f, 0.18f, 0.03f, Wood),
        Box(0.36f, 0.1f, 0.27f, 0.03f, 0.18f, 0.03f, Wood),
    ]);

    /// <summary>
    /// The bands stack end to end, 0.06 to 0.24, 0.24 to 0.38 and 0.38 to 0.52, so a change in one
    /// moves those above. The lamp is wider than it is deep, which makes its turning visible.
    /// </summary>
    private static BundleModel Harbor() => BundleModel.Of("harbor",
    [
        Rod(0, 0.03f, 0, 0.5f, 0.06f, Stone),
        Rod(0, 0.15f, 0, 0.22f, 0.18f, Snow),
        Rod(0, 0.31f, 0, 0.2f, 0.14f, Red),
        Rod(0, 0.45f, 0, 0.18f, 0.14f, Snow),
        Rod(0, 0.56f, 0, 0.22f, 0.04f, Iron),
        Box(0, 0, 0, 0.12f, 0.09f, 0.04f, Glow, default, "Lamp"),
        Cone(0, 0.69f, 0, 0.2f, 0.1f, Red),
    ], [Spin("Beam", "Lamp", V(0, 1, 0), 3)], Pivot("Lamp", 0, 0.62f, 0));

    /// <summary>
    /// All three peaks start at y = 0.03, a little under the water's surface at 0.04, so their
    /// bases never show a gap. The floe starts at 0.04, right on the surface.
    /// </summary>
    private static BundleModel Glacier() => BundleModel.Of("glacier",
    [
        Box(0, 0.02f, 0, 0.8f, 0.04f, 0.6f, Sea),
        Cone(-0.12f, 0.26f, 0, 0.4f, 0.46f, Snow),
        Cone(0.16f, 0.19f, 0.05f, 0.3f, 0.32f, Ice),
        Cone(0.02f, 0.13f, -0.15f, 0.24f, 0.2f, Ice),
        Box(0.28f, 0.07f, -0.18f, 0.1f, 0.06f, 0.08f, Snow, V(0, 25, 0)),
    ]);

    /// <summary>
    /// Ears, eyes and mouth are in Head with offsets from its pivot, so Hop carries the whole face
    /// along; the body isn't in the clip and stays still.
    /// </summary>
    private static BundleModel Goblin() => BundleModel.Of("goblin",
    [
        Ball(0, 0.2f, 0, 0.3f, 0.34f, 0.24f, Leaf),
        Box(0, 0.2f, 0, 0.32f, 0.12f, 0.26f, DarkWood),
        Ball(0, 0, 0, 0.26f, 0.24f, 0.24f, Grass, "Head"),
        Cone(-0.16f, 0.02f, 0, 0.06f, 0.16f, Grass, V(0, 0, 70), "Head"),
        Cone(0.16f, 0.02f, 0, 0.06f, 0.16f, Grass, V(0, 0, -70), "Head"),
        Ball(-0.05f, 0.03f, -0.11f, 0.05f, 0.05f, 0.03f, Glow, "Head"),
        Ball(0.05f, 0.03f, -0.11f, 0.05f, 0.05f, 0.03f, Glow, "Head"),
        Box(0, -0.06f, -0.115f, 0.09f, 0.02f, 0.02f, Ink, default, "Head"),
    ], [Bob("Hop", "Head", 0.04f, 0.8f)], Pivot("Head", 0, 0.48f, 0));

    /// <summary>
    /// The wheels are rods turned to lie along z, 0.2 across, and their pivot at y = 0.1 makes them
    /// just touch the ground.
    /// </summary>
    private static BundleModel Wagon() => BundleModel.Of("wagon",
    [
        Box(0, 0.2f, 0, 0.62f, 0.12f, 0.34f, Wood),
        Rod(0, 0.36f, 0, 0.34f, 0.56f, Paper, V(0, 0, 90)),
        Box(-0.42f, 0.16f, 0, 0.26f, 0.02f, 0.03f, DarkWood),
        Rod(-0.2f, 0, -0.18f, 0.2f, 0.03f, DarkWood, V(90, 0, 0), "Wheels"),
        Rod(0.2f, 0, -0.18f, 0.2f, 0.03f, DarkWood, V(90, 0, 0), "Wheels"),
        Rod(-0.2f, 0, 0.18f, 0.2f, 0.03f, DarkWood, V(90, 0, 0), "Wheels"),
        Rod(0.2f, 0, 0.18f, 0.2f, 0.03f, DarkWood, V(90, 0, 0), "Wheels"),
    ], [Spin("Roll", "Wheels", V(0, 0, 1), 2)], Pivot("Wheels", 0, 0.1f, 0));

    /// <summary>
    /// The box's faces lie at z = ±0.11 and the bands reach out to ±0.117, also being 0.01 wider
    /// than the box; flush bands would share its faces. The red seal is on the front only.
    /// </summary>
    private static BundleModel ProductBox(string name, ModelColor body, ModelColor band) => BundleModel.Of(name,
    [
        Box(0, 0.3f, 0, 0.36f, 0.6f, 0.22f, body),
        Box(0, 0.36f, -0.112f, 0.37f, 0.14f, 0.01f, band),
        Box(0, 0.36f, 0.112f, 0.37f, 0.14f, 0.01f, band),
        Ball(0, 0.36f, -0.12f, 0.08f, 0.08f, 0.01f, Red),
    ]);

    /// <summary>
    /// Bag and top strip have the same tilt of -8 degrees so that they stay parallel; change both
    /// together. The asset name is "meadowpacket", not the method's name.
    /// </summary>
    private static BundleModel Packet() => BundleModel.Of("meadowpacket",
    [
        Box(0, 0.22f, 0, 0.34f, 0.44f, 0.08f, Grass, V(-8, 0, 0)),
        Box(0, 0.46f, 0.03f, 0.34f, 0.04f, 0.03f, Leaf, V(-8, 0, 0)),
        Ball(0, 0.24f, -0.05f, 0.14f, 0.14f, 0.02f, Petal),
    ]);

    /// <summary>
    /// The label is 0.005 wider than the glass so that it lies outside it. Body, shoulder, neck and
    /// cap follow upwards, with the neck starting at 0.5, inside the shoulder that ends at 0.52.
    /// </summary>
    private static BundleModel Bottle(string name, ModelColor glass, ModelColor label) => BundleModel.Of(name,
    [
        Rod(0, 0.2f, 0, 0.24f, 0.4f, glass),
        Rod(0, 0.22f, 0, 0.245f, 0.14f, label),
        Cone(0, 0.46f, 0, 0.24f, 0.12f, glass),
        Rod(0, 0.56f, 0, 0.08f, 0.12f, glass),
        Rod(0, 0.64f, 0, 0.09f, 0.04f, Iron),
    ]);

    /// <summary>
    /// The phone is 0.6 tall around its pivot at 0.36, so its lower edge is at 0.06 and clears the
    /// stand, whose top is at 0.04, as it turns. The screen sits just proud of the front and the
    /// lens of the back.
    /// </summary>
    private static BundleModel Handset() => BundleModel.Of("handset",
    [
        Box(0, 0, 0, 0.3f, 0.6f, 0.04f, Ink, default, "Phone"),
        Box(0, 0, -0.021f, 0.27f, 0.55f, 0.005f, Screen, default, "Phone"),
        Box(0, 0.255f, -0.025f, 0.08f, 0.02f, 0.005f, Ink, default, "Phone"),
        Rod(0.08f, 0.22f, 0.024f, 0.05f, 0.01f, Iron, V(90, 0, 0), "Phone"),
        Rod(0, 0.02f, 0, 0.3f, 0.04f, Iron),
    ], [Spin("Turn", "Phone", V(0, 1, 0), 5)], Pivot("Phone", 0, 0.36f, 0));

    /// <summary>
    /// Both clips scale the same group on the same channel. The slit is 0.05 high, so Talk opens it
    /// from 0.02 to 0.16 in 0.12 s, while Idle only moves between 0.0175 and 0.025. It grows up and
    /// down alike because the pivot is at its centre.
    /// </summary>
    private static BundleModel Lantern() => BundleModel.Of("lantern",
    [
        Ball(0, 0.22f, 0, 0.52f, 0.42f, 0.48f, Pumpkin),
        Rod(0, 0.46f, 0, 0.05f, 0.1f, Leaf),
        Cone(-0.1f, 0.3f, -0.22f, 0.08f, 0.08f, Ember, V(-90, 0, 0)),
        Cone(0.1f, 0.3f, -0.22f, 0.08f, 0.08f, Ember, V(-90, 0, 0)),
        Box(0, 0, 0, 0.22f, 0.05f, 0.03f, Ember, default, "Mouth"),
    ], [Jaw("Talk", 0.4f, 3.2f, 0.24f), Jaw("Idle", 0.35f, 0.5f, 2)], Pivot("Mouth", 0, 0.14f, -0.225f));

    /// <summary>The lantern's mouth opening and closing: its slit grows from <paramref name="shut"/> to <paramref name="open"/> times its height.</summary>
    private static ModelClip Jaw(string name, float shut, float open, float seconds) =>
        new(name, "Mouth", ClipChannel.Scale, [(0, V(1, shut, 1)), (seconds / 2, V(1.1f, open, 1)), (seconds, V(1, shut, 1))]);

    private static BundleModel Trellis()
    {
        var parts = new List<ModelPart>
        {
            Box(-0.28f, 0.3f, 0, 0.04f, 0.6f, 0.04f, Wood),
            Box(0.28f, 0.3f, 0, 0.04f, 0.6f, 0.04f, Wood),
            Box(0, 0.62f, 0, 0.64f, 0.04f, 0.06f, Wood),
        };
        // Slats at y = 0.14, 0.28, 0.42 and 0.56, each as long as the distance between the centres
        // of the two posts.
        for (var i = 0; i < 4; i++) parts.Add(Box(0, 0.14f + i * 0.14f, 0, 0.56f, 0.02f, 0.02f, Wood));
        // Hand-picked spots that all lie on wood: x = ±0.28 is a post and y = 0.62 is the top
        // beam. Moving either means moving these too.
        foreach (var (x, y) in new[] { (-0.28f, 0.5f), (0.28f, 0.34f), (-0.1f, 0.62f), (0.14f, 0.62f), (-0.28f, 0.22f) })
        {
            parts.Add(Ball(x, y, -0.04f, 0.09f, 0.09f, 0.06f, Petal));
            // The leaf sits to the side, lower and less far forward than its blossom, so the
            // blossom stays in front.
            parts.Add(Ball(x + 0.05f, y - 0.04f, -0.03f, 0.07f, 0.04f, 0.04f, Leaf));
        }
        return BundleModel.Of("trellis", parts);
    }

    /// <summary>
    /// The cottage with its lit tree: the tree's lights (one lit at a time), two elves beside it
    /// with their idle, sleep and wake clips, and the day and night sounds.
    /// </summary>
    private static BundleModel Outdoor()
    {
        var parts = new List<ModelPart>
        {
            Box(0, 0.02f, 0, 0.8f, 0.04f, 0.6f, Grass),
            Box(-0.16f, 0.16f, 0.1f, 0.32f, 0.24f, 0.26f, Sand),
            Cone(-0.16f, 0.37f, 0.1f, 0.46f, 0.18f, Brick),
            Box(-0.16f, 0.11f, -0.035f, 0.08f, 0.14f, 0.01f, DarkWood),
            Box(-0.05f, 0.19f, -0.035f, 0.06f, 0.06f, 0.01f, Glow),
            Rod(0.2f, 0.07f, -0.08f, 0.06f, 0.1f, DarkWood),
            Cone(0.2f, 0.26f, -0.08f, 0.36f, 0.3f, Leaf),
            Cone(0.2f, 0.46f, -0.08f, 0.26f, 0.24f, Leaf),
            Cone(0.2f, 0.62f, -0.08f, 0.06f, 0.06f, Glow),
        };
        var pivots = new Dictionary<string, Vector3>();
        var clips = new List<ModelClip>();
        foreach (var (name, at) in TreeLights)
        {
            // The colour follows from the number of parts so far, read before this one is added.
            // Nine parts precede the lights, so Light0 takes 9 % 4 = 1, Ember, and Light3 takes 12
            // % 4 = 0, Glow. Adding a part above shifts all the lights' colours.
            parts.Add(Ball(0, 0, 0, 0.05f, 0.05f, 0.05f, LightColors[parts.Count % LightColors.Length], name));
            pivots[name] = at;
        }
        foreach (var (name, at) in Elves)
        {
            parts.Add(Cone(0, 0.04f, 0, 0.06f, 0.08f, Red, default, name));
            parts.Add(Ball(0, 0.1f, 0, 0.045f, 0.045f, 0.045f, Sand, name));
            parts.Add(Cone(0, 0.145f, 0, 0.05f, 0.06f, Leaf, default, name));
            // The elf's lowest piece starts at the group's zero, so the pivot is at its feet, and
            // Sleep tips it over from there instead of turning it about its middle.
            pivots[name] = at;
            // A clip moves one group, so each elf gets its own three, under the same names as the
            // other's.
            clips.Add(new ModelClip("Take001", name, ClipChannel.Translation, [(0, Vector3.Zero), (0.4f, V(0, 0.012f, 0)), (0.8f, Vector3.Zero)]));
            clips.Add(new ModelClip("Sleep", name, ClipChannel.Rotation, [(0, Vector3.Zero), (0.3f, V(0, 0, 40)), (0.6f, V(0, 0, 75))]));
            // Starts at the 75 degrees where Sleep ends and finishes upright, so playing one after
            // the other has no jump. Change the two end values together.
            clips.Add(new ModelClip("Wake", name, ClipChannel.Rotation, [(0, V(0, 0, 75)), (0.4f, V(0, 0, 20)), (0.75f, Vector3.Zero)]));
        }
        return BundleModel.Of("outdoor", parts, clips, pivots) with
        {
            Sounds = [new ModelSound("DaySound", ToneWav.Loop(2, 0.35f, 1, 659, 988)), new ModelSound("NightSound", ToneWav.Loop(2, 0.3f, 1, 196, 294))],
        };
    }

    /// <summary>
    /// Must stay below the colour fields: placed above them, it would be filled with nulls.
    /// </summary>
    private static readonly ModelColor[] LightColors = [Glow, Ember, Aqua, ModelColor.Hex("ff5a7a", glows: true)];

    /// <summary>The tree's lights, climbing round its crown on the surface of its two cones.</summary>
    private static readonly (string Name, Vector3 At)[] TreeLights = new[] { 0.14f, 0.2f, 0.27f, 0.36f, 0.42f, 0.5f }
        .Select((y, i) =>
        {
            // Gives a cone's radius at height y, shrinking evenly to 0 at the tip, and 0 outside
            // the cone. Inside this lambda it hides the Cone helper that makes parts.
            static float Cone(float y, float bottom, float height, float radius) =>
                y < bottom || y > bottom + height ? 0 : radius * (1 - (y - bottom) / height);
            // The numbers repeat the two leaf cones in Outdoor (bottom, height, half the diameter)
            // and must change with them. Where the cones overlap the wider one counts: at y = 0.36
            // they give 0.03 and 0.119, so r is 0.124. The extra 0.005 lifts the light off the
            // surface.
            var r = MathF.Max(Cone(y, 0.11f, 0.3f, 0.18f), Cone(y, 0.34f, 0.24f, 0.13f)) + 0.005f;
            // Each light is 2.4 radians, about 137 degrees, further round than the last, so
            // neighbours in height don't line up. The start of -1.9 puts Light0 on the front side,
            // at negative z.
            var a = i * 2.4f - 1.9f;
            // 0.2 and -0.08 are the trunk's x and z in Outdoor. The name becomes the light's group
            // and pivot key there.
            return ("Light" + i, V(0.2f + MathF.Cos(a) * r, y, -0.08f + MathF.Sin(a) * r));
        })
        .ToArray();

    /// <summary>
    /// The height of 0.04 is the top of the grass slab, so the elves stand on it, one on each side
    /// of the trunk at x = 0.2.
    /// </summary>
    private static readonly (string Name, Vector3 At)[] Elves = [("Elf0", V(0.04f, 0.04f, -0.22f)), ("Elf1", V(0.34f, 0.04f, -0.24f))];

    /// <summary>
    /// The stalk ends at 0.5 inside the green ball, which starts at 0.47, and the violet tuft
    /// starts at 0.59 inside the ball's top, so the joins are hidden.
    /// </summary>
    private static BundleModel Thistle() => BundleModel.Of("thistle",
    [
        Rod(0, 0.25f, 0, 0.03f, 0.5f, Leaf),
        Cone(-0.08f, 0.2f, 0, 0.06f, 0.2f, Leaf, V(0, 0, 55)),
        Cone(0.08f, 0.3f, 0, 0.06f, 0.2f, Leaf, V(0, 0, -55)),
        Ball(0, 0.54f, 0, 0.16f, 0.14f, 0.16f, Grass),
        Cone(0, 0.66f, 0, 0.16f, 0.14f, Violet),
        Rod(0, 0.02f, 0, 0.22f, 0.04f, DarkWood),
    ]);

    /// <summary>
    /// Talk moves the head and Taunt turns it, so the two use different channels of one group. Beak
    /// and wattle belong to Head and follow both. The tail is two flat discs tilted to stand nearly
    /// upright.
    /// </summary>
    private static BundleModel Harvest() => BundleModel.Of("harvest",
    [
        Ball(0, 0.24f, 0, 0.34f, 0.3f, 0.4f, Feather),
        Rod(0, 0.36f, 0.18f, 0.5f, 0.03f, Pumpkin, V(70, 0, 0)),
        Rod(0, 0.38f, 0.2f, 0.4f, 0.03f, Red, V(70, 0, 0)),
        Rod(-0.07f, 0.06f, 0, 0.03f, 0.12f, Beak),
        Rod(0.07f, 0.06f, 0, 0.03f, 0.12f, Beak),
        Ball(0, 0, 0, 0.13f, 0.13f, 0.13f, Feather, "Head"),
        Cone(0, -0.01f, -0.08f, 0.04f, 0.07f, Beak, V(-90, 0, 0), "Head"),
        Ball(0, -0.06f, -0.06f, 0.03f, 0.07f, 0.03f, Wattle, "Head"),
    ], [Bob("Talk", "Head", 0.02f, 0.3f), Spin("Taunt", "Head", V(0, 1, 0), 1.2f)], Pivot("Head", 0, 0.42f, -0.17f));

    /// <summary>
    /// Each rod is centred midway between the middle atom and an outer one, so moving an atom means
    /// moving its rod too. Open ends at the 1.6 from which Fold starts. Scaling acts on distances
    /// as well as sizes: the atom at x = 0.22 goes out to 0.352.
    /// </summary>
    private static BundleModel Crystal() => BundleModel.Of("crystal",
    [
        Ball(0, 0, 0, 0.16f, 0.16f, 0.16f, Aqua, "Atoms"),
        Ball(0.22f, 0.1f, 0, 0.1f, 0.1f, 0.1f, Snow, "Atoms"),
        Ball(-0.2f, 0.12f, 0.05f, 0.1f, 0.1f, 0.1f, Snow, "Atoms"),
        Ball(0.02f, -0.2f, -0.08f, 0.1f, 0.1f, 0.1f, Red, "Atoms"),
        Rod(0.11f, 0.05f, 0, 0.03f, 0.22f, Stone, V(0, 0, -65), "Atoms"),
        Rod(-0.1f, 0.06f, 0.025f, 0.03f, 0.22f, Stone, V(0, 0, 60), "Atoms"),
        Rod(0.01f, -0.1f, -0.04f, 0.03f, 0.2f, Stone, V(20, 0, 0), "Atoms"),
        Rod(0, 0.02f, 0, 0.3f, 0.04f, Iron),
    ], [Spin("Spin", "Atoms", V(0, 1, 0), 6),
        new ModelClip("Open", "Atoms", ClipChannel.Scale, [(0, Vector3.One), (0.3f, Vector3.One * 1.3f), (0.6f, Vector3.One * 1.6f)]),
        new ModelClip("Fold", "Atoms", ClipChannel.Scale, [(0, Vector3.One * 1.6f), (0.3f, Vector3.One * 1.3f), (0.6f, Vector3.One)])],
        Pivot("Atoms", 0, 0.38f, 0));

    /// <summary>
    /// No pivots are passed here, so the feather's ball carries its full position in the model
    /// itself. Write tilts it by 6 degrees and returns to zero, so it can repeat.
    /// </summary>
    private static BundleModel Quill() => BundleModel.Of("quill",
    [
        Rod(0, 0.08f, 0, 0.22f, 0.16f, Ink),
        Rod(0, 0.17f, 0, 0.1f, 0.04f, Iron),
        Rod(0.04f, 0.36f, 0, 0.012f, 0.44f, Paper, V(0, 0, -12)),
        Ball(0.07f, 0.46f, 0, 0.08f, 0.36f, 0.015f, Snow, "Feather"),
    ], [new ModelClip("Write", "Feather", ClipChannel.Rotation, [(0, Vector3.Zero), (0.5f, V(0, 0, 6)), (1, Vector3.Zero)])]);

    /// <summary>
    /// The sails lie around zero and cross at the hub: each is 0.34 long and centred 0.16 out, so
    /// opposite ones overlap by 0.02. The pivot at z = -0.17 holds them in front of the tower,
    /// whose radius is 0.13.
    /// </summary>
    private static BundleModel Windmill() => BundleModel.Of("windmill",
    [
        Box(0, 0.02f, 0, 0.6f, 0.04f, 0.6f, Grass),
        Rod(0, 0.26f, 0, 0.26f, 0.44f, Sand),
        Cone(0, 0.56f, 0, 0.32f, 0.18f, Brick),
        Box(0, 0.1f, -0.13f, 0.08f, 0.14f, 0.01f, DarkWood),
        Box(0, 0.16f, 0, 0.06f, 0.34f, 0.015f, Paper, default, "Sails"),
        Box(0, -0.16f, 0, 0.06f, 0.34f, 0.015f, Paper, default, "Sails"),
        Box(0.16f, 0, 0, 0.34f, 0.06f, 0.015f, Paper, default, "Sails"),
        Box(-0.16f, 0, 0, 0.34f, 0.06f, 0.015f, Paper, default, "Sails"),
        Rod(0, 0, 0, 0.05f, 0.04f, Iron, V(90, 0, 0), "Sails"),
    ], [Spin("Turn", "Sails", V(0, 0, 1), 4)], Pivot("Sails", 0, 0.44f, -0.17f));

    /// <summary>
    /// Has no movable groups and no clips. The stripes are up to 0.27 wide against a body of 0.26,
    /// so their ends show, and the legs reach up to 0.14, into the body that starts at 0.11.
    /// </summary>
    private static BundleModel Tiger() => BundleModel.Of("tiger",
    [
        Ball(0, 0.22f, 0, 0.26f, 0.22f, 0.5f, Pumpkin),
        Box(0, 0.3f, 0.05f, 0.27f, 0.03f, 0.04f, Ink),
        Box(0, 0.3f, -0.07f, 0.27f, 0.03f, 0.04f, Ink),
        Box(0, 0.29f, 0.16f, 0.24f, 0.03f, 0.04f, Ink),
        Ball(0, 0.34f, -0.27f, 0.2f, 0.18f, 0.18f, Pumpkin),
        Cone(-0.07f, 0.44f, -0.27f, 0.05f, 0.06f, Ink),
        Cone(0.07f, 0.44f, -0.27f, 0.05f, 0.06f, Ink),
        Ball(0, 0.31f, -0.36f, 0.08f, 0.06f, 0.05f, Snow),
        Rod(-0.08f, 0.07f, -0.15f, 0.06f, 0.14f, Pumpkin),
        Rod(0.08f, 0.07f, -0.15f, 0.06f, 0.14f, Pumpkin),
        Rod(-0.08f, 0.07f, 0.15f, 0.06f, 0.14f, Pumpkin),
        Rod(0.08f, 0.07f, 0.15f, 0.06f, 0.14f, Pumpkin),
        Rod(0, 0.34f, 0.3f, 0.04f, 0.24f, Ink, V(-40, 0, 0)),
    ]);
}
