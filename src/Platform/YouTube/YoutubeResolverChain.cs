/*
 * Puts several stream resolvers behind the single resolver interface: they are awaited one at a
 * time, and an error thrown by one becomes just another reason in the combined answer, so a later
 * resolver can still deliver.
 */
namespace Pellam.Platform.YouTube;

/// <summary>Asks its resolvers in order; the first with streams wins, otherwise every reason is told.</summary>
public sealed class YoutubeResolverChain(IReadOnlyList<IYoutubeResolver> resolvers) : IYoutubeResolver
{
    public string Name => string.Join(", then ", resolvers.Select(r => r.Name));

    public IReadOnlyList<IYoutubeResolver> Resolvers => resolvers;

    public async Task<YoutubeResolution> ResolveAsync(string videoId, string address, CancellationToken cancellation)
    {
        var reasons = new List<string>();
        foreach (var r in resolvers)
        {
            YoutubeResolution answer;
            // Cancellation is the one exception let through: it leaves the method at once, so no
            // further resolver is asked for a video nobody is waiting for.
            try
            {
                answer = await r.ResolveAsync(videoId, address, cancellation).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                answer = YoutubeResolution.None(videoId, r.Name, ex.Message);
            }
            if (answer.Found) return answer;
            reasons.Add($"{r.Name}: {answer.Problem ?? "no stream"}");
        }
        if (reasons.Count == 0) reasons.Add("no way to find streams is set up");
        return YoutubeResolution.None(videoId, Name, string.Join("; ", reasons));
    }
}
