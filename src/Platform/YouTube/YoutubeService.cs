using Pellam.Engine;

namespace Pellam.Platform.YouTube;

/// <summary>Where the YouTube player components get their streams from: the resolver the host plugs in.</summary>
public sealed class YoutubeService : EngineSystem
{
    public IYoutubeResolver? Resolver { get; set; }

    public static YoutubeService? Current => World.CurrentOrNull?.GetSystem<YoutubeService>();
}
