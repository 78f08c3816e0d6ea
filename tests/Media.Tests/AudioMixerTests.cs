/*
 * Drives an AudioMixer without a sound device and checks what its outputs play, report and add to
 * the mix. Time moves by the seconds each test passes to Update, so positions and levels can be
 * worked out by hand. Tests that need clip time or an output's own read-out use a NullAudioSink,
 * while those that judge the mix use a CaptureSink and measure its latest frames. Each test builds
 * its own mixer, so no state is shared.
 */
using Pellam.Media.Audio;
using Pellam.Media.Tests.Support;

namespace Pellam.Media.Tests;

public sealed class AudioMixerTests
{
    [Fact]
    public void SpectrumOfA1kHzSinePeaksInItsBin()
    {
        using var mixer = new AudioMixer(new NullAudioSink(48000, 2));
        var output = mixer.CreateOutput();
        output.Clip = AudioClip.Sine("1k", 1000, 1.0, 48000);
        output.Play();
        mixer.Update(0.1);

        var spectrum = new float[1024];
        output.GetSpectrumData(spectrum, 0);
        int peak = Array.IndexOf(spectrum, spectrum.Max());
        // The 1024 bins span 0 to 24000 Hz, half the sink rate, so one bin is about 23.4 Hz wide
        // and the peak must land in bin 42 or 43.
        double expected = 1000.0 * 1024 / 24000; // 42.67
        Assert.InRange(peak, expected - 1, expected + 1);
        // A 0.5 amplitude tone reads near 0.5 in its bin, with the window keeping leakage low far away.
        Assert.InRange(spectrum[peak], 0.3, 0.55);
        // Twenty bins is about 470 Hz away from the tone. The range check above has already put
        // the peak at 42 or 43, so both indices exist.
        Assert.True(spectrum[peak + 20] < 0.001 && spectrum[peak - 20] < 0.001);
    }

    [Fact]
    public void SilenceReadsAllZeros()
    {
        using var mixer = new AudioMixer(new NullAudioSink());
        // Three routes to silence: no clip at all, a tone that has run out, and a one second clip
        // of zeros that is still playing.
        var idle = mixer.CreateOutput("no clip");
        var stopped = mixer.CreateOutput("stopped");
        stopped.Clip = AudioClip.Sine("tone", 440, 0.05, 48000);
        stopped.Play();
        var silent = mixer.CreateOutput("zero clip");
        silent.Clip = new AudioClip("zeros", new float[48000], 1, 48000);
        silent.Play();
        mixer.Update(0.2); // the 50 ms tone has ended and its samples left the window

        foreach (var o in new[] { idle, stopped, silent })
        {
            var spectrum = new float[1024];
            var samples = new float[1024];
            o.GetSpectrumData(spectrum, 0);
            o.GetOutputData(samples, 0);
            Assert.All(spectrum, v => Assert.Equal(0f, v));
            Assert.All(samples, v => Assert.Equal(0f, v));
        }
    }

    [Theory]
    [InlineData(48000, 1)]
    [InlineData(44100, 2)]
    [InlineData(22050, 1)]
    public void NullSinkAdvancesClipTimeByElapsedTime(int clipRate, int channels)
    {
        using var mixer = new AudioMixer(new NullAudioSink(48000, 2));
        var output = mixer.CreateOutput();
        output.Clip = AudioClip.Sine("tone", 300, 1.0, clipRate, channels);
        output.Play();
        // Thirty steps of 1/60 s make 0.5 s. The sink stays at 48 kHz stereo while the clip's rate
        // and channels vary, so a position counted in sink frames would fail for the other rates.
        for (int i = 0; i < 30; i++)
        {
            mixer.Update(1.0 / 60);
        }

        Assert.True(output.IsPlaying);
        Assert.Equal(0.5, output.Time, 2);

        // 0.5 + 0.6 s runs past the 1 s clip, which does not loop, so the output stops by itself
        // and Time goes back to 0.
        mixer.Update(0.6);
        Assert.False(output.IsPlaying);
        Assert.Equal(0, output.Time);
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayResumesFromIt()
    {
        using var mixer = new AudioMixer(new NullAudioSink());
        var output = mixer.CreateOutput();
        output.Clip = AudioClip.Sine("tone", 300, 2.0, 48000);
        output.Play();
        mixer.Update(0.25);
        output.Pause();
        Assert.False(output.IsPlaying);
        Assert.True(output.IsPaused);
        mixer.Update(0.5);
        Assert.Equal(0.25, output.Time, 3);
        output.Play();
        mixer.Update(0.25);
        Assert.Equal(0.5, output.Time, 3);

        // Setting Time during playback seeks without stopping: 1.5 + 0.1 gives 1.6.
        output.Time = 1.5;
        mixer.Update(0.1);
        Assert.Equal(1.6, output.Time, 3);

        // Play while playing starts over, as a tapped character replays its line.
        output.Play();
        mixer.Update(0.1);
        Assert.Equal(0.1, output.Time, 3);

        // A stopped output starts where Time was put (a rebuilt stream resuming).
        output.Stop();
        // Time has to be set after Stop, because Stop rewinds it to 0, as the end of this test
        // shows.
        output.Time = 0.75;
        output.Play();
        mixer.Update(0.05);
        Assert.Equal(0.8, output.Time, 3);
        output.Stop();
        Assert.Equal(0, output.Time);
        Assert.False(output.IsPlaying);
    }

    [Fact]
    public void PlayDelayedStaysSilentForTheDelay()
    {
        var sink = new CaptureSink();
        using var mixer = new AudioMixer(sink);
        var output = mixer.CreateOutput();
        output.Clip = AudioClip.Sine("tone", 500, 1.0, 48000);
        output.PlayDelayed(0.3);
        // The first 0.25 s lies wholly inside the 0.3 s delay: the output already counts as
        // playing, but its clip has not moved. Those 0.25 s are the 12000 frames measured below.
        mixer.Update(0.25);
        Assert.True(output.IsPlaying);
        Assert.Equal(0, output.Time);
        Assert.Equal(0, sink.Rms(12000));
        mixer.Update(0.25);
        // 0.5 s in total less the 0.3 s delay leaves 0.2 s of clip.
        Assert.Equal(0.2, output.Time, 3);
        Assert.True(sink.Rms(4800) > 0.3);
    }

    [Fact]
    public void VolumeMuteAndEnabledShapeTheMix()
    {
        var sink = new CaptureSink();
        using var mixer = new AudioMixer(sink);
        var output = mixer.CreateOutput();
        output.Clip = AudioClip.Sine("tone", 500, 5.0, 48000, amplitude: 0.8f);
        output.Loop = true;
        output.Play();
        mixer.Update(0.1);
        // 4800 frames are the 0.1 s of one Update, so each reading covers just the latest setting.
        // They also hold 50 whole periods of 500 Hz, which makes the RMS match amplitude / √2,
        // here about 0.566.
        double full = sink.Rms(4800);
        Assert.Equal(0.8 / Math.Sqrt(2), full, 2);

        output.Volume = 0.25f;
        mixer.Update(0.1);
        Assert.Equal(full * 0.25, sink.Rms(4800), 2);

        // Muted: nothing in the mix, but the read-out still shows the voice and time goes on.
        output.Mute = true;
        double before = output.Time;
        mixer.Update(0.1);
        Assert.Equal(0, sink.Rms(4800));
        // Volume is still 0.25, which would put the voice near 0.141, so the 0.1 limit holds with
        // or without volume in the read-out.
        Assert.True(Rms(output) > 0.1);
        Assert.Equal(before + 0.1, output.Time, 3);

        output.Mute = false;
        output.Enabled = false;
        mixer.Update(0.1);
        Assert.False(output.IsPlaying);
        Assert.Equal(0, sink.Rms(4800));
        output.Play(); // ignored while disabled
        Assert.False(output.IsPlaying);
        output.Enabled = true;
        output.Play();
        mixer.Update(0.1);
        Assert.True(sink.Rms(4800) > 0.1);
    }

    [Fact]
    public void OutputsAddUpAndLoopingWraps()
    {
        var sink = new CaptureSink(48000, 1);
        using var mixer = new AudioMixer(sink);
        var a = mixer.CreateOutput("a");
        var b = mixer.CreateOutput("b");
        // Constant samples make the sum exact at any position. Clip a lasts 0.1 s and has to loop;
        // b lasts 1 s and does not.
        a.Clip = new AudioClip("dc", Enumerable.Repeat(0.25f, 4800).ToArray(), 1, 48000);
        b.Clip = new AudioClip("dc", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
        a.Loop = true;
        a.Play();
        b.Play();
        mixer.Update(0.25);
        Assert.Equal(0.75, sink.Captured[^1], 5);
        Assert.True(a.IsPlaying);
        // 0.25 s is two and a half passes through a, leaving Time at 0.05.
        Assert.Equal(0.25 % 0.1, a.Time, 3);
        Assert.Equal(2, mixer.Outputs.Count);
        // b still has 0.75 s to play, so the drop from 0.75 to 0.25 comes from its removal.
        mixer.RemoveOutput(b);
        mixer.Update(0.01);
        Assert.Equal(0.25, sink.Captured[^1], 5);
    }

    /// <summary>
    /// Measures the output's own last 1024 samples, not the sink's mix, which is how a muted voice
    /// can still be seen.
    /// </summary>
    private static double Rms(AudioOutput o)
    {
        var s = new float[1024];
        o.GetOutputData(s, 0);
        return Math.Sqrt(s.Sum(v => (double)v * v) / s.Length);
    }
}
