/*
 * Checks the models of a version 1 bundle built in memory, without a service or a download. Filed
 * loads the archive, copies one asset and attaches the behaviours of its slot; the tests then
 * compare what the behaviours point to with the children of that same copy. The molecule test also
 * steps the world, to see its clips move the atoms. The last test damages a sound and expects the
 * loader to refuse the whole bundle with an error that names the sound.
 */
using System.IO.Compression;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Tools.Content;

namespace Pellam.App.Tests.Bundle;

/// <summary>
/// The sample bundle's models with behaviours carry what their behaviours switch, play and
/// roll (parts, clips and sounds), and the behaviours are wired to those, not to stand-ins.
/// </summary>
public sealed class BundleBehaviourModelTests : IDisposable
{
    /// <summary>
    /// Static and lazy, so the archive is written once, on first use, and shared by the tests. Code
    /// that needs a changed bundle has to build a new array, as Rewrite does, and leave this one as
    /// it is.
    /// </summary>
    private static readonly Lazy<byte[]> First = new(() => BundleWriter.Write(1, BundleModels.First()));
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so models and systems from one
    /// test do not reach the next.
    /// </summary>
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Loads the bundle afresh on each call and turns a refusal into an exception that carries the
    /// loader's reason. The slot is worked out from the asset's name, and the behaviours go onto
    /// the finished copy, which is the object the tests inspect.
    /// </summary>
    private static GameObject Filed(string asset)
    {
        var bundle = ModelBundle.Load(First.Value, out var error) ?? throw new InvalidOperationException(error);
        var model = BundleCopies.Copy(bundle, asset)!;
        ModelBehaviours.Attach(ThreeDModelsController.SlotForAsset(asset), model);
        return model;
    }

    /// <summary>
    /// Searches from the given model, so the Same checks prove that a behaviour is wired to a part
    /// of this very copy.
    /// </summary>
    private static GameObject Top(GameObject model, string name) => model.Transform.Find(name)!.GameObject;

    [Fact]
    public void TheLampBringsItsRingItsShineClipAndItsHum()
    {
        var model = Filed("sheenra");
        var lamp = model.GetComponent<LightController>()!;
        Assert.Same(Top(model, "Lights"), lamp.lightObjects);
        // Passing true counts hidden renderers as well, so the six hold whether or not the ring is
        // lit.
        Assert.Equal(6, lamp.lightObjects!.GetComponentsInChildren<MeshRenderer>(true).Count);
        Assert.Equal("Shine", lamp.animController!.Clip!.Name);
        var hum = Top(model, "SheenraSound").GetComponent<AudioSource>()!;
        Assert.Equal(2.0, hum.Clip!.Length, 2);
        Assert.True(hum.Loop);
        Assert.False(hum.PlayOnAwake);
    }

    [Fact]
    public void TheMazeBringsItsMarkersDitchesAndBallWhereItsHedgesAndTheBallsPhysicsAre()
    {
        var model = Filed("riddle");
        var maze = model.GetComponent<LybrnthController>()!;
        for (var i = 0; i < MazeLayout.Finishes.Length; i++)
        {
            Assert.Same(Top(model, "Finish" + i), maze.finishPos[i]);
            Assert.Equal(MazeLayout.Finishes[i].X, maze.finishPos[i].Transform.LocalPosition.X, 4);
            // The plan is flat: its Y is the model's Z, so a finish at (x, y) on the plan stands
            // at x and z = y in the model.
            Assert.Equal(MazeLayout.Finishes[i].Y, maze.finishPos[i].Transform.LocalPosition.Z, 4);
        }
        for (var i = 0; i < MazeLayout.Ditches.Length; i++) Assert.Same(Top(model, "Ditch" + i), maze.ditches[i]);
        Assert.Same(Top(model, "Ball").Transform, model.GetComponent<MazeBoard>()!.shownBall);
        // The hedges stand on the plan the ball rolls in, not mirrored: the floor first, then the walls in order.
        var body = Top(model, "Body").Transform;
        for (var w = 0; w < MazeLayout.Walls.Length; w++)
        {
            // Child 0 is the floor, hence the offset: wall 0 is child 1, wall 1 is child 2.
            // Another child placed ahead of the walls would shift each pair.
            var hedge = body.GetChild(w + 1).LocalPosition;
            Assert.Equal(MazeLayout.Walls[w].X, hedge.X, 4);
            Assert.Equal(MazeLayout.Walls[w].Z, hedge.Z, 4);
        }
    }

    [Fact]
    public void TheCottageBringsItsTreeLightsItsElvesWithTheirClipsAndTheDayAndNightSounds()
    {
        var model = Filed("outdoor");
        var tree = model.GetComponent<LightTree>()!;
        // The sequences are compared in order and length, so Light0 has to be the first element
        // and Light5 the last.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => Top(model, "Light" + i)), tree.lights);
        Assert.Equal(2, tree.elfs.Length);
        foreach (var elf in tree.elfs)
        {
            Assert.Same(Top(model, elf.Name), elf.GameObject);
            Assert.Same(elf.GetComponent<Animation>(), elf.anim);
            Assert.Equal(0.75f, elf.anim!.GetClip("Wake")!.Length, 3);
            Assert.True(elf.anim.GetClip("Sleep")!.Length > 0 && elf.anim.GetClip("Take001")!.Length > 0);
            Assert.All(elf.anim.GetClip("Sleep")!.Curves, c => Assert.Equal("", c.Path));
        }
        Assert.Same(Top(model, "DaySound").GetComponent<AudioSource>(), tree.dayAudio);
        Assert.Same(Top(model, "NightSound").GetComponent<AudioSource>(), tree.nightAudio);
        Assert.Equal(2.0, tree.dayAudio!.Clip!.Length, 2);
        Assert.Equal(2.0, tree.nightAudio!.Clip!.Length, 2);
    }

    [Fact]
    public void TheMoleculeOpensOutItsAtomsByItsOwnClipsOnExpand()
    {
        // The other tests read a model at rest; this one plays clips through world.Step and needs
        // the animation system for that.
        world.AddSystem(new AnimationSystem());
        var model = Filed("crystal");
        var molecule = model.GetComponent<Molecular>()!;
        var atoms = Top(model, "Atoms").Transform;
        var clips = model.GetComponent<Animation>()!;
        Assert.Equal(WrapMode.ClampForever, clips.GetClip("Open")!.WrapMode);
        molecule.anim!.SetBool("Expand", true);
        // Sixty steps of 1/60 second give the clip one second. ClampForever holds the last pose,
        // so the scale can still be read once the clip has ended.
        for (var i = 0; i < 60; i++) world.Step(1 / 60.0);
        Assert.Equal(1.6f, atoms.LocalScale.X, 3);
        molecule.anim.SetBool("Expand", false);
        for (var i = 0; i < 60; i++) world.Step(1 / 60.0);
        Assert.Equal(1f, atoms.LocalScale.X, 3);
    }

    /// <summary>
    /// Each row holds a label, the damage and a part of the expected error. The first flips the
    /// lowest bit of the last byte, which keeps the length, so the checksum has to reveal it. The
    /// second ignores its input and supplies plain text.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "a sound's bytes changed", b => b.Select((x, i) => i == b.Length - 1 ? (byte)(x ^ 1) : x).ToArray(), "does not match its checksum" },
        { "a sound that is not a WAVE file", _ => "not a sound at all"u8.ToArray(), "is not a WAVE file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ABundleWithADamagedSoundIsRefusedWhole(string what, Func<byte[], byte[]> damage, string expected)
    {
        var sound = "assets/sounds/sheenra/SheenraSound.wav";
        // The word "changed" in the label picks the route, so rewording a label can switch it.
        // That row alters the finished archive, leaving the manifest's checksum out of date. The
        // other hands the bad sound to the writer, so the refusal comes from its format; the empty
        // array is merely an argument that its damage function ignores.
        var bytes = what.Contains("changed") ? Rewrite(First.Value, sound, damage) :
            BundleWriter.Write(1, BundleModels.First().Select(m => m.Name == "sheenra" ? m with { Sounds = [new ModelSound("SheenraSound", damage([]))] } : m));
        Assert.Null(ModelBundle.Load(bytes, out var error));
        Assert.Contains(expected, error);
        Assert.Contains("SheenraSound", error);
    }

    /// <summary>
    /// Copies the archive entry by entry and passes the named entry through the change. The
    /// manifest is copied as it was, which is what makes the altered entry disagree with it. A name
    /// that matches no entry yields the same contents.
    /// </summary>
    private static byte[] Rewrite(byte[] bundle, string entryName, Func<byte[], byte[]> change)
    {
        using var input = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in input.Entries)
            {
                using var s = e.Open();
                var m = new MemoryStream();
                s.CopyTo(m);
                var data = e.FullName == entryName ? change(m.ToArray()) : m.ToArray();
                using var o = zip.CreateEntry(e.FullName).Open();
                o.Write(data);
            }
        }
        // Read after the inner using has closed the archive, since closing it writes the zip's
        // directory of entries.
        return output.ToArray();
    }
}
