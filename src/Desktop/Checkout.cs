namespace Pellam.Desktop;

/// <summary>The source checkout the app runs from (its builds and sample content live there during development).</summary>
internal static class Checkout
{
    /// <summary>The nearest folder above the app holding PellamAR.sln; the working folder when there is none.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PellamAR.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
