using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellam.App;
using Pellam.Platform.Build;

namespace Pellam.Tools.Sheets;

/// <summary>
/// A client build on this machine as a sheet is applied to it: the public values go into its
/// profile in <c>builds/</c>, the AR service's keys into the user's kept store for that build,
/// never into a file of the repository. Nothing is written until <see cref="Commit"/>, which
/// checks the changed profile first.
/// </summary>
public sealed class ProfileTarget : IProjectTarget
{
    private static readonly JsonSerializerOptions Written = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly JsonObject profile;
    private readonly List<string> notes = new();

    private ProfileTarget(string path, JsonObject profile)
    {
        ProfilePath = path;
        this.profile = profile;
    }

    public string ProfilePath { get; }

    public string? LicenseKey { get; private set; }

    public string? AccessKey { get; private set; }

    public string? SecretKey { get; private set; }

    public ProjectAnalytics? Analytics { get; private set; }

    /// <summary>What was left as it was, and why.</summary>
    public IReadOnlyList<string> Notes => notes;

    public bool HasCloudRecognition => true;

    public bool HasAnalytics => true;

    public bool HasTutorial => true;

    /// <summary>The profile at <paramref name="path"/>, or an error message.</summary>
    public static (ProfileTarget? Target, string? Error) Open(string path)
    {
        if (!File.Exists(path)) return (null, $"no build profile {path}; a sheet prepares an existing build");
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject o
                ? (new ProfileTarget(path, o), null)
                : (null, $"build profile {path} is not a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return (null, $"build profile {path} cannot be read: {e.Message}");
        }
    }

    public void SetArServiceKey(string key) => LicenseKey = key;

    public void SetCloudRecognitionKeys(string accessKey, string secretKey)
    {
        AccessKey = accessKey;
        SecretKey = secretKey;
    }

    public void SetAnalytics(ProjectAnalytics analytics)
    {
        Analytics = analytics;
        Set(profile, "analyticsTrackingId", analytics.AndroidTrackingCode, "the tracking id");
        Set(profile, "productName", analytics.ProductName, "the product name");
        Set(profile, "applicationIdentifier", analytics.BundleIdentifier, "the application identifier");
        // The analytics read the build's release number, which the sheet does not carry.
        if (analytics.BundleVersion.Length == 0) notes.Add("the sheet names no version: the profile's release number stays");
    }

    public void SetTutorialPages(string libraryUrl, string createUrl)
    {
        var pages = profile["pages"] as JsonObject ?? new JsonObject();
        profile["pages"] = pages;
        Set(pages, "triggerLibrary", libraryUrl, "the trigger library page");
        Set(pages, "register", createUrl, "the register page");
    }

    /// <summary>Marks a development build (its settings offer the developer's tools); a production build carries no mark.</summary>
    public void MarkStage(BuildStage stage)
    {
        if (stage == BuildStage.Development) profile["development"] = true;
        else profile.Remove("development");
    }

    /// <summary>The changed profile's text, as it would be written.</summary>
    public string ProfileText() => profile.ToJsonString(Written) + "\n";

    /// <summary>Checks the changed profile, keeps the keys, then writes the profile; an error message (and nothing written) when the profile would not load.</summary>
    public string? Commit(Func<string, Pellam.Platform.AR.ArCredentialStore> storeFor, out string? keptIn)
    {
        keptIn = null;
        var text = ProfileText();
        var name = Path.GetFileNameWithoutExtension(ProfilePath);
        var checkedProfile = BuildProfileLoader.Parse(text, name, ProfilePath);
        if (checkedProfile.Profile is not { } p) return checkedProfile.Error + "; nothing applied";
        if (new[] { LicenseKey, AccessKey, SecretKey }.Any(k => !string.IsNullOrEmpty(k)))
        {
            var store = storeFor(p.ApplicationIdentifier);
            if (!store.Keep(LicenseKey, AccessKey, SecretKey)) return "the AR service's keys could not be kept (no key store gave a key); nothing applied";
            keptIn = store.FilePath;
        }
        var temp = ProfilePath + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, ProfilePath, overwrite: true);
        return null;
    }

    private void Set(JsonObject node, string key, string value, string what)
    {
        if (value.Length == 0)
        {
            notes.Add($"the sheet leaves {what} empty: the profile's stays");
            return;
        }
        node[key] = value;
    }
}
