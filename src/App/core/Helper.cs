using System.Text;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>The issue-report mail and the URL escape of mail links.</summary>
public static class Helper
{
    // Bytes that the escape writes as %XX besides controls and non-ASCII.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>Opens a mail to <paramref name="emailID"/> with the subject "Issue Report" and the app and device facts.</summary>
    public static void SendMail(string emailID)
    {
        var subject = MyEscapeURL("Issue Report");
        var body = DeviceFacts();
        Log.Info(body);
        Application.OpenUrl("mailto:" + emailID + "?subject=" + subject + "&body=" + body);
    }

    /// <summary>The body of the app's mails, escaped: the app's name and version and the device's model and system, between two rules.</summary>
    public static string DeviceFacts()
    {
        var app = Application.Current;
        return MyEscapeURL("\n\n________\n\nApp Name: " + app.ProductName + "\n\nApp Version: " + app.Version +
                           "\n\nDevice Model: " + app.DeviceModel + "\n\nDevice OS: " + app.OperatingSystem + "\n\n________");
    }

    /// <summary>
    /// Percent-encodes UTF-8 bytes below 0x20, above 0x7E and the reserved characters, writes a
    /// space as "+", then turns every "+" into "%20" (a plus of the input is already %2B).
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var sb = new StringBuilder(url.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("X2"));
            else sb.Append((char)b);
        }
        return sb.Replace("+", "%20").ToString();
    }
}
