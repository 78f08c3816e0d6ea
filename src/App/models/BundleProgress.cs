namespace Pellam.App;

/// <summary>The bundle's size and progress as the prompt and the download screen word them (1 MB = 1,000,000 bytes).</summary>
public static class BundleProgress
{
    /// <summary>Bytes as whole decimal megabytes, to the nearest (23,400,000 bytes are 23 MB).</summary>
    public static int Megabytes(long bytes) => (int)Math.Round(bytes * 0.000001, MidpointRounding.AwayFromZero);

    public const string PromptKey = "bundle.prompt";

    /// <summary>The prompt's question, in the chosen language when the interface's tables word it.</summary>
    public static string Prompt(int megabytes)
    {
        var localization = ApplicationManager.Instance?.localizationScript;
        if (localization is not null && localization.Language != "English" && localization.Translate(PromptKey) is var template && template != PromptKey)
            return template.Replace("{0}", megabytes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return "Additional 3D Assets of " + megabytes + "MB are required to enable 3D features.\n\nDo you want to download now ?";
    }

    /// <summary>"45% (11/23MB)": whole percent (cut, not rounded), megabytes received (rounded, never above the total).</summary>
    public static string Text(float progress, long received, int totalMegabytes)
    {
        var percent = (int)(progress * 100);
        var downloaded = Math.Min(Megabytes(received), totalMegabytes);
        return percent + "% (" + downloaded + "/" + totalMegabytes + "MB)";
    }
}
