using Pellam.Vision.Imaging;

namespace Pellam.Vision.Synthetic;

/// <summary>
/// What a real camera does to a picture. <see cref="Gain"/> and <see cref="Offset"/> change the
/// exposure, <see cref="LightGradient"/> darkens one side and brightens the other (−1..1),
/// <see cref="Occlusion"/> is the fraction of the trigger hidden behind something, and a
/// <see cref="JpegQuality"/> above zero passes the frame through JPEG compression. A hand that
/// moves while the shutter is open smears the picture along a line (<see cref="MotionBlurLength"/>
/// pixels at <see cref="MotionBlurAngleDegrees"/>); an <see cref="Occluder"/> is what hides part of
/// the trigger (a flat colour without one).
/// </summary>
public sealed record Perturbation(
    double BlurSigma = 0,
    double NoiseSigma = 0,
    double Gain = 1,
    double Offset = 0,
    double LightGradient = 0,
    double Occlusion = 0,
    int JpegQuality = 0,
    double MotionBlurLength = 0,
    double MotionBlurAngleDegrees = 0,
    ImageFrame? Occluder = null)
{
    public static Perturbation None { get; } = new();
}
