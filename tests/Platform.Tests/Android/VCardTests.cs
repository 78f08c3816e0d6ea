/*
 * Checks that a contact card built from awkward field values survives a round trip through an
 * independent parser. The test passes eight values to `VCard.Build`, checks the raw text, writes
 * it to a temporary file and hands that to `ReadWithVobject`. That helper runs an inline Python
 * script and returns the parsed fields as a dictionary, so it needs `/usr/bin/python3` with the
 * `vobject` module.
 */
using System.Diagnostics;
using System.Text.Json;
using Pellam.Platform.Android;

namespace Pellam.Platform.Tests.Android;

public class VCardTests
{
    [Fact]
    public void FieldsWithCommasSemicolonsAndLineBreaksReadBackWithAStandardParser()
    {
        var values = new[]
        {
            "+34 600, 123; 456", "ana;admin@example.com", "@ana,\nthe,one", "https://linkedin.com/in/a;b",
            "https://example.com/?a=1,2;3", "Ana\\María", "López; García\r\nJr.", "Acme, Inc.; Spain",
        };
        var card = VCard.Build(values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7]);
        Assert.DoesNotContain("\nBEGIN:", card); // nothing opens a second card
        // Splitting on the end marker gives one piece more than there are markers: one marker, two
        // pieces, 2 - 1 = 1.
        Assert.Equal(1, card.Split("END:VCARD").Length - 1);

        var file = Path.Combine(Path.GetTempPath(), $"pellam-card-{Guid.NewGuid():N}.vcf");
        File.WriteAllText(file, card);
        try
        {
            var read = ReadWithVobject(file);
            Assert.Equal(values[0], read["tel"]);
            Assert.Equal(values[1], read["email"]);
            Assert.Equal(values[2], read["twitter"]);
            Assert.Equal(values[3], read["linkedin"]);
            Assert.Equal(values[4], read["url"]);
            Assert.Equal(values[5], read["given"]);
            // The CR LF pair reads back as a single LF, so the expected name is "López;
            // García\nJr.".
            Assert.Equal(values[6].Replace("\r\n", "\n"), read["family"]);
            Assert.Equal(values[7], read["org"]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static Dictionary<string, string> ReadWithVobject(string file)
    {
        // Social profiles are keyed by their TYPE parameter. A missing field raises an exception
        // in Python, which ends the script with a non-zero exit code.
        const string script = """
            import json, sys, vobject
            c = vobject.readOne(open(sys.argv[1], encoding="utf-8").read())
            social = {p.params.get("TYPE", [""])[0]: p.value for p in c.contents.get("x-socialprofile", [])}
            org = c.org.value
            print(json.dumps({
                "tel": c.tel.value, "email": c.email.value, "url": c.url.value,
                "given": c.n.value.given, "family": c.n.value.family,
                "org": org if isinstance(org, str) else ";".join(org),
                "twitter": social["twitter"], "linkedin": social["linkedin"],
            }))
            """;
        var psi = new ProcessStartInfo("/usr/bin/python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        // The script's error text becomes the assertion message, so a Python traceback shows up in
        // the test result.
        Assert.True(p.ExitCode == 0, error);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(output)!;
    }
}
