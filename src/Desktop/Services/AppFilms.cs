using Pellam.ContentServer.Samples;

namespace Pellam.Desktop.Services;

/// <summary>The answer to "where is this film": its address for the player, and what is wrong when it cannot be played.</summary>
public sealed record AppFilmLookup(string? Address, string? Problem);

/// <summary>
/// Finds the films that ship with the app (not with a trigger) in the content folder the
/// generator wrote: its manifest names each film by the local model that plays it.
/// </summary>
public static class AppFilms
{
    public const string Kettle = "kettle";

    /// <summary>The tutorial's clip.</summary>
    public const string Tutorial = "tutorial";

    /// <summary>The guide's film, its matte beside its colour.</summary>
    public const string Figure = "figure";

    /// <summary>
    /// The film of <paramref name="key"/> as a file URI. The address is given whenever the folder
    /// names the film, even when the file is gone, so the player's own report names the file too.
    /// </summary>
    public static AppFilmLookup Find(string contentFolder, string key)
    {
        const string Remedy = "make the content with: dotnet run --project src/Tools -c Release -- generate-content --out content";
        var manifest = SampleManifest.Load(contentFolder, out var error);
        if (manifest is null) return new AppFilmLookup(null, $"The {key}'s film is missing: {error} ({Remedy})");
        var path = manifest.AppFilmPath(contentFolder, key);
        if (path is null)
            return new AppFilmLookup(null, $"The {key}'s film is missing: the content in {contentFolder} names no film for the {key} ({Remedy})");
        var address = new Uri(path).AbsoluteUri;
        return File.Exists(path)
            ? new AppFilmLookup(address, null)
            : new AppFilmLookup(address, $"The {key}'s film is missing: {path} does not exist ({Remedy})");
    }

    /// <summary>A film given by the user: a path or a file URI of a file that should be there.</summary>
    public static AppFilmLookup FromFile(string fileOrUri, string key)
    {
        var path = Uri.TryCreate(fileOrUri, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : Path.GetFullPath(fileOrUri);
        var address = new Uri(path).AbsoluteUri;
        return File.Exists(path) ? new AppFilmLookup(address, null) : new AppFilmLookup(address, $"The {key}'s film is missing: {path} does not exist");
    }

    /// <summary>
    /// The presenter show's films and sounds as the content folder names them; null (with the
    /// problem) when the folder has no show, so the presenter stands without one.
    /// </summary>
    public static Pellam.App.StagedShowFiles? Show(string contentFolder, out string? problem)
    {
        var manifest = SampleManifest.Load(contentFolder, out var error);
        problem = manifest is null ? $"The presenter's show is missing: {error}" : null;
        if (manifest?.App?.Media is null)
        {
            problem ??= $"The presenter's show is missing: the content in {contentFolder} names no show";
            return null;
        }
        string? Of(string key) => manifest.AppMediaPath(contentFolder, key);
        var files = new Pellam.App.StagedShowFiles(Of(ShowKeys.FirstFilm), Of(ShowKeys.SecondFilm), Of(ShowKeys.DoorOpen), Of(ShowKeys.DoorClose), Of(ShowKeys.Robot));
        var missing = new[] { files.FirstFilm, files.SecondFilm, files.DoorOpen, files.DoorClose, files.RobotSound }.Where(f => f is null || !File.Exists(f)).ToList();
        if (missing.Count > 0) problem = $"The presenter's show lacks {missing.Count} of its files in {contentFolder}";
        return files;
    }
}
