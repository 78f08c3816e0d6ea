using System.Text.RegularExpressions;
using Pellam.App;

namespace Pellam.App.Tests;

/// <summary>
/// The shape the app's sources keep: trigger types are known by name in the record and the
/// route table only, no type is split over files, and files stay small enough to read whole.
/// </summary>
public class SourceShapeTests
{
    private static readonly string AppSources = Path.Combine(Checkout(), "src", "App");

    private static readonly string[] TypeOwners = { "recognition/JsonResponse.cs", "recognition/TriggerRoutes.cs" };

    private static IEnumerable<(string Path, string Text)> Sources() =>
        Directory.EnumerateFiles(AppSources, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(p => (Path.GetRelativePath(AppSources, p).Replace('\\', '/'), File.ReadAllText(p)));

    /// <summary>A type text compared: ==, !=, case, is, or, and a switch arm.</summary>
    private static bool Compares(string code, string type)
    {
        var t = Regex.Escape('"' + type + '"');
        return Regex.IsMatch(code, $@"([=!]=\s*{t})|({t}\s*[=!]=)|(\b(case|is|not|or|and)\s+{t})|({t}\s*=>)|(Equals\(\s*{t})");
    }

    /// <summary>The code of a file without its line comments, where type names may be mentioned in prose.</summary>
    private static string Code(string text) => Regex.Replace(text, @"//.*$", "", RegexOptions.Multiline);

    [Fact]
    public void OnlyTheRecordAndTheRouteTableCompareTriggerTypes()
    {
        Assert.Equal(18, JsonResponse.TypeNames.Count);
        // The detector sees the forms type tests take, and not a key that merely shares a name.
        Assert.True(Compares("if (r.type == \"video\")", "video"));
        Assert.True(Compares("case \"audio\":", "audio"));
        Assert.True(Compares("t is \"card\" or \"movie\"", "movie"));
        Assert.True(Compares("\"3d\" => Models", "3d"));
        Assert.False(Compares("[\"button\"] = label", "button"));
        var offenders = Sources()
            .Where(s => !TypeOwners.Contains(s.Path))
            .SelectMany(s => JsonResponse.TypeNames.Where(t => Compares(Code(s.Text), t)).Select(t => $"{s.Path}: \"{t}\""))
            .ToList();
        Assert.True(offenders.Count == 0, "type texts compared outside the record and the route table: " + string.Join(", ", offenders));
    }

    [Fact]
    public void EveryTypeButTheContestHasARoute()
    {
        var routed = TriggerRoutes.Routed.ToHashSet();
        var types = Enum.GetValues<TriggerType>().Where(t => t is not (TriggerType.Unknown or TriggerType.Contest));
        Assert.All(types, t => Assert.Contains(t, routed));
        Assert.All(JsonResponse.TypeNames, n => Assert.Equal(n, JsonResponse.TypeName(JsonResponse.ParseType(n))));
    }

    [Fact]
    public void NoPartialTypesAndNoLongFiles()
    {
        var sources = Sources().ToList();
        Assert.NotEmpty(sources);
        var partial = sources.Where(s => Regex.IsMatch(Code(s.Text), @"\bpartial\s+(class|struct|record|interface)\b")).Select(s => s.Path).ToList();
        Assert.True(partial.Count == 0, "partial types: " + string.Join(", ", partial));
        var lines = sources.ToDictionary(s => s.Path, s => s.Text.Split('\n').Length - (s.Text.EndsWith('\n') ? 1 : 0));
        var longFiles = lines.Where(l => l.Value > 400).Select(l => $"{l.Key} ({l.Value} lines)").ToList();
        Assert.True(longFiles.Count == 0, "files over 400 lines: " + string.Join(", ", longFiles));
        Assert.True(lines["recognition/TrackablesController.cs"] < 300, "the dispatcher has " + lines["recognition/TrackablesController.cs"] + " lines");
    }

    private static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PellamAR.sln"))) return dir.FullName;
        throw new InvalidOperationException("PellamAR.sln not found above " + AppContext.BaseDirectory);
    }
}
