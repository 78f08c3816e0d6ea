/*
 * Turns a build name or application identifier into a checked BuildProfile. Load picks the file,
 * LoadFile reads it, Parse deserializes the text and adds the name, and Check tests the values;
 * the first step that fails ends the chain with its message. No profile is cached, so each Load
 * reads from disk again. Check relies on Parse for the JSON's shape and looks only at what the
 * values contain.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pellam.Platform.Build;

/// <summary>
/// Finds, reads and checks build profiles. Failures come back as a message that names the file
/// and the field, never as an exception, so a launcher can print it and stop.
/// </summary>
public static partial class BuildProfileLoader
{
    /// <summary>The maker's own build, started when no build is named.</summary>
    public const string DefaultName = "pellam";

    public const string FolderName = "builds";

    /// <summary>
    /// Property names match case-sensitively in camel case, so "ProductName" counts as an unknown
    /// key and is refused just like a misspelt one.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // A misspelt key would otherwise be dropped silently and the build would run without it.
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Allows no dot or path separator, so a profile name stays a plain file name inside the
    /// folder. Identifier demands a dot, so no text matches both patterns and Load can tell the two
    /// kinds of request apart.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]*$")]
    private static partial Regex ProfileName();

    /// <summary>
    /// Two or more lower-case segments, each starting with a letter: "com.pellam.ar" passes,
    /// "pellam" and "com.Pellam" do not.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z0-9_]*(\\.[a-z][a-z0-9_]*)+$")]
    private static partial Regex Identifier();

    [GeneratedRegex("^[0-9]+(\\.[0-9]+){1,3}$")]
    private static partial Regex VersionText();

    /// <summary>The nearest <c>builds</c> folder at or above <paramref name="start"/>, or null.</summary>
    public static string? FindFolder(string start)
    {
        // Parent is null above the root, which ends the search. From /app/bin/Debug it tries the
        // folder there, then in /app/bin, then in /app.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Names of the profiles in a folder, sorted.</summary>
    public static IReadOnlyList<string> List(string buildsFolder) =>
        Directory.Exists(buildsFolder)
            ? Directory.EnumerateFiles(buildsFolder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Where(n => ProfileName().IsMatch(n)).Order(StringComparer.Ordinal).ToList()
            : Array.Empty<string>();

    /// <summary>
    /// Loads the build named <paramref name="nameOrIdentifier"/>: a profile name ("velmorinear")
    /// or an application identifier ("com.pellam.velmorinear"); null or empty means the maker's build.
    /// </summary>
    public static BuildProfileResult Load(string buildsFolder, string? nameOrIdentifier)
    {
        var wanted = string.IsNullOrWhiteSpace(nameOrIdentifier) ? DefaultName : nameOrIdentifier.Trim();
        if (!Directory.Exists(buildsFolder)) return BuildProfileResult.Fail($"the builds folder {buildsFolder} does not exist");
        var names = List(buildsFolder);
        // The ordinal comparison with the listed names makes case count even where the file system
        // ignores it: "Pellam" does not open pellam.json.
        if (ProfileName().IsMatch(wanted) && names.Contains(wanted, StringComparer.Ordinal))
            return LoadFile(Path.Combine(buildsFolder, wanted + ".json"));
        if (Identifier().IsMatch(wanted))
        {
            // The identifier is known only from a file's content, so profiles are loaded in name
            // order until one matches. One that fails to load has a null Profile and is passed
            // over without its error being reported; loading it by profile name shows that error.
            foreach (var n in names)
            {
                var r = LoadFile(Path.Combine(buildsFolder, n + ".json"));
                if (r.Profile?.ApplicationIdentifier == wanted) return r;
            }
        }
        var known = names.Count == 0 ? "none" : string.Join(", ", names);
        return BuildProfileResult.Fail($"no build named '{wanted}' in {buildsFolder} (known builds: {known})");
    }

    public static BuildProfileResult LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here as a kind of IOException; a denied access is
            // not one, so the filter names it separately.
            return BuildProfileResult.Fail($"build profile {path} cannot be read: {e.Message}");
        }
        return Parse(text, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Parses and checks profile text; <paramref name="source"/> names it in messages.</summary>
    public static BuildProfileResult Parse(string json, string name, string source)
    {
        BuildProfile? p;
        try
        {
            // A missing required member or an unknown key throws JsonException, as malformed text
            // does, so all of them are reported below as not valid.
            p = JsonSerializer.Deserialize<BuildProfile>(json, Json);
        }
        catch (JsonException e)
        {
            return BuildProfileResult.Fail($"build profile {source} is not valid: {e.Message}");
        }
        // Only the JSON literal null gets here; a file without any content has already failed as a
        // JsonException.
        if (p is null) return BuildProfileResult.Fail($"build profile {source} is empty");
        // Name is excluded from the JSON, so it is filled in from the caller's argument.
        p = p with { Name = name };
        var problem = Check(p);
        return problem is null ? new BuildProfileResult(p, null) : BuildProfileResult.Fail($"build profile {source}: {problem}");
    }

    /// <summary>Null when the profile is usable; otherwise the first problem found.</summary>
    public static string? Check(BuildProfile p)
    {
        // A required member must be present but may still be an explicit null, hence the fallback
        // to an empty text, which the pattern refuses.
        if (!Identifier().IsMatch(p.ApplicationIdentifier ?? ""))
            return $"applicationIdentifier '{p.ApplicationIdentifier}' is not a reverse-domain identifier such as com.pellam.ar";
        if (string.IsNullOrWhiteSpace(p.ProductName)) return "productName is empty";
        if (!VersionText().IsMatch(p.Version ?? "")) return $"version '{p.Version}' is not a release number such as 1.4.2";
        if (p.BuildCode < 0) return $"buildCode {p.BuildCode} is negative";
        if (string.IsNullOrWhiteSpace(p.FirstScene)) return "firstScene is empty";
        // Omitted sections keep their default objects; only an explicit null is caught here,
        // before the checks below read their members.
        if (p.Services is null || p.Support is null || p.Pages is null) return "services, support and pages must be objects";
        foreach (var (key, value) in new[]
        {
            ("services.content", p.Services.Content), ("services.bundleStorage", p.Services.BundleStorage),
            ("services.versionChecker", p.Services.VersionChecker), ("services.analytics", p.Services.Analytics),
            ("services.login", p.Services.Login), ("services.accountSite", p.Services.AccountSite),
        })
        {
            // Null means the build lacks this service. The embedded marker must match exactly, so
            // "Embedded" goes on to the address check and is refused.
            if (value is null || value == BuildProfile.Embedded) continue;
            if (!IsWebAddress(value)) return $"{key} '{value}' is neither \"{BuildProfile.Embedded}\" nor an http(s) address";
        }
        // Content is the one service that may not be null; the embedded marker satisfies it too.
        if (p.Services.Content is null) return "services.content is missing: every build needs the content service";
        foreach (var (key, value) in new[]
        {
            ("pages.triggerLibrary", p.Pages.TriggerLibrary), ("pages.register", p.Pages.Register),
            ("pages.storePage", p.Pages.StorePage), ("pages.shopHome", p.Pages.ShopHome),
        })
            if (value is not null && !IsWebAddress(value)) return $"{key} '{value}' is not an http(s) address";
        foreach (var (key, value) in new[]
        {
            ("support.mail", p.Support.Mail), ("support.publisherMail", p.Support.PublisherMail), ("support.infoMail", p.Support.InfoMail),
        })
            if (value is not null && !IsMailAddress(value)) return $"{key} '{value}' is not a mail address";
        // The heritage buttons open their address exactly as written, so only a web page is taken.
        if (p.Scene is null) return "scene must be an object";
        // An explicit null list counts as no buttons, while a null entry within the list is
        // refused.
        foreach (var link in p.Scene.HeritageButtons ?? Array.Empty<BuildLink>())
        {
            if (link is null || string.IsNullOrWhiteSpace(link.Label)) return "scene.heritageButtons: every button needs a label";
            if (!IsWebAddress(link.Url ?? "")) return $"scene.heritageButtons '{link.Label}': '{link.Url}' is not an http(s) address";
        }
        // Only the characters are checked, not length or grouping: "555-0100" passes, "(555) 0100"
        // fails on its brackets. A null number skips the check.
        if (p.Support.Number is { } n && !n.All(ch => char.IsAsciiDigit(ch) || ch is '+' or '-' or ' '))
            return $"support.number '{n}' is not a phone number";
        return null;
    }

    /// <summary>
    /// The scheme test also matters for file paths, which can parse as absolute file addresses.
    /// "example.com/help" fails because it has no scheme.
    /// </summary>
    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    private static bool IsMailAddress(string value)
    {
        int at = value.IndexOf('@');
        return at > 0 && at == value.LastIndexOf('@') && value.IndexOf('.', at) > at + 1 && !value.Any(char.IsWhiteSpace);
    }
}
