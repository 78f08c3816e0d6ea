namespace Pellam.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status and the whole body arrived.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, or the connection broke.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (4xx, 5xx, or an unexpected 1xx/3xx).</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be kept (too large for memory, for instance).</summary>
    DataProcessingError,

    /// <summary>The request ran longer than its <see cref="WebRequest.Timeout"/>.</summary>
    TimedOut,

    /// <summary>The caller aborted or disposed the request.</summary>
    Aborted,
}
