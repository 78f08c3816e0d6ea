using Pellam.App.Tests.Bundle;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests.Onboarding;

/// <summary>Every language's table holds every key, and every worded text the AR scene shows is in the tables.</summary>
public sealed class InterfaceTextsTests : IAsyncLifetime
{
    private BundleService service = null!;
    private readonly string home = Directory.CreateTempSubdirectory("pellam-texts-").FullName;

    public async Task InitializeAsync() => service = await BundleService.StartAsync(version: 1);

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        Directory.Delete(home, recursive: true);
    }

    [Fact]
    public void EveryLanguageHoldsEveryKeyWithAText()
    {
        var english = InterfaceTexts.Table("English");
        Assert.NotEmpty(english);
        foreach (var language in InterfaceTexts.Languages)
        {
            var table = InterfaceTexts.Table(language);
            Assert.Empty(english.Keys.Except(table.Keys).Select(k => language + " lacks " + k));
            Assert.Empty(table.Keys.Except(english.Keys).Select(k => language + " has the unknown " + k));
            Assert.Empty(table.Where(p => string.IsNullOrWhiteSpace(p.Value)).Select(p => language + " leaves " + p.Key + " empty"));
        }
    }

    [Fact]
    public void EveryWordedTextOfTheSceneIsInTheTables()
    {
        using var rig = new BundleRig(service, home);
        var english = InterfaceTexts.Table("English").Values.ToHashSet();
        var missing = rig.World.Scenes.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true))
            .Where(t => t.Font != Theme.Fonts.Icons && Worded(t.Content) && !english.Contains(t.Content) && !Exempt(t))
            .Select(t => t.GameObject.Name + ": " + t.Content)
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    private static bool Worded(string s) => s.Any(char.IsLetter);

    /// <summary>Texts the app fills in from data or that read alike in every language: the bundle's size and progress, counts, the pause mark, the selector's own names.</summary>
    private static bool Exempt(Text t) =>
        t.GameObject.Name is "PromptText" or "ModelBundleText"
        || t.Content is "English" or "Español" or "II"
        || System.Text.RegularExpressions.Regex.IsMatch(t.Content, @"^\d+ of \d+$");
}
