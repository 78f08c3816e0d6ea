namespace Pellam.Platform.AR;

/// <summary>A trigger the recognition service found in a frame.</summary>
public sealed record TargetSearchResult(string UniqueTargetId, string TargetName, string? MetaData, string? ImageUrl)
{
    /// <summary>Width of the trigger in scene units; the trigger's plane spans one width along x.</summary>
    public float TargetSize { get; init; } = 1f;
}

/// <summary>Why a recognition request failed; printable by name.</summary>
public enum CloudUpdateError
{
    None,
    NoNetworkConnection,
    ServiceNotAvailable,
    RequestTimeout,
    AuthorizationFailed,
    BadFrameQuality,
    ServerError,
}

/// <summary>Why the recognition service could not start; printable by name.</summary>
public enum CloudInitError
{
    None,
    NoNetworkConnection,
    ServiceNotAvailable,
    MissingConfiguration,
}

/// <summary>Answer of one recognition request: a result, nothing found, or an error.</summary>
public sealed record RecognitionResponse(TargetSearchResult? Result, CloudUpdateError Error = CloudUpdateError.None, string? ErrorText = null)
{
    public static readonly RecognitionResponse NoResult = new((TargetSearchResult?)null);
}

/// <summary>The cloud's recognition endpoint, seen from the device.</summary>
public interface IRecognitionClient
{
    /// <summary>Sends one encoded frame (JPEG); never throws for network or service failures.</summary>
    Task<RecognitionResponse> RecognizeAsync(byte[] jpeg, CancellationToken cancellationToken);
}
