namespace Pellam.App;

/// <summary>The bundle's size and progress as the prompt and the download screen word them (1 MB = 1,000,000 bytes).</summary>
public static class BundleProgress
{
    /// <summary>Bytes as whole decimal megabytes, to the nearest (23,400,000 bytes are 23 MB).</summary>
    public static int Megabytes(long bytes) => (int)Math.Round(bytes * 0.000001, MidpointRounding.AwayFromZero);

    public static string Prompt(int megabytes) =>
        "Additional 3D Assets of " + megabytes + "MB are required to enable 3D features.\n\nDo you want to download now ?";

    /// <summary>"45% (11/23MB)": whole percent (cut, not rounded), megabytes received (rounded, never above the total).</summary>
    public static string Text(float progress, long received, int totalMegabytes)
    {
        var percent = (int)(progress * 100);
        var downloaded = Math.Min(Megabytes(received), totalMegabytes);
        return percent + "% (" + downloaded + "/" + totalMegabytes + "MB)";
    }
}
