namespace Pellam.Media.Audio.Decoding;

/// <summary>A growable float buffer for decoders that do not know their length up front.</summary>
internal sealed class SampleCollector
{
    private float[] data;

    public SampleCollector(int capacity) => data = new float[Math.Max(capacity, 4096)];

    public int Count { get; private set; }

    public Span<float> Reserve(int count)
    {
        if (Count + count > data.Length)
        {
            Array.Resize(ref data, Math.Max(data.Length * 2, Count + count));
        }

        return data.AsSpan(Count, count);
    }

    public void Commit(int count) => Count += count;

    /// <summary>Builds a clip of the whole frames collected so far.</summary>
    public AudioClip ToClip(string name, int channels, int sampleRate)
    {
        int frames = Count / channels;
        return new AudioClip(name, data, frames, channels, sampleRate);
    }
}
