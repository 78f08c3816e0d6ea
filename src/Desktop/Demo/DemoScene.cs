using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>The window's demo until the app's own scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = new GameObject("DemoRoot");
    }
}
