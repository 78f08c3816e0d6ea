namespace Pellam.Vision.Synthetic;

/// <summary>
/// What a real camera does to a picture. <see cref="Gain"/> and <see cref="Offset"/> change the
/// exposure, <see cref="LightGradient"/> darkens one side and brightens the other (−1..1),
/// <see cref="Occlusion"/> is the fraction of the trigger hidden behind something, and a
/// <see cref="JpegQuality"/> above zero passes the frame through JPEG compression.
/// </summary>
public sealed record Perturbation(
    double BlurSigma = 0,
    double NoiseSigma = 0,
    double Gain = 1,
    double Offset = 0,
    double LightGradient = 0,
    double Occlusion = 0,
    int JpegQuality = 0)
{
    public static Perturbation None { get; } = new();
}
