using System.Text;

namespace Pellam.Engine.CrashHelper;

/// <summary>
/// The content the save loop writes for a counter value, and the check that a loaded store
/// holds exactly one such content, whole: every value must belong to the same counter.
/// </summary>
public static class PrefsSnapshot
{
    // Large enough that a save takes a noticeable share of the loop, so kills land inside it.
    private const int PayloadChars = 512 * 1024;

    public static void Fill(Preferences prefs, int counter)
    {
        prefs.SetInt("counter", counter);
        prefs.SetFloat("half", counter * 0.5f);
        prefs.SetString("payload", Payload(counter));
        prefs.SetString("tail", $"end of {counter}");
    }

    public static string Payload(int counter)
    {
        var text = new StringBuilder(PayloadChars + 16);
        string unit = $"{counter}|é|";
        while (text.Length < PayloadChars)
        {
            text.Append(unit);
        }

        return text.ToString();
    }

    /// <summary>The counter of a whole snapshot, or a description of what is inconsistent.</summary>
    public static (int? Counter, string? Problem) Read(Preferences prefs)
    {
        int counter = prefs.GetInt("counter", -1);
        if (counter < 0)
        {
            return (null, "no counter");
        }

        if (prefs.GetFloat("half", float.NaN) != counter * 0.5f)
        {
            return (null, $"float does not belong to counter {counter}");
        }

        if (prefs.GetString("payload") != Payload(counter))
        {
            return (null, $"payload does not belong to counter {counter}");
        }

        if (prefs.GetString("tail") != $"end of {counter}")
        {
            return (null, $"tail does not belong to counter {counter}");
        }

        return (counter, null);
    }
}
