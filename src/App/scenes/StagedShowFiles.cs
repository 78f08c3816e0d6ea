namespace Pellam.App;

/// <summary>
/// The files of the presenter's staged show, which ship with the app: the two films it plays in
/// turn and its three sounds (the door opening and closing, the robot's voice). Any of them may be
/// null when this installation lacks it; the show then runs without that piece.
/// </summary>
public sealed record StagedShowFiles(string? FirstFilm, string? SecondFilm, string? DoorOpen, string? DoorClose, string? RobotSound);
