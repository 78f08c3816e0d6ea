/*
 * Checks that looping animations take their frame from the world clock and not from a counter of
 * their own. FrameClock turns a time, a rate and a frame count into an index, and three animator
 * kinds are held to the same result through one helper that builds them and reads back what they
 * show. A last test covers the component that makes one loader's visibility follow another's.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

public class FrameAnimatorTests
{
    /// <summary>
    /// The index is the whole number of ticks modulo the frame count: 2.35 s at 10 per second is
    /// tick 23, and 23 mod 8 is 7; 2.4 s is tick 24 and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.09, 0)]
    [InlineData(0.1, 1)]
    [InlineData(0.75, 7)]
    [InlineData(0.8, 0)]
    [InlineData(2.35, 7)]
    [InlineData(2.4, 0)]
    public void EightFramesAtTenPerSecond(double t, int frame) => Assert.Equal(frame, FrameClock.FrameAt(t, 10, 8));

    /// <summary>
    /// As a 32-bit value the tick is -2147483645, whose plain C# remainder by 8 is -5; it has to be
    /// brought back into range as 3. The extra half tick keeps rounding from landing on the tick
    /// before.
    /// </summary>
    [Fact]
    public void AVeryLongRunWrapsLikeAThirtyTwoBitCounterAndNeverGoesNegative()
    {
        // Tick 2^31 + 3 is negative as a 32-bit count; the frame still comes out as 3.
        Assert.Equal(3, FrameClock.FrameAt((2147483648.0 + 3.5) / 10, 10, 8));
        // With no frames there is no valid index, so the answer is -1 instead of a division by
        // zero.
        Assert.Equal(-1, FrameClock.FrameAt(1, 10, 0));
    }

    /// <summary>
    /// Each texture carries its index as its name, which lets the tests identify the visible frame
    /// by text.
    /// </summary>
    private static List<Texture2D> Frames(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(1, 1) { Name = "f" + i }).ToList();

    /// <summary>Each animator kind on its own object, returning what it shows now.</summary>
    public static TheoryData<string> Kinds => new() { "sprite", "image", "loader" };

    /// <summary>
    /// The returned function reads the displayed texture each time it is called, so one function
    /// serves for the whole test. The sprite kind shows through a mesh material, the other two
    /// through an image.
    /// </summary>
    private static (Behaviour animator, Func<string?> shown) Make(string kind, List<Texture2D> frames)
    {
        var go = new GameObject(kind);
        switch (kind)
        {
            case "sprite":
            {
                go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
                var r = go.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material();
                var a = go.AddComponent<SpriteAnimation>();
                a.frames = frames;
                return (a, () => r.Material!.MainTexture?.Name);
            }
            case "image":
            {
                var img = go.AddComponent<Image>();
                var a = go.AddComponent<ImageAnimation>();
                a.frames = frames.Select(f => new Sprite(f)).ToList();
                return (a, () => img.Sprite?.Texture.Name);
            }
            default:
            {
                var img = go.AddComponent<Image>();
                var a = go.AddComponent<Loader2dAnimation>();
                a.frames = frames.Select(f => new Sprite(f)).ToList();
                return (a, () => img.Sprite?.Texture.Name);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnimatorsFollowTheClockFreezeWhenDisabledAndCarryOnFromNow(string kind)
    {
        using var world = new World();
        // Raised so that the single 2.35 s step is not cut down to a smaller time step, which
        // would leave the clock short of frame 7.
        world.Time.MaximumDeltaTime = 10f;
        var (animator, shown) = Make(kind, Frames(8));
        world.Step(2.35);
        Assert.Equal("f7", shown());
        world.Step(0.05);
        Assert.Equal("f0", shown());

        // The clock runs on to 2.50 s and 2.62 s while the animator is off, yet the picture stays
        // at the frame it had.
        animator.Enabled = false;
        world.Step(0.1);
        Assert.Equal("f0", shown());
        world.Step(0.12);
        Assert.Equal("f0", shown());

        // 2.62 s: tick 26, frame 2, not the first frame again.
        animator.Enabled = true;
        // A step of zero length gives the animator an update without moving the clock from 2.62 s.
        world.Step(0);
        Assert.Equal("f2", shown());
    }

    [Fact]
    public void AnimatorsOnTheSameClockStayInStep()
    {
        using var world = new World();
        var frames = Frames(8);
        var (first, a) = Make("sprite", frames);
        // The other two are created 0.37 s later on purpose: animators counting from their own
        // start would be about three frames behind the first.
        world.RunFor(0.37, 1.0 / 60);
        var (_, b) = Make("image", frames);
        var (_, c) = Make("loader", frames);
        for (var i = 0; i < 40; i++)
        {
            world.Step(1.0 / 60);
            Assert.Equal(a(), b());
            Assert.Equal(a(), c());
        }
        Assert.True(first.Enabled);
    }

    [Fact]
    public void TheTwoDimensionalLoaderIsShownExactlyWhileTheOtherIs()
    {
        using var world = new World();
        var loader = new GameObject("Loader");
        var loader2d = new GameObject("Loader2D");
        var follow = new GameObject("Follow").AddComponent<Active2dLoader>();
        follow.loader = loader;
        follow.loader2d = loader2d;
        // Covers both changes and a repeated true, so the follower must also hold its state when
        // nothing changes.
        foreach (var on in new[] { false, true, true, false, true })
        {
            loader.SetActive(on);
            world.Step(1.0 / 60);
            Assert.Equal(on, loader2d.ActiveSelf);
        }
    }
}
