namespace Pellam.Desktop.Tests;

/// <summary>
/// The business card and the gallery in the real window, with the embedded service and the
/// sample content, run from the scripts in tests/e2e: every card button opens what it says (the
/// URL opener logs it) and the contact lands as a vCard in the documents folder; the gallery is
/// swiped to page 3 and back, paged with its button, its bars hidden and shown, and closed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CardsAndGalleryEndToEndTests(DisplayFixture display) : ProductRun("cards-e2e")
{
    private DesktopProcess.Result RunScript(string trigger, string script, string documents)
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        var log = Path.Combine(Work, script + ".log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180),
            new Dictionary<string, string> { ["XDG_DOCUMENTS_DIR"] = documents },
            "--script", Path.Combine(Repository(), "tests", "e2e", script + ".txt"), "--camera", "simulator:" + trigger, "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        return result;
    }

    [Fact]
    public void TheCardsButtonsOpenWhatTheySayAndTheContactIsSavedAsAVCard()
    {
        var documents = Path.Combine(Work, "Documents");
        RunScript("Ben Okafor", "cards-card", documents);
        var card = File.ReadAllText(Path.Combine(documents, "Ben Okafor.vcf"));
        Assert.StartsWith("BEGIN:VCARD\r\nVERSION:3.0\r\n", card);
        Assert.Contains("FN:Ben Okafor\r\n", card);
        Assert.Contains("TEL;TYPE=WORK,VOICE:555-0199\r\n", card);
    }

    [Fact]
    public void TheGallerySwipesToPageThreeAndBackAndCloses() =>
        RunScript("City Photo Walk", "cards-gallery", Path.Combine(Work, "Documents"));
}
