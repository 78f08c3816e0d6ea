namespace Pellam.Media.Diagnostics;

/// <summary>
/// Where the media layer's log lines go. The host points <see cref="Handler"/> at its own log;
/// until it does, warnings and errors go to standard error so that nothing is lost.
/// Handlers are called on whichever thread wrote the line (decoder threads included).
/// </summary>
public static class MediaLog
{
    private static volatile Action<MediaLogLevel, string>? handler;

    public static Action<MediaLogLevel, string>? Handler
    {
        get => handler;
        set => handler = value;
    }

    public static void Info(string message) => Write(MediaLogLevel.Info, message);

    public static void Warning(string message) => Write(MediaLogLevel.Warning, message);

    public static void Error(string message) => Write(MediaLogLevel.Error, message);

    private static void Write(MediaLogLevel level, string message)
    {
        var h = handler;
        if (h != null)
        {
            h(level, message);
        }
        else if (level != MediaLogLevel.Info)
        {
            Console.Error.WriteLine($"[media] {level}: {message}");
        }
    }
}
