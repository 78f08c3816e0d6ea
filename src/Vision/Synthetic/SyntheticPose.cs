namespace Pellam.Vision.Synthetic;

/// <summary>
/// A camera view of a trigger described the way a tester thinks of it. The trigger is turned by
/// <see cref="RollDegrees"/> in its own plane, then tilted away from the camera by
/// <see cref="TiltDegrees"/> about an in-plane axis pointing at <see cref="TiltDirectionDegrees"/>.
/// The distance is chosen so that the trigger, seen head-on from there, would fill
/// <see cref="SizeFraction"/> of the frame (1 = as large as fits), and its centre lands at
/// (<see cref="CentreX"/>, <see cref="CentreY"/>) in fractions of the frame.
/// </summary>
public sealed record SyntheticPose(
    double TiltDegrees = 0,
    double TiltDirectionDegrees = 0,
    double RollDegrees = 0,
    double SizeFraction = 0.6,
    double CentreX = 0.5,
    double CentreY = 0.5);
