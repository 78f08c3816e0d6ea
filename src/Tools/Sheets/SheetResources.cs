namespace Pellam.Tools.Sheets;

/// <summary>Where the project sheets are kept: <c>resources/sheets</c> of the checkout.</summary>
public static class SheetResources
{
    public const string Folder = "resources/sheets";

    /// <summary>The nearest <c>resources/sheets</c> at or above the working folder or the tool's own, or null.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, Folder);
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }
}
