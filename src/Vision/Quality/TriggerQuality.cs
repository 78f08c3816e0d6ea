namespace Pellam.Vision.Quality;

/// <summary>
/// How well a trigger image will recognise and track. <see cref="Rating"/> runs from 0 (will not
/// work) to 5 (excellent); the figures behind it are given so that a user can see what to fix:
/// too few corners, corners bunched in one part, or a pattern that repeats itself.
/// </summary>
public sealed record TriggerQuality(
    int Rating,
    int Features,
    double Spread,
    double Distinctiveness,
    string Advice);
