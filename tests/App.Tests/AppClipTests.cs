/*
 * Runs two small clip components in a simulated world and checks which clip is picked and when the
 * stage's objects switch. Both tests wire the components on an inactive object and only then
 * activate it, so every field is set before activation. They share the static VideoPlayCounter,
 * which each sets at the start and returns to zero at the end.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App.Tests;

/// <summary>The small players of the app's own clips.</summary>
public class AppClipTests
{
    [Fact]
    public void TheCounterAlternatesTheTwoClipsBetweenActivations()
    {
        using var world = new World();
        world.AddSystem(new MediaSystem());
        InteractiveVideoCounter.VideoPlayCounter = 0;
        var go = new GameObject("Robot");
        go.SetActive(false);
        var vp = go.AddComponent<VideoPlayer>();
        vp.PlayOnAwake = false;
        var counter = go.AddComponent<InteractiveVideoCounter>();
        counter.vp = vp;
        counter.clip1 = new VideoClip("clips/first.mp4");
        counter.clip2 = new VideoClip("clips/second.mp4");

        // From 0, the first activation picks the first clip and leaves 1, the second picks the
        // other and goes back to 0, and the third repeats the first.
        var seen = new List<(string?, int)>();
        for (var i = 0; i < 3; i++)
        {
            go.SetActive(true);
            seen.Add((vp.Clip?.Name, InteractiveVideoCounter.VideoPlayCounter));
            go.SetActive(false);
        }
        Assert.Equal(new (string?, int)[] { ("first", 1), ("second", 0), ("first", 1) }, seen);
        InteractiveVideoCounter.VideoPlayCounter = 0;
    }

    /// <summary>
    /// The counter value selects the case, and reverseAfter is the time in seconds from the screen
    /// appearing at about 4 s to the stage closing.
    /// </summary>
    [Theory]
    [InlineData(1, 8f)]
    [InlineData(0, 14f)]
    public void TheStagedVideoStartsAfterItsDelayAndTheDoorClosesAfterTheClip(int counter, float reverseAfter)
    {
        using var world = new World();
        world.AddSystem(new MediaSystem());
        InteractiveVideoCounter.VideoPlayCounter = counter;
        var go = new GameObject("Stage");
        go.SetActive(false);
        var stage = go.AddComponent<PlayDelayedVideo>();
        stage.vp = go.AddComponent<VideoPlayer>();
        stage.vp.PlayOnAwake = false;
        stage.delaytime = 3;
        stage.videoobj = new GameObject("Screen");
        stage.Lightbeam = new GameObject("Beam");
        stage.Lightbeam.SetActive(false);
        var door = new AnimationClip("ComeOutAnimNew");
        door.SetCurve("", typeof(Transform), "LocalPosition.Y", AnimationCurve.Linear(0, 0, 2, 1));
        stage.RoboAnim = go.AddComponent<Animation>();
        stage.RoboAnim.PlayAutomatically = false;
        stage.RoboAnim.AddClip(door);

        go.SetActive(true);
        Assert.True(world.Logger.Contains("start  calledddddd", LogLevel.Error));
        Assert.False(stage.videoobj.ActiveSelf);
        Assert.Equal(1f, stage.RoboAnim["ComeOutAnimNew"]!.Speed);
        world.RunFor(3.9, 0.05); // not prepared: one second, then the delay
        Assert.False(stage.videoobj.ActiveSelf);
        world.RunFor(0.2, 0.05);
        Assert.True(stage.videoobj.ActiveSelf);
        world.RunFor(3.0, 0.05);
        Assert.True(stage.Lightbeam.ActiveSelf); // at 7 s
        // The clock stands at 7.1 s. With reverseAfter 8 this runs to 11.9 s and the next 0.2 s
        // crosses 12, which is 4 + 8; with 14 the two checks fall at 17.9 and 18.1 s.
        world.RunFor(reverseAfter - 3.2, 0.05);
        Assert.True(stage.videoobj.ActiveSelf);
        world.RunFor(0.2, 0.05);
        Assert.False(stage.videoobj.ActiveSelf);
        Assert.False(stage.Lightbeam.ActiveSelf);
        // A speed of -1 plays the same door clip backwards.
        Assert.Equal(-1f, stage.RoboAnim["ComeOutAnimNew"]!.Speed);

        go.SetActive(false);
        Assert.True(world.Logger.Contains("disable calledddddd", LogLevel.Error));
        // Deactivating must leave no delayed call pending.
        Assert.False(stage.IsInvoking());
        InteractiveVideoCounter.VideoPlayCounter = 0;
    }
}
