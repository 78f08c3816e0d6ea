/*
 * Drives the register page as an author would, through a real browser, while the app runs beside
 * it. RunningApp starts the product and gives its console, from which the test takes the page's
 * address and the key file; Playwright then works the forms and waits for the page's own messages.
 * It is one long story on one list: each step relies on the rows, form contents and key left by
 * the step before, and the row count taken at the start is the measure for registering and
 * deleting.
 */
using Microsoft.Playwright;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The register page in a headless Chromium against the running app's own embedded service: the
/// key taken from the file the app names, the sample triggers listed, a trigger registered,
/// edited, given media and deleted, metadata that is not a JSON object refused, a lookalike warned of.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RegisterPageTests(DisplayFixture display) : ProductRun("register")
{
    private const string Chromium = "/usr/bin/chromium";

    [Fact]
    public async Task TheRegisterPageAuthorsTriggersOnTheRunningApp()
    {
        Assert.True(File.Exists(Chromium), "Debian's chromium is missing (test.sh installs it through scripts/deps.sh)");
        var shots = Path.Combine(DesktopProcess.ArtifactsDirectory, "register-page");
        Directory.CreateDirectory(shots);
        using var app = new RunningApp(display.Display, Work, Path.Combine(Repository(), "content"));
        // The line has the shape "Register page: ADDRESS ... API key file: PATH)". The address
        // ends at the first space, and the path is all that follows the second label, without the
        // closing bracket.
        var line = app.After("Register page: ");
        var page0 = line[..line.IndexOf(' ')];
        var keyFile = line[(line.IndexOf("API key file: ", StringComparison.Ordinal) + "API key file: ".Length)..].TrimEnd(')');
        // Exactly read and write for the owner: a further permission bit for group or others fails
        // the comparison. Windows has no such mode to ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var key = File.ReadAllText(keyFile).Trim();
        // The key's file may be named in the output, but the key itself must appear neither on the
        // console nor in the log.
        Assert.DoesNotContain(app.Console, l => l.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(Work, "app.log")));

        var poster = Path.Combine(Work, "poster.png");
        File.WriteAllBytes(poster, ImageCodec.EncodePng(PatternGenerator.Trigger(4242)));
        var note = Path.Combine(Work, "note.txt");
        File.WriteAllText(note, "media for the poster");

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1100, Height = 1400 } });
        // Playwright dismisses dialogs when no handler is attached, which would answer a
        // confirmation with no; accepting them lets the page go on.
        page.Dialog += (_, dialog) => dialog.AcceptAsync();
        await page.GotoAsync(page0);
        var rows = page.Locator("#list tr");
        // CountAsync reads the list once without waiting, so the page has to report its triggers
        // first; otherwise the count could be taken from an unfilled table.
        await Assertions.Expect(page.Locator("#listout")).ToContainTextAsync("triggers");
        var sample = await rows.CountAsync();
        Assert.True(sample >= 20, $"only {sample} triggers listed");

        await page.Locator("#keyfile").SetInputFilesAsync(keyFile);
        await Assertions.Expect(page.Locator("#keystate")).ToHaveTextAsync("Key set for this tab");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "1-list.png"), FullPage = false });

        // Metadata that is not an object is refused, and nothing is registered.
        await page.Locator("#add input[name=image]").SetInputFilesAsync(poster);
        await page.Locator("#add input[name=name]").FillAsync("Browser Poster");
        await page.Locator("#add textarea[name=metadata]").FillAsync("just some words");
        await page.Locator("#addbutton").ClickAsync();
        await Assertions.Expect(page.Locator("#addout")).ToContainTextAsync("not JSON");
        // This is valid JSON but an array, so it passes the parser and has to be stopped by the
        // separate check for an object.
        await page.Locator("#add textarea[name=metadata]").FillAsync("[\"type\", \"video\"]");
        await page.Locator("#addbutton").ClickAsync();
        await Assertions.Expect(page.Locator("#addout")).ToContainTextAsync("must be a JSON object");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "2-refused.png") });
        // Both refusals are on the page by now, so a single reading of the count is enough.
        Assert.Equal(sample, await rows.CountAsync());

        await page.Locator("#add textarea[name=metadata]").FillAsync("{\"type\": \"website\", \"website\": \"https://example.com\"}");
        await page.Locator("#addbutton").ClickAsync();
        await Assertions.Expect(page.Locator("#addout")).ToContainTextAsync("Registered \"Browser Poster\"");
        await Assertions.Expect(rows).ToHaveCountAsync(sample + 1);
        // A locator is looked up anew at each use and matches part of the text, so "Browser Poster
        // Copy" would match it too. It can be clicked only while a single row carries these words.
        var row = page.Locator("#list tr", new() { HasText = "Browser Poster" });
        await Assertions.Expect(row).ToContainTextAsync("website");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "3-registered.png") });

        // The same picture again is warned of: the app would take it for the first one.
        await page.Locator("#add input[name=name]").FillAsync("Browser Poster Copy");
        await page.Locator("#addbutton").ClickAsync();
        await Assertions.Expect(page.Locator("#addout .warn")).ToContainTextAsync("already recognises this picture as \"Browser Poster\"");
        // The warning does not prevent registering: the copy has a row of its own. Deleting it
        // brings the list back to sample + 1 and leaves the row locator above with one match for
        // the Edit click.
        await page.Locator("#list tr", new() { HasText = "Browser Poster Copy" }).GetByRole(AriaRole.Button, new() { Name = "Delete" }).ClickAsync();
        await Assertions.Expect(rows).ToHaveCountAsync(sample + 1);

        // Edit: a new name, then media uploaded for it.
        await row.GetByRole(AriaRole.Button, new() { Name = "Edit" }).ClickAsync();
        await page.Locator("#editform input[name=name]").FillAsync("Browser Poster Renamed");
        // A bare number is valid JSON as well, so the edit form must make the same object check as
        // the form for adding.
        await page.Locator("#editform textarea[name=metadata]").FillAsync("42");
        await page.Locator("#savebutton").ClickAsync();
        await Assertions.Expect(page.Locator("#editout")).ToContainTextAsync("must be a JSON object");
        await page.Locator("#editform textarea[name=metadata]").FillAsync("{\"type\": \"website\", \"website\": \"https://example.org\"}");
        await page.Locator("#savebutton").ClickAsync();
        await Assertions.Expect(page.Locator("#editout")).ToContainTextAsync("Saved \"Browser Poster Renamed\"");
        await page.Locator("#mediafile").SetInputFilesAsync(note);
        await page.Locator("#uploadbutton").ClickAsync();
        // The note's text "media for the poster" is 20 ASCII characters, written without a byte
        // order mark, hence 20 bytes.
        await Assertions.Expect(page.Locator("#media")).ToContainTextAsync("note.txt (20 bytes)");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "4-edited.png"), FullPage = true });

        var renamed = page.Locator("#list tr", new() { HasText = "Browser Poster Renamed" });
        await renamed.GetByRole(AriaRole.Button, new() { Name = "Delete" }).ClickAsync();
        // Back at the count from the start: the poster and its copy are both gone, and the sample
        // triggers are still listed.
        await Assertions.Expect(rows).ToHaveCountAsync(sample);
        await Assertions.Expect(page.Locator("#listout")).ToContainTextAsync("Deleted \"Browser Poster Renamed\"");
        await page.ScreenshotAsync(new() { Path = Path.Combine(shots, "5-deleted.png") });

        // Zero means the app handled the signal and closed in order; a process simply ended by
        // SIGTERM would report another code.
        Assert.Equal(0, app.Stop("TERM"));
    }
}
