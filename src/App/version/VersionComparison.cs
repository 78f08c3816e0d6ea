using System.Globalization;

namespace Pellam.App;

/// <summary>
/// Whether a published release is newer than the installed one: both split at every "."; releases
/// of different lengths are never compared; the first, second and third parts decide in turn, and
/// parts after the third never count.
/// </summary>
public static class VersionComparison
{
    /// <summary>True when <paramref name="remote"/> is newer; <paramref name="error"/> says why the two could not be compared.</summary>
    public static bool IsNewer(string installed, string remote, out string? error)
    {
        error = null;
        var mine = installed.Split('.');
        var theirs = remote.Split('.');
        if (mine.Length != theirs.Length) return false;
        for (var i = 0; i < 3; i++)
        {
            if (i >= mine.Length)
            {
                error = "Index was outside the bounds of the array.";
                return false;
            }
            if (!Part(mine[i], out var a) || !Part(theirs[i], out var b))
            {
                error = "Input string was not in a correct format.";
                return false;
            }
            // The first unequal part decides; with the first two equal, the third decides.
            if (a != b || i == 2) return a < b;
        }
        return false;
    }

    // A decimal whole number with an optional sign and white space around it.
    private static bool Part(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
