/*
 * Entry point of the command-line tool: the first argument picks the work and the arguments after
 * it are passed on untouched. Sample content is generated from here, with its options parsed on
 * the spot and the generator's report turned into text, while the sheets commands get the
 * console's two writers and return their own exit code. Otherwise the code is 0 for success, 1 for
 * a failed generation and 2 for a command line that is not understood.
 */
using System.Globalization;
using Pellam.Tools.Content;

namespace Pellam.Tools;

public static class Program
{
    private const string Usage =
        "usage: Pellam.Tools generate-content [--out FOLDER] [--force] [--jobs N] [--quiet]\n" +
        "  generate-content  writes the sample content set (triggers, metadata, media, sheets, manifest);\n" +
        "                    a folder already made by this version is left as it is unless --force is given\n" +
        "usage: Pellam.Tools sheets list|show SHEET|apply SHEET [options]\n" +
        "  sheets            lists the project sheets, shows one, or applies one to its build (sheets --help)";

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is read only when it exists. Both cases
        // print the usage, but an empty command line counts as a mistake.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        return args[0] switch
        {
            "generate-content" => GenerateContent(args[1..]),
            "sheets" => Sheets.SheetsCommand.Run(args[1..], Console.Out, Console.Error),
            _ => Unknown(args[0]),
        };
    }

    private static int Unknown(string command)
    {
        Console.Error.WriteLine($"unknown command '{command}'\n{Usage}");
        return 2;
    }

    private static int GenerateContent(string[] args)
    {
        string outFolder = "content";
        bool force = false, quiet = false;
        int? jobs = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outFolder = args[++i]; break;
                case "--force": force = true; break;
                case "--quiet": quiet = true; break;
                // NumberStyles.None takes digits alone, so "-3" and "+4" fail the guard, as does
                // 0. A failed guard leaves i unmoved and ends in the default case, which names
                // --jobs; a trailing --out ends there too.
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    jobs = n;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"generate-content: unexpected argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        // With --quiet the generator gets no log, but errors and the closing summary are still
        // written.
        var generator = new ContentGenerator(log: quiet ? null : Console.WriteLine);
        var report = generator.GenerateAsync(Path.GetFullPath(outFolder), force, jobs).GetAwaiter().GetResult();
        if (!report.Ok)
        {
            foreach (var e in report.Errors) Console.Error.WriteLine("generate-content: " + e);
            Console.Error.WriteLine($"generate-content: failed after {report.Elapsed.TotalSeconds:0.0} s");
            return 1;
        }
        var mb = report.Bytes / 1048576.0;
        Console.WriteLine(report.Skipped
            ? $"sample content in {outFolder} is up to date (generator {report.GeneratorVersion}, {report.Triggers} triggers, {mb:0.0} MB)"
            : $"generated {report.Triggers} triggers, {report.Files} files, {mb:0.0} MB into {outFolder} in {report.Elapsed.TotalSeconds:0.0} s (generator {report.GeneratorVersion})");
        return 0;
    }
}
