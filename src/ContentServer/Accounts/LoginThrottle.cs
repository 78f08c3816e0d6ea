namespace Pellam.ContentServer.Accounts;

/// <summary>
/// Slows down guessing: after a few failed sign-ins for one key (an account or a client address)
/// each further try must wait a doubling pause, and after many the key is refused for a while.
/// A successful sign-in clears the account's count. Held in memory: a restart forgives.
/// </summary>
public sealed class LoginThrottle
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock gate = new();
    private readonly TimeProvider time;

    public LoginThrottle(TimeProvider? time = null) => this.time = time ?? TimeProvider.System;

    /// <summary>Failures that cost nothing.</summary>
    public int FreeFailures { get; init; } = 3;

    /// <summary>The first pause once the free failures are spent; it doubles with each failure after.</summary>
    public TimeSpan FirstPause { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan LongestPause { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Failures after which the key is refused for <see cref="Lockout"/>.</summary>
    public int LockoutFailures { get; init; } = 10;

    public TimeSpan Lockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long the keys must still wait; zero when a try may go ahead now.</summary>
    public TimeSpan Wait(params string[] keys)
    {
        var now = time.GetUtcNow();
        var wait = TimeSpan.Zero;
        lock (gate)
        {
            foreach (var key in keys)
            {
                if (!entries.TryGetValue(key, out var e)) continue;
                if (e.Until <= now && e.Failures >= LockoutFailures)
                {
                    // The lockout is over: the key starts again.
                    entries.Remove(key);
                    continue;
                }
                if (e.Until - now > wait) wait = e.Until - now;
            }
        }
        return wait;
    }

    public void Failed(params string[] keys)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            foreach (var key in keys)
            {
                var e = entries.TryGetValue(key, out var found) ? found : new Entry();
                e.Failures++;
                e.Until = now + Pause(e.Failures);
                entries[key] = e;
            }
        }
    }

    public void Succeeded(string key)
    {
        lock (gate) entries.Remove(key);
    }

    private TimeSpan Pause(int failures)
    {
        if (failures >= LockoutFailures) return Lockout;
        if (failures < FreeFailures) return TimeSpan.Zero;
        var doubled = FirstPause * Math.Pow(2, Math.Min(failures - FreeFailures, 20));
        return doubled < LongestPause ? doubled : LongestPause;
    }

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset Until;
    }
}
