using System.Text.Json;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The desk panel beside the phone screen, driven through the window's input as a user would:
/// every sample trigger is reachable by scrolling the list and by searching it, and the phone
/// screen the app sees stays the size the command line gave.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DeskPanelTests(DisplayFixture display) : ProductRun("desk")
{
    [Fact]
    public void EveryTriggerIsReachableByScrollingAndBySearch()
    {
        var content = Path.Combine(Repository(), "content");
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "manifest.json")));
        var names = manifest.RootElement.GetProperty("triggers").EnumerateArray().Select(t => t.GetProperty("name").GetString()!)
            .OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ToList();
        // The printed QR codes lie after the triggers.
        names.AddRange(Directory.EnumerateFiles(Path.Combine(content, "qr"), "*.png").Order(StringComparer.Ordinal).Select(f => Path.GetFileNameWithoutExtension(f)));
        Assert.True(names.Count > 20, "the sample content has fewer triggers than the list needs to scroll");

        // Phone 540 wide: the panel starts at x 540; its list starts 108 pixels down in rows of 64.
        var shot = Path.Combine(DesktopProcess.ArtifactsDirectory, "desk-panel.png");
        var script = Path.Combine(Work, "desk.txt");
        File.WriteAllText(script, $"""
            frames 5
            assert-log phone screen 540x960
            assert-log Desk: {names[0]} lies in front of the phone
            tap 700 300
            frames 2
            assert-log Desk: {names[3]} lies in front of the phone
            wheel 700 600 -100
            tap 700 930
            frames 2
            assert-log Desk: {names[^1]} lies in front of the phone
            screenshot-window {shot}
            key Slash
            type {names[names.Count / 2].ToUpperInvariant()}
            key Return
            frames 2
            assert-log Desk: {names[names.Count / 2]} lies in front of the phone
            key Slash
            key Backspace
            type zzzz-nothing
            key Escape
            tap 700 140
            frames 2
            assert-log Desk: {names[names.Count / 2]} lies in front of the phone
            key F2
            frames 3
            key Alpha1
            frames 2
            assert-no-errors
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(150),
            "--script", script, "--content", content, "--size", "540x960",
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        Assert.True(File.Exists(shot));
        // Hidden, the panel leaves the keys to the app: 1 no longer lays the first trigger down again.
        Assert.Equal(1, text.Split('\n').Count(l => l.Contains($"INFO  Desk: {names[0]} lies", StringComparison.Ordinal)));
    }
}
