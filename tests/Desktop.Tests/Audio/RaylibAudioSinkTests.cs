/*
 * Runs the mixer on whatever sink RaylibAudioSink.Create returns, so the test passes on machines
 * with and without a sound device. Format and the single log line are checked in both cases; the
 * silent fallback's type and timing only without a device.
 */
using Pellam.Desktop.Audio;
using Pellam.Media.Audio;

namespace Pellam.Desktop.Tests.Audio;

public sealed class RaylibAudioSinkTests
{
    [Fact]
    public void FallsBackToASinkThatKeepsTimeWhenThereIsNoDevice()
    {
        var lines = new List<string>();
        using var sink = RaylibAudioSink.Create(48000, 2, lines.Add);
        Assert.Equal(48000, sink.SampleRate);
        Assert.Equal(2, sink.Channels);
        Assert.Single(lines);

        // Whichever sink came back, the mixer runs on it; without a device, time follows the frames.
        using var mixer = new AudioMixer(sink);
        var output = mixer.CreateOutput();
        output.Clip = AudioClip.Sine("tone", 440, 1.0, 48000);
        output.Play();
        // One 0.25 second update must move a silent output to 0.25 seconds, compared to three
        // decimals.
        mixer.Update(0.25);
        if (!sink.IsDevice)
        {
            Assert.IsType<NullAudioSink>(sink);
            Assert.Contains("silent output that keeps time", lines[0], StringComparison.Ordinal);
            Assert.Equal(0.25, output.Time, 3);
        }
    }
}
