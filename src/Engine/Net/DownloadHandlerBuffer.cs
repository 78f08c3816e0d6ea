namespace Pellam.Engine;

/// <summary>Keeps the body in memory: text and raw bytes. The default handler of a request.</summary>
public sealed partial class DownloadHandlerBuffer : DownloadHandler
{
}
