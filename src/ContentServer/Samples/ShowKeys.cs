namespace Pellam.ContentServer.Samples;

/// <summary>The keys of the presenter show's files in the content manifest (its app section's media).</summary>
public static class ShowKeys
{
    public const string FirstFilm = "presenter-film-1";
    public const string SecondFilm = "presenter-film-2";
    public const string DoorOpen = "door-open";
    public const string DoorClose = "door-close";
    public const string Robot = "robot";
}
