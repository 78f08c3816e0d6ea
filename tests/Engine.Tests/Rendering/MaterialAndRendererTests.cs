/*
 * Checks the data the renderer side reads: material slots and keywords, which material a renderer
 * uses, its visibility and bounds, and reading back a render texture. Materials and render
 * textures are tested without a world, while renderers sit on primitives in one. The recurring
 * question is what is shared and what is copied, as changing a shared material affects each
 * renderer that uses it.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Rendering;

public class MaterialAndRendererTests
{
    [Fact]
    public void NamedSlotsBackTheUsualPropertiesAndCopiesAreIndependent()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material { Color = new Color(1, 0, 0, 0.5f), MainTexture = tex, RenderMode = RenderMode.Transparent };
        m.SetColor(Material.EmissionColorProperty, Color.Green);
        m.SetTexture(Material.EmissionMapProperty, tex);
        m.SetFloat("_Glossiness", 0.25f);

        // Properties and named slots are two ways to the same value: written through Color, read
        // through "_Color".
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.GetColor("_Color"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(Color.Green, m.EmissionColor);
        Assert.Same(tex, m.EmissionMap);
        // The queue was never set; it follows from the transparent render mode.
        Assert.Equal(3000, m.RenderQueue);
        Assert.False(m.HasProperty("_Nothing"));
        // An unknown colour reads as clear and does not throw, so HasProperty is the way to tell a
        // missing slot from a clear one.
        Assert.Equal(Color.Clear, m.GetColor("_Nothing"));

        var copy = new Material(m);
        copy.Color = Color.Blue;
        copy.SetFloat("_Glossiness", 1f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), m.Color);
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
        // The copy has its own slots, but they refer to the same texture object.
        Assert.Same(tex, copy.MainTexture);
    }

    [Fact]
    public void AMatteBesideTheColourIsAKeywordThatCopiesCarryAndThatChangesTheVersion()
    {
        var m = new Material();
        Assert.False(m.AlphaBeside);
        var version = m.Version;
        m.AlphaBeside = true;
        Assert.True(m.IsKeywordEnabled(Material.AlphaBesideKeyword));
        // Compared with greater-than because the size of the step is not part of the contract,
        // only that a change can be noticed.
        Assert.True(m.Version > version);
        Assert.True(new Material(m).AlphaBeside);
        m.AlphaBeside = false;
        Assert.DoesNotContain(Material.AlphaBesideKeyword, m.Keywords);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyWhileSharedMaterialIsShared()
    {
        using var world = new World();
        var shared = new Material { Name = "Shared" };
        var a = Primitives.Create(PrimitiveType.Cube, "A").GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, "B").GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material makes a private copy on first use and puts it in SharedMaterial's
        // place, so the red reaches neither the shared material nor b.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);

        // A copy of an object gets its own instance on first use too.
        var c = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        c.Material!.Color = Color.Blue;
        // Without a fresh instance, c would have painted a's material blue as well.
        Assert.Equal(Color.Red, a.Material.Color);
    }

    [Fact]
    public void RendererVisibilityFollowsEnabledAndActiveAndBoundsFollowTheTransform()
    {
        using var world = new World();
        var go = Primitives.Create(PrimitiveType.Cube);
        go.Transform.Position = new Vector3(2, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.True(r.IsVisible);
        Assert.Contains(r, Renderer.AllEnabled(world));
        // A unit cube scaled to 2 along x and centred at x = 2 spans 1 to 3; y and z keep their
        // half size of 0.5.
        MeshTests.AssertNear(new Vector3(1, -0.5f, -0.5f), r.Bounds.Min, 1e-5f);
        MeshTests.AssertNear(new Vector3(3, 0.5f, 0.5f), r.Bounds.Max, 1e-5f);

        r.Enabled = false;
        Assert.False(r.IsVisible);
        Assert.DoesNotContain(r, Renderer.AllEnabled(world));
        r.Enabled = true;
        go.SetActive(false);
        Assert.False(r.IsVisible);
        Assert.DoesNotContain(r, Renderer.AllEnabled(world));
    }

    [Fact]
    public void RenderTextureReadsBackOnlyThroughTheHost()
    {
        var rt = new RenderTexture(4, 2);
        // With no Readback set there is nobody to fetch the pixels, which is reported as false or
        // null and not as an exception.
        Assert.False(rt.ReadPixels());
        Assert.Null(rt.ToTexture2D());

        rt.Readback = target =>
        {
            // The cast makes the element type byte; a bare 200 is an int and would not match the
            // array.
            Array.Fill(target.Pixels, (byte)200);
            return true;
        };
        // ToTexture2D runs the readback itself, so no ReadPixels call is needed first.
        var copy = rt.ToTexture2D()!;
        Assert.Equal((4, 2), (copy.Width, copy.Height));
        Assert.All(copy.Pixels, p => Assert.Equal(200, p));
        Assert.NotSame(rt.Pixels, copy.Pixels);
    }
}
