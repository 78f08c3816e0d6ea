/*
 * Covers saving a contact through DesktopAndroidBackend and finding the documents folder through
 * XdgFolders. The first test sends the call the app would make on Android, then reads the vCard
 * from a temporary folder and the addresses a recording opener collected. The second writes a
 * user-dirs.dirs file and passes a dictionary as the environment, so the real user's settings play
 * no part.
 */
using Pellam.Desktop.Services;
using Pellam.Engine;
using Pellam.Platform.Android;

namespace Pellam.Desktop.Tests;

/// <summary>Saving a business card on the desktop: a vCard in the user's documents folder, handed to the desktop.</summary>
public class ContactCardTests
{
    /// <summary>
    /// The arguments are positional: phone comes second, first and last name seventh and eighth,
    /// and the company last. Changing their order would put values in the wrong vCard fields.
    /// </summary>
    private static AndroidCall Save(string first, string last, string phone) =>
        new("com.pellam.androidvideoplayerlibrary.MainActivity", "openContactsActivity",
            ["activity", phone, "ben@okafor.example", "twitter.com/okaforco", "https://linkedin.com/in/ben", "okafor.example", first, last, "Okafor & Co"]);

    [Fact]
    public void TheCardIsWrittenAsAVCardAndHandedToTheDesktopWithoutOverwritingAnotherFile()
    {
        var folder = Directory.CreateTempSubdirectory("pellam-documents-").FullName;
        try
        {
            var opener = new RecordingUrlOpener();
            var backend = new DesktopAndroidBackend(opener, folder);
            backend.Handle(Save("Ben", "Okafor", "555-0199"));
            var path = Path.Combine(folder, "Ben Okafor.vcf");
            var text = File.ReadAllText(path);
            Assert.StartsWith("BEGIN:VCARD\r\nVERSION:3.0\r\n", text);
            Assert.Contains("TEL;TYPE=WORK,VOICE:555-0199\r\n", text);
            Assert.Contains("ORG:Okafor & Co\r\n", text);
            // Assert.Single also proves that one save opens one file, so this has to run before
            // the further saves.
            Assert.Equal(new Uri(path).AbsoluteUri, Assert.Single(opener.Opened));

            // The same card again is the same file; another with the same name gets a file of its own.
            backend.Handle(Save("Ben", "Okafor", "555-0199"));
            backend.Handle(Save("Ben", "Okafor", "555-0100"));
            Assert.Equal(new[] { "Ben Okafor (2).vcf", "Ben Okafor.vcf" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.Contains("555-0199", File.ReadAllText(path));

            // A name cannot lead out of the folder.
            backend.Handle(Save("../../x", "/etc", "1"));
            // Two files existed before, so a count of three shows that the name with path
            // separators still became a file directly in this folder.
            Assert.Equal(3, Directory.GetFiles(folder).Length);
            Assert.All(opener.Opened, u => Assert.StartsWith(new Uri(folder).AbsoluteUri, u));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// "$HOME/" names the home folder itself, which is not taken as a documents folder; the result
    /// is then Documents under home, just as when nothing is set.
    /// </summary>
    [Theory]
    [InlineData("XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"", "/home/ana/Dokumente")]
    [InlineData("XDG_DOCUMENTS_DIR=\"/srv/papers\"", "/srv/papers")]
    [InlineData("XDG_DOCUMENTS_DIR=\"$HOME/\"", "/home/ana/Documents")]
    [InlineData("# nothing set", "/home/ana/Documents")]
    public void TheDocumentsFolderIsTheOneTheDesktopNames(string line, string expected)
    {
        var config = Directory.CreateTempSubdirectory("pellam-xdg-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + line + "\n");
            var env = new Dictionary<string, string> { ["HOME"] = "/home/ana", ["XDG_CONFIG_HOME"] = config };
            Assert.Equal(expected, XdgFolders.Documents(k => env.GetValueOrDefault(k)));
            // The environment variable wins over the file, which still holds the line from the
            // case above.
            env["XDG_DOCUMENTS_DIR"] = "/mnt/docs";
            Assert.Equal("/mnt/docs", XdgFolders.Documents(k => env.GetValueOrDefault(k)));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }
}
