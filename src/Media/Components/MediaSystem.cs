using Pellam.Engine;
using Pellam.Media.Audio;

namespace Pellam.Media;

/// <summary>
/// The media service of one world: owns the <see cref="AudioMixer"/> and drives every active
/// <see cref="VideoPlayer"/>. Before the behaviours' updates of each frame it delivers what the
/// decoders reported (frame-ready, end, error, new pictures) and lets the sink take the sound
/// due for the frame's unscaled time, so all of it reaches components on the main thread.
/// The host adds it with its sink (a device sink, or <see cref="NullAudioSink"/>) and disposes it
/// at shutdown; a world without one gets a null-sink system on first use.
/// </summary>
public sealed class MediaSystem : EngineSystem, IDisposable
{
    private readonly List<VideoPlayer> players = [];
    private readonly List<VideoPlayer> pumping = [];

    public MediaSystem(IAudioSink? sink = null)
    {
        Mixer = new AudioMixer(sink ?? new NullAudioSink());
    }

    public AudioMixer Mixer { get; }

    /// <summary>Runs before input routing, so a tap handler already sees this frame's picture.</summary>
    public override int Order => -100;

    public static MediaSystem For(World world)
    {
        var system = world.GetSystem<MediaSystem>();
        if (system == null)
        {
            Log.Info("No media system was set up; using one without a sound device");
            system = world.AddSystem(new MediaSystem());
        }

        return system;
    }

    public override void BeforeUpdate()
    {
        pumping.Clear();
        pumping.AddRange(players);
        foreach (var p in pumping)
        {
            try
            {
                p.PumpDecoder();
            }
            catch (Exception e)
            {
                // A throwing handler must not starve the other players of their events.
                Log.Exception(e, p);
            }
        }

        Mixer.Update(World.Time.UnscaledDeltaTime);
    }

    public void Dispose()
    {
        foreach (var p in players.ToArray())
        {
            p.ReleaseDecoder();
        }

        players.Clear();
        Mixer.Dispose();
    }

    internal void Register(VideoPlayer player)
    {
        if (!players.Contains(player))
        {
            players.Add(player);
        }
    }

    internal void Unregister(VideoPlayer player) => players.Remove(player);
}
