using System.Numerics;

namespace Pellam.Engine.Tests.Rendering;

/// <summary>A point light shines while its object is active and it is enabled, and reaches as far as its object is large.</summary>
public sealed class LightTests
{
    [Fact]
    public void ALightShinesWhileItsObjectIsActiveAndItIsEnabledAndItsRangeGrowsWithItsObject()
    {
        using var world = new World();
        var holder = new GameObject("Holder");
        holder.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var bulb = new GameObject("Bulb");
        bulb.Transform.SetParent(holder.Transform, false);
        var light = bulb.AddComponent<Light>();
        light.Range = 0.3f;
        var other = new GameObject("Other").AddComponent<Light>();
        Assert.Equal([light, other], Light.AllEnabled(world));
        Assert.Equal(0.6f, light.WorldRange, 4);

        bulb.SetActive(false);
        Assert.Equal([other], Light.AllEnabled(world));
        bulb.SetActive(true);
        other.Enabled = false;
        Assert.Equal([light], Light.AllEnabled(world));
        EngineObject.DestroyImmediate(bulb);
        Assert.Empty(Light.AllEnabled(world));
    }
}
