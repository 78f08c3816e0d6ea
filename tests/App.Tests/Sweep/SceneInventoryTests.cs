/*
 * Loads the first scene for each build in a world with a fake camera, recognition and tracker, and
 * gathers the type names of the components found there. A text search of the app's sources adds
 * the types that code attaches later. Reflection then lists the app assembly's public concrete
 * components, and each name must turn up in one of those two sets or in NotInAScene. A second
 * check runs the other way, so an entry must leave the list once its component is put to use.
 */
using System.Text.RegularExpressions;
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Platform.Build;

namespace Pellam.App.Tests.Sweep;

/// <summary>
/// Every component of the app stands somewhere a user can reach it: placed by a scene builder,
/// added at run time by the code that needs it, or on the short list below with the reason.
/// </summary>
public sealed class SceneInventoryTests
{
    /// <summary>Components not yet in a scene, each with why.</summary>
    private static readonly Dictionary<string, string> NotInAScene = new()
    {
        ["MemoryManager"] = "answers the platform's low-memory notice by doing nothing; no flow reaches it",
        ["MessageBox"] = "its operation is static and works on the CanvasMessaging object, which the scene has",
        ["Utility"] = "its operations are static; its one instance operation is called by nothing",
        ["UIHandler"] = "has no fields and no behaviour",
        ["HardTransform"] = "copies another object's placement once; every placement in the scene is set where it is built",
    };

    [Fact]
    public void EveryComponentIsPlacedAddedAtRunTimeOrListedWithItsReason()
    {
        // Shared by all builds: a component placed in only one of them counts as placed.
        var placed = new HashSet<string>();
        foreach (var build in SweepTests.Builds)
        {
            var profile = BuildProfileLoader.Load(Path.Combine(Streaming.SampleVideoService.RepoRoot(), "builds"), build).Profile!;
            using var world = new World();
            world.AddSystem(new Pellam.Media.MediaSystem());
            var camera = new FakeCamera();
            world.AddSystem(new ArSession { Camera = camera, Recognition = new FakeRecognition(), Tracker = new FakeTracker(camera) });
            MainSceneBuilder.Register(world, new MainSceneAssets(Variants: profile.Scene));
            world.Scenes.LoadScene(SceneNames.First);
            // Names are taken both before and after the ten steps, so a component that goes away
            // in the first frames counts as well as one that arrives in them.
            foreach (var c in world.FindObjectsOfType<Component>(includeInactive: true)) placed.Add(c.GetType().Name);
            for (var i = 0; i < 10; i++) world.Step(0.02);
            foreach (var c in world.FindObjectsOfType<Component>(includeInactive: true)) placed.Add(c.GetType().Name);
            // Instance is static and reaches across builds, so this build's manager is destroyed
            // before the next scene is loaded.
            if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        }

        var source = Path.Combine(Streaming.SampleVideoService.RepoRoot(), "src", "App");
        // Only the literal generic form is found: AddComponent<Turkey> yields "Turkey", while a
        // type written with its namespace does not match because of the dot.
        var addedAtRunTime = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"AddComponent<([A-Za-z0-9_]+)>").Select(m => m.Groups[1].Value))
            .ToHashSet();

        var components = typeof(TrackablesController).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic)
            .Select(t => t.Name).ToList();
        var nowhere = components.Where(n => !placed.Contains(n) && !addedAtRunTime.Contains(n) && !NotInAScene.ContainsKey(n)).ToList();
        Assert.True(nowhere.Count == 0, "in no scene and on no list: " + string.Join(", ", nowhere));
        var listedButPlaced = NotInAScene.Keys.Where(n => placed.Contains(n) || addedAtRunTime.Contains(n)).ToList();
        Assert.True(listedButPlaced.Count == 0, "listed as not in a scene but placed: " + string.Join(", ", listedButPlaced));
    }
}
