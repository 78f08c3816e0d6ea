/*
 * Sets up a model by slot name: Attach picks the set-up method for that slot, and a slot without
 * one is left untouched. Each method returns at once if its behaviour component is already on the
 * model, so a second call adds nothing twice. Otherwise it gathers the parts, clips and sounds,
 * adds the behaviour and, where needed, hands it references to them. Part, Sound, Piece and Group
 * are the shared building blocks, which TreeRig uses too. The only state kept between calls is the
 * count of maze boards.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.App;

/// <summary>
/// The scene set-up of the models with a behaviour of their own: the parts their behaviours
/// switch (lights, sparks, the maze's ball and markers), their sounds and animation controllers.
/// A bundle model brings its parts, clips and sounds by name and is only wired up; the app's
/// own drawings lack them, so they are made here in the same places.
/// </summary>
internal static class BehaviourRigs
{
    private static readonly Color Warm = new(1f, 0.85f, 0.35f), Petal = new(0.95f, 0.42f, 0.62f), Mark = new(0.35f, 0.95f, 0.5f), Pit = new(0.12f, 0.1f, 0.08f);
    /// <summary>
    /// Counts up with each maze rigged and is not lowered when a maze is destroyed, so board
    /// heights are not reused: the first stands at y = -1000, the second at -1010.
    /// </summary>
    private static int boards;

    /// <summary>
    /// Falls back to the model's own transform when it has no "Body" child, so callers can parent
    /// to the result without a null check.
    /// </summary>
    internal static Transform Body(GameObject model) => model.Transform.Find("Body") ?? model.Transform;

    /// <summary>The parts and behaviour of a slot's model, for the slots that have one; the model's grip is already fitted.</summary>
    public static void Attach(string slot, GameObject model)
    {
        // The cases use nameof, so a slot must be spelled exactly like the controller's member,
        // including its case.
        switch (slot)
        {
            case nameof(ThreeDModelsController.Sheenra): Sheenra(model); break;
            case nameof(ThreeDModelsController.Lybrnth): Riddle(model); break;
            case nameof(ThreeDModelsController.molecular): Crystal(model); break;
            case nameof(ThreeDModelsController.iPhoneX): Handset(model); break;
            case nameof(ThreeDModelsController.Rosebud): Rosebud(model); break;
            case nameof(ThreeDModelsController.outsideView): TreeRig.Attach(model); break;
        }
    }

    /// <summary>The model's part of that name (one of its top parts, or one below its body), or null.</summary>
    internal static GameObject? Part(GameObject model, string name) =>
        (model.Transform.Find(name) ?? Body(model).Find(name))?.GameObject;

    /// <summary>A looping sound on the model's object of that name: the bundle's when it brought one, else a soft tone.</summary>
    internal static AudioSource Sound(GameObject model, string name, double hertz, float volume)
    {
        var owner = Part(model, name);
        if (owner is null)
        {
            owner = new GameObject(name);
            owner.Transform.SetParent(model.Transform, false);
        }
        // An AudioSource already on the object is reused. Play on awake is turned off whatever it
        // was before; TreeRig turns it back on for its day and night sounds after this returns.
        var source = owner.GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        // Only a missing clip is filled in, so hertz and volume have no effect on a sound that
        // came with its own clip.
        source.Clip ??= AudioClip.Sine(name, hertz, 1.0, 44100, 1, volume);
        return source;
    }

    /// <summary>
    /// Makes one coloured shape; position and size are in the parent's space. It gets a material of
    /// its own, so recolouring one piece leaves the others alone.
    /// </summary>
    internal static GameObject Piece(Transform parent, PrimitiveType type, Vector3 position, Vector3 size, Color color, bool glow, string name)
    {
        var part = Primitives.Create(type, name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        // Pieces are for show: any collider the primitive came with is removed, and what needs one
        // gets it separately.
        if (part.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
        part.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { Color = color, EmissionColor = glow ? color : Color.Black };
        return part;
    }

    /// <summary>
    /// Makes an empty object to hang parts or components on, placed in the parent's space.
    /// </summary>
    internal static GameObject Group(Transform parent, string name, Vector3 position)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent, false);
        g.Transform.LocalPosition = position;
        return g;
    }

    /// <summary>The lamp: a ring of lamps that turns while lit, and its hum.</summary>
    private static void Sheenra(GameObject model)
    {
        if (model.GetComponent<LightController>() is not null) return;
        var lights = Part(model, "Lights");
        Animation? animation = null;
        // The model's own "Shine" clip counts only when its "Lights" part is there too; otherwise
        // animation stays null and a spin is made below.
        if (lights is not null && model.GetComponent<Animation>() is { } clips && clips.GetClip("Shine") is { } shine)
        {
            animation = clips;
            animation.Clip = shine;
        }
        if (lights is null)
        {
            lights = Group(Body(model), "Lights", new Vector3(0, 0.56f, 0));
            for (var i = 0; i < 6; i++)
            {
                // Six lamps stand 60 degrees apart on a circle of radius 0.2: lamp 0 at (0.2, 0,
                // 0), lamp 1 at about (0.1, 0, 0.17).
                var a = i * MathF.Tau / 6;
                Piece(lights.Transform, PrimitiveType.Sphere, new Vector3(MathF.Cos(a) * 0.2f, 0, MathF.Sin(a) * 0.2f), Vector3.One * 0.06f, Warm, true, "Lamp" + i);
            }
            Piece(lights.Transform, PrimitiveType.Sphere, Vector3.Zero, Vector3.One * 0.24f, Warm with { A = 0.35f }, true, "Halo");
        }
        if (animation is null)
        {
            var spin = new AnimationClip("Shine") { WrapMode = WrapMode.Loop };
            // The empty path turns the object holding the Animation, here the ring itself. One
            // full turn takes 2 seconds, and 360 degrees looks the same as 0, so the loop shows no
            // jump.
            spin.SetCurve("", typeof(Transform), "LocalEulerAngles.y", AnimationCurve.Linear(0, 0, 2, 360));
            animation = lights.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            animation.Clip = spin;
            animation.AddClip(spin);
        }
        // The ring lights up the lamp around it while it is on.
        var glow = lights.GetComponent<Light>() ?? lights.AddComponent<Light>();
        (glow.Color, glow.Intensity, glow.Range) = (Warm, 2.6f, 0.9f);
        var blink = new AnimatorController("SheenraLights");
        // LightController replays the animator's current state by name, so the controller needs at
        // least one state.
        blink.AddState("Blink");
        var animator = lights.AddComponent<Animator>();
        animator.Controller = blink;
        // LightController reads the lights' active flag as its on/off state, so starting inactive
        // makes the first tap switch the lamp on.
        lights.SetActive(false);
        // The returned source is not passed on: LightController finds it in Start by this object
        // name, so the two names must stay the same.
        Sound(model, "SheenraSound", 523.25, 0.25f);

        var controller = model.AddComponent<LightController>();
        controller.lightObjects = lights;
        controller.colliderObject = model;
        controller.animController = animation;
        controller.animControllerLight = animator;
    }

    /// <summary>The maze: its markers, ditches and ball in the maze's space, and the upright copy the ball rolls in.</summary>
    private static void Riddle(GameObject model)
    {
        if (model.GetComponent<LybrnthController>() is not null) return;
        var body = Body(model);
        // The ball rolls in the separate copy built below, so the shown maze's colliders are
        // turned off, those on inactive objects included.
        foreach (var c in model.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        // Looks up each part by name and number and makes just the ones missing, so a model with
        // only "Finish0" keeps it and gets the rest drawn. The array order follows MazeLayout.
        GameObject[] Parts(string name, int count, Func<int, GameObject> make) =>
            Enumerable.Range(0, count).Select(i => Part(model, name + i) ?? make(i)).ToArray();
        // The layout points are flat, so their Y is used as z here.
        var markers = Parts("Finish", MazeLayout.Finishes.Length, i => Piece(body, PrimitiveType.Cylinder,
            new Vector3(MazeLayout.Finishes[i].X, MazeLayout.FloorTop + 0.003f, MazeLayout.Finishes[i].Y), new Vector3(0.08f, 0.003f, 0.08f), Mark, true, "Finish" + i));
        var ditches = Parts("Ditch", MazeLayout.Ditches.Length, i => Piece(body, PrimitiveType.Cube,
            new Vector3(MazeLayout.Ditches[i].X, MazeLayout.FloorTop + 0.004f, MazeLayout.Ditches[i].Y), new Vector3(MazeLayout.DitchSize, 0.008f, MazeLayout.DitchSize), Pit, false, "Ditch" + i));
        // The starting position does not matter, since MazeBoard moves this ball to the body's
        // position in each LateUpdate.
        var shownBall = Part(model, "Ball") ?? Piece(body, PrimitiveType.Sphere, Vector3.Zero, Vector3.One * MazeLayout.BallDiameter, new Color(0.85f, 0.7f, 0.3f), false, "Ball");

        // Far below the scene, one board per maze, so each copy stands alone.
        var origin = new Vector3(0, -1000f - 10f * boards++, 0);
        // The copy has no parent, so it stays upright however the model is turned. It therefore
        // does not go away with the model; MazeBoard destroys it in OnDestroy.
        var copy = new GameObject("MazeBoard " + model.Name);
        copy.Transform.Position = origin;
        void Solid(string name, Vector3 center, Vector3 size, Transform parent)
        {
            var g = Group(parent, name, center);
            g.Layer = LayerMask.IgnoreRaycast;
            g.AddComponent<BoxCollider>().Size = size;
        }
        // Centred at 0.02 and 0.04 thick, the floor has its top exactly at FloorTop.
        Solid("Floor", new Vector3(0, MazeLayout.FloorTop - 0.02f, 0), new Vector3(0.7f, 0.04f, 0.7f), copy.Transform);
        // The lid's underside is at 0.04 + 0.14 = 0.18, level with the tops of the walls, so the
        // ball cannot hop over a hedge.
        Solid("Lid", new Vector3(0, MazeLayout.FloorTop + MazeLayout.WallHeight + 0.01f, 0), new Vector3(0.7f, 0.02f, 0.7f), copy.Transform);
        foreach (var w in MazeLayout.Walls)
            Solid("Wall", new Vector3(w.X, MazeLayout.FloorTop + MazeLayout.WallHeight / 2, w.Z), new Vector3(w.W, MazeLayout.WallHeight, w.D), copy.Transform);
        // One obstacle per ditch in the same order, because MazeBoard pairs the two arrays by
        // index when it copies their active state. A drawn ditch at y = 0.044 gets a block from
        // 0.044 to 0.104, high enough to stop a ball whose centre is at 0.075.
        var solids = ditches.Select(d =>
        {
            var g = Group(copy.Transform, "Ditch", d.Transform.LocalPosition + new Vector3(0, 0.03f, 0));
            g.Layer = LayerMask.IgnoreRaycast;
            g.AddComponent<BoxCollider>().Size = new Vector3(MazeLayout.DitchSize, 0.06f, MazeLayout.DitchSize);
            return g;
        }).ToArray();
        var ball = Group(copy.Transform, "Ball", new Vector3(0, MazeLayout.FloorTop + MazeLayout.BallDiameter / 2, 0));
        ball.Layer = LayerMask.IgnoreRaycast;
        ball.AddComponent<SphereCollider>().Radius = MazeLayout.BallDiameter / 2;
        var rigid = ball.AddComponent<Rigidbody>();
        // Gravity is left to LybrnthController, which switches it with the maze's showing;
        // MazeBoard applies the tilt only while it is on.
        rigid.UseGravity = false;
        rigid.FreezeRotation = true;
        rigid.Drag = 0.6f;

        var board = model.AddComponent<MazeBoard>();
        board.maze = body;
        board.shownBall = shownBall.Transform;
        board.ball = rigid;
        board.ditches = ditches;
        board.ditchSolids = solids;
        board.origin = origin;
        board.copy = copy;
        var controller = model.AddComponent<LybrnthController>();
        // The controller gets the ball of the physics copy, not the shown one, but the shown
        // ditches: it switches those, and MazeBoard passes the change on to the obstacles.
        controller.ball = ball;
        controller.finishPos = markers;
        controller.ditches = ditches;
        controller.board = board;
    }

    /// <summary>The molecule: folded and opened-out states switched by "Expand".</summary>
    private static void Crystal(GameObject model)
    {
        if (model.GetComponent<Molecular>() is not null) return;
        // The bundle's molecule brings its "Open" and "Fold" clips for its atoms; the app's own opens out its whole body.
        var clips = model.GetComponent<Animation>();
        var open = clips?.GetClip("Open");
        var shut = clips?.GetClip("Fold");
        // If either clip is missing both are replaced, so that opening and folding always match in
        // size.
        if (open is null || shut is null)
        {
            open = new AnimationClip("Open");
            shut = new AnimationClip("Fold");
            var part = model.Transform.Find("Atoms") is not null ? "Atoms" : "Body";
            // The x scale stands for all three axes, and 1 is used if the part is not found. A
            // start of 0.5 opens out to 0.8 and folds back to 0.5.
            var start = model.Transform.Find(part)?.LocalScale.X ?? 1f;
            foreach (var axis in new[] { "x", "y", "z" })
            {
                open.SetCurve(part, typeof(Transform), "LocalScale." + axis, AnimationCurve.EaseInOut(0, start, 0.6f, start * 1.6f));
                shut.SetCurve(part, typeof(Transform), "LocalScale." + axis, AnimationCurve.EaseInOut(0, start * 1.6f, 0.6f, start));
            }
        }
        // Holding the last frame keeps the molecule open or folded until the next tap.
        open.WrapMode = shut.WrapMode = WrapMode.ClampForever;
        var controller = new AnimatorController("Molecular");
        controller.AddParameter("Expand", AnimatorControllerParameterType.Bool);
        var folded = controller.AddState("Folded");
        var expanding = controller.AddState("Expand", open);
        var folding = controller.AddState("Fold", shut);
        // Molecular flips "Expand" on each tap: the first leads from Folded to Expand, the second
        // to Fold, the third back to Expand. No transition returns to Folded.
        folded.AddTransition(expanding).When("Expand");
        folding.AddTransition(expanding).When("Expand");
        expanding.AddTransition(folding).When("Expand", false);
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = controller;
        // Added after the Animator, because Molecular looks it up in Awake.
        model.AddComponent<Molecular>();
    }

    /// <summary>
    /// This behaviour is given no parts here; the check only keeps it from being added twice.
    /// </summary>
    private static void Handset(GameObject model)
    {
        if (model.GetComponent<iPhoneX>() is not null) return;
        model.AddComponent<iPhoneX>();
    }

    /// <summary>The rose: its burst of petals over the bloom, shown a moment after the rose.</summary>
    private static void Rosebud(GameObject model)
    {
        if (model.GetComponent<ValentiensDayAnimationScript>() is not null) return;
        var burst = Group(Body(model), "Particles", new Vector3(0, 0.6f, 0));
        // Kept inactive so that no petals fly until the burst is shown.
        burst.SetActive(false);
        var sparks = burst.AddComponent<ParticleSystem>();
        sparks.MaxParticles = 400;
        sparks.Burst = 120;
        sparks.EmissionRate = 40;
        sparks.Lifetime = 1.8f;
        sparks.StartSpeed = 0.35f;
        sparks.Spread = 1f;
        sparks.Acceleration = new Vector3(0, -0.25f, 0);
        sparks.Size = 0.03f;
        sparks.StartColor = Petal;
        // The end colour is fully transparent, so petals fade out instead of vanishing abruptly.
        sparks.EndColor = Warm with { A = 0 };
        var controller = new AnimatorController("Rosebud");
        controller.AddParameter("start", AnimatorControllerParameterType.Bool);
        controller.AddParameter("exit", AnimatorControllerParameterType.Bool);
        controller.AddState("Bud");
        // An Animator the model already has is kept, but its controller is replaced by the one
        // built here.
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = controller;
        var script = model.AddComponent<ValentiensDayAnimationScript>();
        script.ParticlesModelObject = burst;
        script.anim = animator;
    }
}
