/*
 * Builds the text of a contact card from separate values that may be missing. Build passes each
 * value through Escape before Line folds and ends the finished property, so a line break inside a
 * value becomes the two characters \n and cannot start a property of its own.
 */
using System.Text;

namespace Pellam.Platform.Android;

/// <summary>A contact card in vCard 3.0, escaped so that no value can leave its field.</summary>
public static class VCard
{
    public static string Build(string? phoneNumber, string? email, string? twitter, string? linkedIn, string? website,
        string? firstName, string? lastName, string? company)
    {
        var sb = new StringBuilder();
        Line(sb, "BEGIN:VCARD");
        Line(sb, "VERSION:3.0");
        // N and FN are written even without names, since vCard 3.0 requires both. The semicolons
        // between the name parts stay outside Escape, which would turn them into plain text.
        Line(sb, $"N:{Escape(lastName)};{Escape(firstName)};;;");
        // Trim drops the space a missing name leaves: null and "Roe" give "Roe", and two missing
        // names give an empty text, so the company stands in.
        var full = $"{firstName} {lastName}".Trim();
        Line(sb, "FN:" + Escape(full.Length > 0 ? full : company ?? ""));
        if (!string.IsNullOrEmpty(company)) Line(sb, "ORG:" + Escape(company));
        if (!string.IsNullOrEmpty(phoneNumber)) Line(sb, "TEL;TYPE=WORK,VOICE:" + Escape(phoneNumber));
        if (!string.IsNullOrEmpty(email)) Line(sb, "EMAIL;TYPE=INTERNET:" + Escape(email));
        if (!string.IsNullOrEmpty(website)) Line(sb, "URL:" + Escape(website));
        if (!string.IsNullOrEmpty(linkedIn)) Line(sb, "X-SOCIALPROFILE;TYPE=linkedin:" + Escape(linkedIn));
        if (!string.IsNullOrEmpty(twitter)) Line(sb, "X-SOCIALPROFILE;TYPE=twitter:" + Escape(twitter));
        Line(sb, "END:VCARD");
        return sb.ToString();
    }

    /// <summary>Text value escaping: backslash, comma and semicolon get a backslash; line breaks become \n.</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length + 8);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case ',': sb.Append(@"\,"); break;
                case ';': sb.Append(@"\;"); break;
                case '\r':
                    // CR LF counts as one break; without this skip the LF would add a second \n.
                    if (i + 1 < value.Length && value[i + 1] == '\n') i++;
                    sb.Append(@"\n");
                    break;
                case '\n': sb.Append(@"\n"); break;
                default:
                    if (!char.IsControl(c)) sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    // Lines end in CRLF and are folded at 75 octets, as the format asks.
    private static void Line(StringBuilder sb, string line)
    {
        var bytes = 0;
        var start = true;
        foreach (var rune in line.EnumerateRunes())
        {
            var n = rune.Utf8SequenceLength;
            // The space opening a continuation line is not in bytes, hence 74: 80 ASCII characters
            // become 75, then a space and 5. Counting whole runes keeps a multi-byte character
            // unsplit.
            if (bytes + n > (start ? 75 : 74))
            {
                sb.Append("\r\n ");
                bytes = 0;
                start = false;
            }
            sb.Append(rune.ToString());
            bytes += n;
        }
        sb.Append("\r\n");
    }
}
