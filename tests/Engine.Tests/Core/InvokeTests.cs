/*
 * Checks calls scheduled by method name: when they fire, how they are cancelled and what ends
 * them. Scanner notes the game time of each DisableTracking call and counts its Ticks, while the
 * tests move the clock with Step and RunFor.
 */
using Pellam.Engine;

namespace Pellam.Engine.Tests.Core;

public class InvokeTests
{
    private sealed class Scanner : Behaviour
    {
        public readonly List<double> Stopped = new();
        public int Ticks;

        public void DisableTracking() => Stopped.Add(World.Time.TimeSinceStart);

        /// <summary>
        /// Private on purpose of the lookup: InvokeRepeating has to find it by name all the same.
        /// </summary>
        private void Tick() => Ticks++;
    }

    [Fact]
    public void DelayedCallFiresOnTheFrameItIsDue()
    {
        using var world = new World();
        var s = new GameObject("s").AddComponent<Scanner>();
        world.Step(0.1);
        // Scheduled at 0.1 s, so due at 9.1 s. The first run ends at 9.05 with no call, and the
        // second passes 9.1.
        s.Invoke("DisableTracking", 9f);
        Assert.True(s.IsInvoking("DisableTracking"));
        world.RunFor(8.95, 0.05);
        Assert.Empty(s.Stopped);
        world.RunFor(0.1, 0.05);
        Assert.Single(s.Stopped);
        Assert.Equal(9.1, s.Stopped[0], 3);
        Assert.False(s.IsInvoking("DisableTracking"));
    }

    [Fact]
    public void CancellingByNameLeavesOtherNamesAndRepeatsKeepTheirRate()
    {
        using var world = new World();
        var s = new GameObject("s").AddComponent<Scanner>();
        s.Invoke("DisableTracking", 1f);
        s.InvokeRepeating("Tick", 0.5f, 0.5f);
        // Stops at 0.5 s, after the first Tick and before DisableTracking is due at 1.0.
        world.RunFor(0.5, 0.1);
        s.CancelInvoke("DisableTracking");
        world.RunFor(2.0, 0.1);
        Assert.Empty(s.Stopped);
        Assert.Equal(5, s.Ticks); // 0.5, 1.0, 1.5, 2.0, 2.5
        // Without a name it cancels every pending call of the component, so the count stays at 5.
        s.CancelInvoke();
        world.RunFor(1.0, 0.1);
        Assert.Equal(5, s.Ticks);
    }

    [Fact]
    public void DelayedCallsSurviveDisablingButNotDestruction()
    {
        using var world = new World();
        var s = new GameObject("s").AddComponent<Scanner>();
        s.Invoke("DisableTracking", 1f);
        s.Enabled = false;
        world.RunFor(1.1, 0.1);
        Assert.Single(s.Stopped);

        // Due at about 2.1 s, but the object is gone by then, so the list keeps its single entry
        // from the disabled phase.
        s.Invoke("DisableTracking", 1f);
        EngineObject.DestroyImmediate(s.GameObject);
        world.RunFor(1.1, 0.1);
        Assert.Single(s.Stopped);
    }

    [Fact]
    public void UnknownMethodNameIsLogged()
    {
        using var world = new World();
        var s = new GameObject("s").AddComponent<Scanner>();
        s.Invoke("NoSuchMethod", 1f);
        Assert.False(s.IsInvoking());
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchMethod"));
    }
}
