/*
 * Checks the voice measure by its numbers, then the models that move their mouths to it. The
 * measure tests play a generated sine or nothing through an AudioSource in a bare world, or call
 * the static Decibels and Pitch directly. The model tests pass a trigger's JSON to ModelSceneRig,
 * step it frame by frame and read the animator's switches; a voice comes from a loopback server as
 * a generated WAV, or the JSON names none. Step counts are seconds times 60, so they depend on the
 * frame rate and on the lengths given to VoiceWav.
 */
using System.Numerics;
using Pellam.App;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.App.Tests;

/// <summary>The voice measure on the real mixer, and the talking models' mouths in the scene on a manual clock.</summary>
public class TalkingModelTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>A 16-bit mono WAV: <paramref name="tone"/> seconds of a 440 Hz sine, then <paramref name="silence"/> seconds of nothing.</summary>
    private static byte[] VoiceWav(double tone, double silence, int rate = 22050)
    {
        // With 0.6 and 2.5 seconds at 22050 Hz this gives 13230 tone frames and 68355 in all, so
        // 136710 bytes of samples at two bytes each.
        var toneFrames = (int)(tone * rate);
        var frames = toneFrames + (int)(silence * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write bare bytes, where a string would get a length prefix. The size
        // counts what follows it: 4 bytes of WAVE, 24 of the fmt chunk and 8 of the data header
        // make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // BinaryWriter picks the field's width from the argument's type, so the casts to short
        // keep the two-byte fields at two bytes. In order: PCM, one channel, sample rate, bytes
        // per second, bytes per frame, bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
            w.Write(i < toneFrames ? (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 0.5 * short.MaxValue) : (short)0);
        return ms.ToArray();
    }

    /// <summary>
    /// A null clip leaves the source without sound. The ten steps cover a sixth of a second, so a
    /// two-second tone is still sounding when the values are read. The caller must dispose the
    /// returned world.
    /// </summary>
    private static (World World, AudioSource Source, AudioMeasure Measure) Measured(AudioClip? clip)
    {
        var world = new World();
        var o = new GameObject("Voice");
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var measure = o.AddComponent<AudioMeasure>();
        measure.source = source;
        if (clip is not null)
        {
            source.Clip = clip;
            source.Play();
        }
        for (var i = 0; i < 10; i++) world.Step(Frame);
        return (world, source, measure);
    }

    [Fact]
    public void ASineOf440HzReadsItsPitchWithinOneBinAndItsRms()
    {
        var rate = new MediaSystem().Mixer.SampleRate;
        var (world, _, m) = Measured(AudioClip.Sine("tone", 440, 2, rate, 1, 0.5f));
        using (world)
        {
            // The bins split half the sample rate evenly; at 48000 Hz one bin is 23.4375 Hz wide.
            var bin = rate / 2f / AudioMeasure.QSamples;
            Assert.InRange(m.PitchValue, 440 - bin, 440 + bin);
            // A sine's RMS is its amplitude over √2.
            Assert.Equal(0.5f / MathF.Sqrt(2), m.RmsValue, 2);
            // Levels are taken against 0.1: an RMS of 0.354 is 3.54 times that, about 10.97 dB.
            Assert.Equal(20f * MathF.Log10(0.5f / MathF.Sqrt(2) / 0.1f), m.DbValue, 1);
            Assert.Equal(rate, m._fSample);
        }
    }

    [Fact]
    public void SilenceReadsNoPitchAndTheFloorLevel()
    {
        var (world, _, m) = Measured(null);
        using (world)
        {
            Assert.Equal(0f, m.RmsValue);
            Assert.Equal(-160f, m.DbValue);
            Assert.Equal(0f, m.PitchValue);
        }
    }

    /// <summary>
    /// An RMS of 1 is ten times the reference, hence 20 dB. For 1e-12 the formula alone would give
    /// -220, and for zero minus infinity, so both rows show the clamp at -160.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 20f)]
    [InlineData(0f, -160f)]
    [InlineData(1e-12f, -160f)]
    public void TheLevelIsInDecibelsAgainstATenthNeverBelowTheFloor(float rms, float db) =>
        Assert.Equal(db, AudioMeasure.Decibels(rms), 3);

    [Fact]
    public void APeakBinWithEqualNeighboursIsItsOwnFrequencyAndNoBinAboveTheThresholdIsNoPitch()
    {
        // Equal neighbours pull the peak to neither side, so bin 10 reads exactly 10 × 23.4375 =
        // 234.375 Hz.
        var spectrum = new float[AudioMeasure.QSamples];
        spectrum[9] = spectrum[11] = 0.01f;
        spectrum[10] = 0.5f;
        Assert.Equal(234.375f, AudioMeasure.Pitch(spectrum, 48000), 3);
        // Every bin now equals the threshold, which must not count as a peak: a bin has to exceed
        // it.
        Array.Fill(spectrum, AudioMeasure.Threshold);
        Assert.Equal(0f, AudioMeasure.Pitch(spectrum, 48000));
    }

    [Fact]
    public async Task TheLanternTalksWhileItsVoiceSoundsAndClosesItsMouthInSilenceAndLoadsTheVoiceOnce()
    {
        await using var server = LoopbackServer.Start();
        var url = server.Add("lantern-voice.wav", VoiceWav(0.6, 2.5), "audio/wav");
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\",\"audio\":\"" + url + "\"}");
        var lantern = rig.Models.halloween!.GetComponent<Halloween>()!;
        var animator = lantern.animator!;
        // The download is a real one over loopback, so the number of frames it takes is not fixed;
        // the counts below start once the clip is in.
        rig.StepUntil(() => lantern.audioClip is not null, "the voice");
        Assert.Equal("lantern-voice.wav", lantern.audioClip!.Name);
        Assert.True(lantern.GetComponentsInChildren<MeshRenderer>()[0].Enabled, "shown once the voice plays");
        Assert.False(lantern.loadingBar!.ActiveSelf);

        // 0.2 seconds on, inside the 0.6 seconds of tone.
        rig.Step(12);
        Assert.True(animator.GetBool("Talk"));
        Assert.Equal("Talk", animator.CurrentStateName);
        // 1.2 seconds in, the tone is over but the 3.1-second clip is not, so it is the silence
        // that closes the mouth and not the clip's end.
        rig.Step(60);
        Assert.False(animator.GetBool("Talk"));
        Assert.Equal("Idle", animator.CurrentStateName);

        // Seen again with the same address: the voice replays from memory.
        var clip = lantern.audioClip;
        // Losing the trigger clears the address but keeps the clip, so the second find must
        // recognise the voice without a new download.
        rig.Lose();
        Assert.Equal("", lantern.audioURL);
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\",\"audio\":\"" + url + "\"}");
        Assert.Null(lantern.Download);
        Assert.Same(clip, lantern.audioClip);
        Assert.True(animator.GetBool("Talk"));
    }

    [Fact]
    public void WithoutAVoiceTheLanternSpeaksWithItsOwn()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\"}");
        var lantern = rig.Models.halloween!.GetComponent<Halloween>()!;
        Assert.Same(BuiltInVoices.Lantern, lantern.audioClip);
        var talked = false;
        var closed = false;
        // A second and a half of the built-in voice. A closed mouth counts only after an open one,
        // since it also starts closed.
        for (var i = 0; i < 90; i++)
        {
            rig.Step();
            if (lantern.animator!.GetBool("Talk")) talked = true;
            else if (talked) closed = true;
        }
        Assert.True(talked && closed, "the mouth opens on the syllables and closes between them");
    }

    [Fact]
    public void TheBirdWithoutAVoiceTauntsAfterTwentyIdleSecondsForFiveAndTalksWhenTapped()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"harvest\"}");
        var bird = rig.Models.turkey!.GetComponent<Turkey>()!;
        var anim = bird.anim!;
        Assert.False(anim.GetBool("HasAudio"));
        // The flag is already up after the showing although the Talk animation is off; the tap
        // below is ignored in this state.
        Assert.True(bird.talking);
        // Right after showing, a tap does nothing.
        rig.Drag(rig.OnScreen(bird.GameObject), Vector2.Zero, 0);
        Assert.False(anim.GetBool("Talk"));

        // Idle for 20 seconds (counted from the showing), then a taunt of 5.22 seconds.
        var frames = 0;
        // The cap of 25 seconds ends the loop if no taunt comes, and the range check then fails.
        while (!anim.GetBool("Taunt") && frames < 25 * 60)
        {
            rig.Step();
            frames++;
        }
        // The lower bound leaves room for the time the earlier tap used up, as frames are counted
        // only after it.
        Assert.InRange(frames / 60.0, 19.5, 20.1);
        Assert.Equal("Taunt", anim.CurrentStateName);
        Assert.False(bird.talking);
        // 306 frames stop just short of the taunt's 5.22 seconds; the 12 after them reach 5.3 and
        // pass it.
        rig.Step((int)(5.1 * 60));
        Assert.True(anim.GetBool("Taunt"));
        rig.Step(12);
        Assert.False(anim.GetBool("Taunt"));
        Assert.Equal("Idle", anim.CurrentStateName);

        // A drag of no distance is a tap. It works now because the taunt has cleared the talking
        // flag.
        rig.Drag(rig.OnScreen(bird.GameObject), Vector2.Zero, 0);
        Assert.True(anim.GetBool("Talk"));
        Assert.True(bird.talking);
        Assert.True(bird.audioPlayer!.IsPlaying);
        rig.Step((int)(10.5 * 60));
        Assert.False(anim.GetBool("Talk"));
    }

    [Fact]
    public async Task TheBirdWithAVoiceFollowsItFrameByFrame()
    {
        await using var server = LoopbackServer.Start();
        var url = server.Add("gobble.wav", VoiceWav(0.6, 2.5), "audio/wav");
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"harvest\",\"audio\":\"" + url + "\"}");
        var bird = rig.Models.turkey!.GetComponent<Turkey>()!;
        // Set by the address alone, before the voice has arrived.
        Assert.True(bird.anim!.GetBool("HasAudio"));
        rig.StepUntil(() => bird.audioClip is not null, "the voice");
        rig.Step(12);
        Assert.True(bird.anim.GetBool("Talk"));
        // As with the lantern, this lands in the silent part of a clip that is still running.
        rig.Step(60);
        Assert.False(bird.anim.GetBool("Talk"));
        Assert.False(bird.talking);
    }
}

/// <summary>The lantern's treat, tapped through the input system.</summary>
public class LanternTreatTests
{
    [Fact]
    public void TappingTheTreatShowsTheGreetingAndTakesTheTreatAwayUntilTheLanternShowsAgain()
    {
        using var rig = new ModelSceneRig();
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\"}");
        var lantern = rig.Models.halloween!;
        var greeting = lantern.Transform.Find(LanternTreat.CanvasName)!.GameObject.GetComponent<Pellam.Engine.UI.Canvas>()!;
        // The treat is a child of the greeting's canvas, yet it must be active while that canvas
        // is disabled.
        var treat = greeting.Transform.Find(LanternTreat.TreatName)!.GameObject;
        Assert.False(greeting.Enabled);
        Assert.True(treat.ActiveInHierarchy);
        // The treat stands outside the lantern's grip: the finger meets the treat, not the lantern.
        Assert.Same(treat, rig.World.GetSystem<TapSystem>()!.Pick(rig.OnScreen(treat))?.GameObject);

        rig.Drag(rig.OnScreen(treat), Vector2.Zero, 0);
        Assert.True(greeting.IsShown);
        Assert.False(treat.ActiveSelf);
        // An unturned lantern shows that the press was not also taken as a grip on the model.
        Assert.Equal(Quaternion.Identity, lantern.Transform.LocalRotation);

        // The next showing starts with the treat out and the greeting hidden.
        ApplicationManager.Instance!.ResetContent();
        rig.Step();
        Assert.False(greeting.Enabled);
        rig.Find("{\"type\":\"3d\",\"model\":\"lantern\"}");
        Assert.True(treat.ActiveInHierarchy);
        Assert.False(greeting.IsShown);
    }
}
