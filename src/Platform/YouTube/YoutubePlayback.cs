using Pellam.Engine;

namespace Pellam.Platform.YouTube;

/// <summary>
/// One video's road from address to picture: resolving it to streams, the chosen stream, and
/// the single retry of a stream that broke off. Driven from the player component's routines on
/// the main thread; only the resolving runs in the background.
/// </summary>
public sealed class YoutubePlayback
{
    private CancellationTokenSource? cancel;

    public string? VideoId { get; private set; }

    public IReadOnlyList<YoutubeStream> Streams { get; private set; } = Array.Empty<YoutubeStream>();

    public int Chosen { get; private set; } = -1;

    public YoutubeStream? Stream => Chosen >= 0 && Chosen < Streams.Count ? Streams[Chosen] : null;

    /// <summary>Why the video cannot play; null while it can.</summary>
    public string? Problem { get; private set; }

    /// <summary>The one retry after a broken stream has been used.</summary>
    public bool Retried { get; set; }

    /// <summary>The stream played and has not broken off since.</summary>
    public bool WasPlaying { get; set; }

    /// <summary>Last frame seen playing: where a retry or a quality change goes on from.</summary>
    public long LastFrame { get; set; }

    public void Reset()
    {
        cancel?.Cancel();
        cancel = null;
        VideoId = null;
        Streams = Array.Empty<YoutubeStream>();
        Chosen = -1;
        Problem = null;
        Retried = false;
        WasPlaying = false;
        LastFrame = 0;
    }

    /// <summary>Starts resolving <paramref name="address"/>; a finished task for an address that is not a YouTube one.</summary>
    public Task<YoutubeResolution> Resolve(string? address, IYoutubeResolver? resolver)
    {
        Reset();
        var id = YoutubeAddress.VideoId(address);
        if (id is null) return Task.FromResult(YoutubeResolution.None("", "address", $"'{address}' is not a YouTube address or id"));
        VideoId = id;
        if (resolver is null) return Task.FromResult(YoutubeResolution.None(id, "player", "no way to find streams is set up"));
        cancel = new CancellationTokenSource();
        // Resolvers are asynchronous and return at once; one that answers from memory answers in this frame.
        try
        {
            return resolver.ResolveAsync(id, address!, cancel.Token);
        }
        catch (Exception ex)
        {
            return Task.FromResult(YoutubeResolution.None(id, resolver.Name, ex.Message));
        }
    }

    /// <summary>Takes a finished resolution: the preferred quality when the video has it, else the best stream.</summary>
    public bool Accept(Task<YoutubeResolution> task, string? preferredQuality)
    {
        YoutubeResolution answer;
        if (task.IsCanceled) answer = YoutubeResolution.None(VideoId ?? "", "player", "stopped");
        else if (task.IsFaulted) answer = YoutubeResolution.None(VideoId ?? "", "player", task.Exception!.GetBaseException().Message);
        else answer = task.Result;
        if (!answer.Found)
        {
            Problem = answer.Problem ?? "no stream";
            return false;
        }
        Streams = answer.Streams;
        var preferred = preferredQuality is null ? -1 : Streams.ToList().FindIndex(s => s.Quality == preferredQuality);
        Chosen = preferred >= 0 ? preferred : 0;
        Log.Info($"YouTube {VideoId}: {Streams.Count} stream(s) from {answer.Source}, playing {Stream!.Quality}");
        return true;
    }

    public bool Choose(int index)
    {
        if (index < 0 || index >= Streams.Count || index == Chosen) return false;
        Chosen = index;
        return true;
    }

    public void Fail(string problem) => Problem = problem;
}
