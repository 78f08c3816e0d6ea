/*
 * Reads the sheets command line and runs one of three verbs against a ProductManager opened on the
 * sheets' folder. Run goes through all arguments before it looks for a folder, then sets up the
 * manager from the collected options and dispatches. Apply opens the build's profile, hands it to
 * the manager to be changed in memory and commits it last, so an earlier refusal leaves the build
 * as it was. Log entries gathered in the run's World follow the verb's own output. The exit code
 * is 0 when done, 1 when the work could not be done and 2 for a bad command line.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Platform.Build;

namespace Pellam.Tools.Sheets;

/// <summary>
/// The project-sheet tool: lists the sheets, shows one, or applies one to its client build.
/// Applying writes the sheet's public values into <c>builds/NAME.json</c> and the AR service's
/// keys into the user's kept store for that build; no key is ever printed.
/// </summary>
public static class SheetsCommand
{
    public const string Usage =
        "usage: Pellam.Tools sheets list [options]\n" +
        "       Pellam.Tools sheets show SHEET [options]\n" +
        "       Pellam.Tools sheets apply SHEET [--build NAME] [options]\n" +
        "  options: --stage production|development  which value column (production)\n" +
        "           --platform ios|android           which application identifier (ios)\n" +
        "           --by-key                         find rows by their key instead of their number\n" +
        "           --logs                           write the look-ups and the result\n" +
        "           --resources FOLDER               the sheets' folder (resources/sheets of the checkout)\n" +
        "           --builds FOLDER                  the build profiles' folder (builds of the checkout)\n" +
        "           --data ROOT                      the builds' data folders under ROOT, as the app's --data";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] is not ("list" or "show" or "apply"))
        {
            errors.WriteLine(Usage);
            return 2;
        }
        var verb = args[0];
        string? sheet = null, build = null, resources = null, builds = null, data = null;
        var manager = new ManagerOptions();
        for (var i = 1; i < args.Length; i++)
        {
            // Moves i on to the option's value and returns it, or returns null with i unmoved when
            // nothing follows. It runs inside the when guards, so the value is already consumed
            // when a case body starts. In "show demo --build" the guard fails and the default case
            // reports '--build'.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--stage" when Next() is { } s && Enum.TryParse<BuildStage>(s, true, out var stage): manager.Stage = stage; break;
                case "--platform" when Next() is { } p && Enum.TryParse<Plateform>(p, true, out var platform): manager.Platform = platform; break;
                case "--by-key": manager.Structured = false; break;
                case "--logs": manager.Logs = true; break;
                case "--build" when Next() is { } b: build = b; break;
                case "--resources" when Next() is { } r: resources = r; break;
                case "--builds" when Next() is { } f: builds = f; break;
                case "--data" when Next() is { } d: data = d; break;
                default:
                    // One bare word is taken as the sheet, before or after the options. The list
                    // verb takes none, and a second one is refused because sheet is already set.
                    if (sheet is null && verb != "list" && !args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        sheet = args[i];
                        break;
                    }
                    errors.WriteLine($"sheets: unexpected argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (verb != "list" && sheet is null)
        {
            errors.WriteLine($"sheets {verb}: name the sheet\n{Usage}");
            return 2;
        }
        // The upward search runs only when --resources was not given. Finding nothing returns 1,
        // not 2, since the command line itself was sound.
        resources ??= SheetResources.Find();
        if (resources is null)
        {
            errors.WriteLine($"sheets: no {SheetResources.Folder} folder here or above; name one with --resources");
            return 1;
        }

        // The manager's log lines are this run's: its own world keeps them.
        using var world = new World();
        var tool = new ProductManager(Path.GetFullPath(resources))
        {
            isStructured = manager.Structured, ouputLogs = manager.Logs, plateform = manager.Platform, buildStage = manager.Stage,
        };
        // The build falls back to the sheet's name: "apply demo" works on demo.json, "apply demo
        // --build test" on test.json. The sheet cannot be null for show and apply, as that case
        // has returned above.
        var code = verb switch
        {
            "list" => List(tool, output),
            "show" => Show(tool, sheet!, output),
            _ => Apply(tool, sheet!, build ?? sheet!, builds, data, output, errors),
        };
        // Read before the return, which disposes the world. Warnings and worse go to errors, the
        // rest to output.
        foreach (var line in world.Logger.Entries)
            (line.Level >= LogLevel.Warning ? errors : output).WriteLine(line.Message);
        return code;
    }

    private static int List(ProductManager tool, TextWriter output)
    {
        if (tool.GetProjectNames() is not { } names) return 1;
        foreach (var n in names) output.WriteLine(n);
        return 0;
    }

    private static int Show(ProductManager tool, string sheet, TextWriter output)
    {
        if (tool.GetProductDescription(sheet) is not { } desc) return Refused(output);
        output.WriteLine(desc.ToString());
        output.WriteLine($"AR service keys: licence key {Given(desc.ar_service_key)}, access key {Given(desc.ar_client_access_key)}, secret key {Given(desc.ar_client_secret_key)}");
        return 0;
    }

    private static int Apply(ProductManager tool, string sheet, string build, string? builds, string? data, TextWriter output, TextWriter errors)
    {
        if (tool.GetProductDescription(sheet) is not { } desc) return Refused(output);
        // A folder named with --builds wins, then the search from the working folder, then from
        // the tool's own. If the named folder does not exist, that shows up below as Open's
        // message that there is no build profile.
        var folder = builds ?? BuildProfileLoader.FindFolder(Directory.GetCurrentDirectory()) ?? BuildProfileLoader.FindFolder(AppContext.BaseDirectory);
        if (folder is null)
        {
            errors.WriteLine($"sheets apply: no {BuildProfileLoader.FolderName} folder here or above; name one with --builds");
            return 1;
        }
        var (target, problem) = ProfileTarget.Open(Path.Combine(folder, build + ".json"));
        if (target is null)
        {
            errors.WriteLine("sheets apply: " + problem);
            return 1;
        }
        // The manager needs its target before Apply, and the stage mark must come before Commit,
        // which writes the profile as it stands at that moment.
        tool.target = target;
        tool.Apply(desc);
        target.MarkStage(tool.buildStage);
        // Commit calls back only when at least one key is set, and passes the application
        // identifier of the changed profile. A sheet that changes the identifier therefore has its
        // keys kept under the new one. Without keys keptIn stays null, which picks the message
        // below.
        var error = target.Commit(id => ArCredentialStore.ForBuild(id, DataFolder(id, data)), out var keptIn);
        if (error is not null)
        {
            errors.WriteLine("sheets apply: " + error);
            return 1;
        }
        output.WriteLine($"{sheet} ({tool.buildStage.ToString().ToLowerInvariant()}) applied to {target.ProfilePath}");
        foreach (var note in target.Notes) output.WriteLine("  " + note);
        output.WriteLine(keptIn is null ? "  the sheet carries no AR service keys: the build keeps its own" : $"  the AR service's keys are kept, sealed, in {keptIn}");
        if (target.Analytics is { } a)
            output.WriteLine($"  analytics: dispatch every {a.DispatchPeriod} s, sampling {a.SampleFrequency} %, sessions end after {a.SessionTimeout} s");
        output.WriteLine($"  run it with ./run.sh --build {build}");
        return 0;
    }

    private static int Refused(TextWriter output)
    {
        output.WriteLine("nothing applied");
        return 1;
    }

    /// <summary>
    /// Reports only whether a key is there, so that its text stays out of the listing.
    /// </summary>
    private static string Given(string value) => value.Length > 0 ? "given" : "not given";

    /// <summary>
    /// The application identifier picks the folder in both cases; --data only moves the root it
    /// lies under.
    /// </summary>
    private static string DataFolder(string applicationId, string? dataRoot) =>
        (dataRoot is null ? AppFolders.ForCurrentUser(applicationId) : AppFolders.UnderRoot(applicationId, dataRoot)).PersistentDataPath;

    /// <summary>
    /// Collects the options while parsing, before the manager exists. The initial values are the
    /// defaults the usage text names: rows by number, no logs, iOS and production.
    /// </summary>
    private sealed class ManagerOptions
    {
        public bool Structured = true;
        public bool Logs;
        public Plateform Platform = Plateform.iOS;
        public BuildStage Stage = BuildStage.Production;
    }
}
