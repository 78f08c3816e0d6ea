using Pellam.Media.Video;

namespace Pellam.Media.Tests.Support;

/// <summary>
/// Waits for real progress of LibVLC: blocks on the decoder's activity signal (no fixed sleeps),
/// pumps on each wake-up, and gives up after a generous timeout.
/// </summary>
public static class VideoWait
{
    public static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    public static bool Until(VideoDecoder decoder, Func<bool> condition, Action? eachWake = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Generous);
        while (true)
        {
            decoder.Pump();
            eachWake?.Invoke();
            if (condition())
            {
                return true;
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            decoder.Activity.WaitOne(left);
        }
    }
}
