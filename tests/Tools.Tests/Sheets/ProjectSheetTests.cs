/*
 * Exercises the sheet reader at two levels, with real files in a temporary folder. Some tests
 * write a CSV and call ProductManager directly, reading its log through World and its effects
 * through a recording target. Others run the whole command in process with the resources, builds
 * and data folders given as arguments, then inspect the exit code, both text streams and the files
 * left behind. The three key constants run through nearly everything: they must arrive where they
 * belong and show up nowhere else.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Platform.Build;
using Pellam.Tools.Sheets;

namespace Pellam.Tools.Tests.Sheets;

/// <summary>
/// The project-sheet tool: listing, structured and by-key reading, the two value columns, the
/// description text, applying to a build's profile and kept keys, and a short sheet refused.
/// </summary>
public sealed class ProjectSheetTests : IDisposable
{
    /// <summary>
    /// The tests search logs, output and files for these three texts, so they must stay
    /// distinctive. They must also hold no comma, since the sheet rows are built by joining values
    /// with commas.
    /// </summary>
    private const string Access = "ak-7f3e9a1c55d2";
    private const string Secret = "sk-Qw9!xZ2#long-secret";
    private const string License = "lic-0c44a9e1b2";

    private readonly string root = Directory.CreateTempSubdirectory("pellam-sheets-").FullName;
    private readonly World world = new();

    private string Resources => Path.Combine(root, "resources");

    private string Builds => Path.Combine(root, "builds");

    /// <summary>
    /// Left uncreated by the constructor on purpose: tests take the absence of this folder as proof
    /// that the tool kept no keys.
    /// </summary>
    private string Data => Path.Combine(root, "data");

    public ProjectSheetTests()
    {
        Directory.CreateDirectory(Resources);
        Directory.CreateDirectory(Builds);
    }

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A sheet in the usual layout; <paramref name="rows"/> replaces rows by number.</summary>
    private static string Sheet(string eol = "\n", Dictionary<int, string>? rows = null)
    {
        // The position of each row is part of the test data, because structured reading goes by
        // row number. Counting from 1, the name is row 2, the iOS and Android identifiers 5 and 6,
        // the license 9, the access and secret keys 12 and 13, the tracking ID 16, and the two
        // pages 19 and 20. Inserting a row moves all those after it.
        var lines = new List<string>
        {
            "Key,Production,Development",
            "Application Name,Demo AR,Demo AR Dev",
            ",,",
            "Identifiers,,",
            "iOS Identifier,com.pellam.demo,com.pellam.demo.ios.dev",
            "Android Identifier,com.pellam.demoandroid,com.pellam.demo.android.dev",
            ",,",
            "AR service,,",
            $"AR License Key,{License},{License}-dev",
            ",,",
            "Cloud recognition,,",
            $"Access Key,{Access},{Access}-dev",
            $"Secret Key,{Secret},{Secret}-dev",
            ",,",
            "Analytics,,",
            "Tracking ID,PLM-1,PLM-1-DEV",
            ",,",
            "Web pages,,",
            "Gallery,https://www.demo.example/triggers,https://staging.demo.example/triggers",
            "Register,https://www.demo.example/register,https://staging.demo.example/register",
        };
        // Row numbers count from 1 as in the tool's messages, so [13] replaces lines[12], the
        // secret key. A number above 20 throws.
        foreach (var (n, text) in rows ?? new()) lines[n - 1] = text;
        // The sheet ends with a line end, so splitting at line feeds yields one more, empty row
        // after the last.
        return string.Join(eol, lines) + eol;
    }

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(Resources, file), text);

    private ProductManager Manager(bool structured = true, BuildStage stage = BuildStage.Production, Plateform platform = Plateform.iOS) =>
        new(Resources) { isStructured = structured, buildStage = stage, plateform = platform };

    /// <summary>
    /// Evaluated anew at each use, so an assertion sees the log as it stands at that moment.
    /// </summary>
    private IEnumerable<string> Lines => world.Logger.Entries.Select(e => e.Message);

    /// <summary>
    /// Tells two kinds of nothing apart. A folder with files but no CSV gives an empty list and no
    /// error, while a folder with no files gives null and one logged error. The third case shows
    /// that the extension matches in any case and is cut from the name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "notes.txt", "logo.png" }, "", false)]
    [InlineData(new string[0], null, true)]
    [InlineData(new[] { "Data.CSV", "readme.md", "qel.csv" }, "Data,qel", false)]
    public void ListingTakesTheCsvFilesInAnyCaseAndAnEmptyFolderGivesNothingAndTheErrorLine(string[] files, string? listed, bool errorLine)
    {
        foreach (var f in files) Write(f, Sheet());
        var names = Manager().GetProjectNames();
        // Joining an empty list gives "", so null has to be kept apart here or the first two cases
        // would look alike.
        Assert.Equal(listed, names is null ? null : string.Join(",", names));
        Assert.Equal(errorLine, Lines.Contains(ProductManager.NoSheetLine));
        Assert.Equal(errorLine ? 1 : 0, world.Logger.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// The cases cover both reading modes with both stages and both platforms. The stage picks the
    /// column and the platform picks the identifier row: development on Android gives
    /// com.pellam.demo.android.dev.
    /// </summary>
    [Theory]
    [InlineData(true, BuildStage.Production, Plateform.iOS, "Demo AR", "com.pellam.demo", "PLM-1", "https://www.demo.example/triggers")]
    [InlineData(true, BuildStage.Development, Plateform.Android, "Demo AR Dev", "com.pellam.demo.android.dev", "PLM-1-DEV", "https://staging.demo.example/triggers")]
    [InlineData(false, BuildStage.Development, Plateform.iOS, "Demo AR Dev", "com.pellam.demo.ios.dev", "PLM-1-DEV", "https://staging.demo.example/triggers")]
    [InlineData(false, BuildStage.Production, Plateform.Android, "Demo AR", "com.pellam.demoandroid", "PLM-1", "https://www.demo.example/triggers")]
    public void RowsByNumberOrByKeyGiveTheStagesColumn(bool structured, BuildStage stage, Plateform platform, string name, string id, string tracking, string gallery)
    {
        // Line ends of a sheet saved on Windows: the carriage return never reaches a value.
        Write("demo.csv", Sheet("\r\n"));
        var desc = Manager(structured, stage, platform).GetProductDescription("demo")!;
        Assert.Equal(name, desc.product_name);
        Assert.Equal(id, desc.product_identifier);
        Assert.Equal(tracking, desc.tracking_id);
        Assert.Equal(gallery, desc.trigger_gallery_url);
        // Development keys in the sheet are the production ones with "-dev" added, so a value
        // taken from the wrong column shows at once.
        var suffix = stage == BuildStage.Development ? "-dev" : "";
        Assert.Equal((License + suffix, Access + suffix, Secret + suffix), (desc.ar_service_key, desc.ar_client_access_key, desc.ar_client_secret_key));
        // The development value stands last on its line, right before the line end, so that is
        // where a carriage return would stick. The register address is checked only here.
        Assert.DoesNotContain(new[] { desc.product_name, desc.register_account_url, desc.ar_client_secret_key }, v => v.Contains('\r'));
    }

    [Fact]
    public void ByKeyTheFirstLineWithTheWordAnywhereIsTheMatchEvenInAValueColumn()
    {
        // Row 3 is normally blank and comes before the real Gallery row 19. With the word only in
        // its value columns it still matches first, so the result is its production column and not
        // the address.
        Write("demo.csv", Sheet(rows: new() { [3] = "Note,see the gallery below,and the gallery" }));
        var manager = Manager(structured: false);
        manager.ouputLogs = true;
        var desc = manager.GetProductDescription("demo")!;
        Assert.Equal("see the gallery below", desc.trigger_gallery_url);
        Assert.Contains("[Key: gallery | Value: see the gallery below ]", Lines);
        // The AR service's keys are looked up like the others but never logged.
        Assert.DoesNotContain(Lines, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains(Access, StringComparison.Ordinal) || l.Contains(License, StringComparison.Ordinal));
        // An unknown key gives null and a log line, not an exception.
        Assert.Null(manager.GetValue("no such key"));
        Assert.Contains("Key: no such key could not be found.", Lines);
    }

    [Fact]
    public void TheDescriptionLeavesCompanyVersionAndBuildEmptySoTheAnalyticsBundleVersionIsEmpty()
    {
        Write("demo.csv", Sheet());
        var manager = Manager();
        manager.ouputLogs = true;
        var desc = manager.GetProductDescription("demo")!;
        Assert.Equal(
            "Company Name: \nVersion: \nBuild: \nProduct Name: Demo AR\nApplication Identifier: com.pellam.demo\nAnalytics Tracking ID: PLM-1" +
            "\nTrigger Gallery URL: https://www.demo.example/triggers\nRegister Account URL: https://www.demo.example/register", desc.ToString());
        // The target must be set before Apply, which hands the values over to it; the recorded
        // fields are then compared one group at a time.
        var target = new RecordingTarget();
        manager.target = target;
        manager.Apply(desc);
        // The tracking ID fills the first three arguments, and the empty string is the bundle
        // version, empty because the description has no version.
        Assert.Equal(new ProjectAnalytics("PLM-1", "PLM-1", "PLM-1", "Demo AR", "com.pellam.demo", "", 5, 100, 1800), target.Analytics);
        Assert.Equal((License, Access, Secret), (target.License, target.Access, target.Secret));
        Assert.Equal(("https://www.demo.example/triggers", "https://www.demo.example/register"), target.Pages);
        Assert.Equal(new[] { ProductManager.PreparedLine, desc.ToString() }, Lines.TakeLast(2));
    }

    /// <summary>
    /// Each row holds a sheet, the stage, whether to read by row number, and the expected message.
    /// Cutting two of the 20 rows leaves 18 plus the empty one after the last line feed, hence 19.
    /// "Secret Key" with a single value splits into 2 columns, enough for production but not for
    /// development in column 3. By key, a bare "Tracking ID" is found but has no value, while ",,"
    /// removes the key itself.
    /// </summary>
    public static TheoryData<string, BuildStage, bool, string> ShortSheets => new()
    {
        // Two rows cut: the line after the last line feed is row 19, empty.
        { Sheet().Replace("Gallery,https://www.demo.example/triggers,https://staging.demo.example/triggers\nRegister,https://www.demo.example/register,https://staging.demo.example/register\n", ""), BuildStage.Production, true, "demo.csv, row 20: missing (the sheet has 19 rows)" },
        { Sheet(rows: new() { [13] = $"Secret Key,{Secret}" }), BuildStage.Development, true, "demo.csv, row 13: 2 column(s), the development value is in column 3" },
        { Sheet(rows: new() { [16] = "Tracking ID" }), BuildStage.Production, false, "demo.csv, row 16: 1 column(s), the production value is in column 2" },
        { Sheet(rows: new() { [16] = ",," }), BuildStage.Production, false, "demo.csv: no row holds the key \"tracking id\"" },
    };

    [Theory]
    [MemberData(nameof(ShortSheets))]
    public void AShortSheetIsReportedWithItsFileAndRowAndNothingIsApplied(string sheet, BuildStage stage, bool structured, string problem)
    {
        Write("demo.csv", sheet);
        File.WriteAllText(Path.Combine(Builds, "demo.json"), ProfileJson);
        var args = new List<string> { "apply", "demo", "--resources", Resources, "--builds", Builds, "--data", Data, "--stage", stage.ToString() };
        // Reading by row number is the default, so only the other mode needs a switch.
        if (!structured) args.Add("--by-key");
        var (code, output, errors) = RunTool(args.ToArray());
        Assert.Equal(1, code);
        Assert.Contains(problem, errors);
        Assert.Contains("nothing applied", output);
        // A refused sheet must leave the profile text exactly as written and create no data
        // folder. A sheet with only one bad row is refused whole, with none of its good values
        // applied.
        Assert.Equal(ProfileJson, File.ReadAllText(Path.Combine(Builds, "demo.json")));
        Assert.False(Directory.Exists(Data));
        // The second case has its fault in the secret's own row, so the message must name the row
        // without quoting it.
        Assert.DoesNotContain(Secret, output + errors);
    }

    [Fact]
    public void ApplyingWritesThePublicValuesIntoTheProfileAndTheKeysOnlyIntoTheBuildsKeptStore()
    {
        Write("demo.csv", Sheet());
        File.WriteAllText(Path.Combine(Builds, "demo.json"), ProfileJson);
        // No stage is given, so the values checked below also show that production is the default.
        var (code, output, errors) = RunTool("apply", "demo", "--resources", Resources, "--builds", Builds, "--data", Data, "--logs", "--by-key");
        Assert.True(code == 0, errors);

        // Read back through the loader the builds use, so the written file must also be a valid
        // profile and not merely contain the right text.
        var profile = BuildProfileLoader.LoadFile(Path.Combine(Builds, "demo.json")).Profile!;
        Assert.Equal(("Demo AR", "com.pellam.demo", "PLM-1"), (profile.ProductName, profile.ApplicationIdentifier, profile.AnalyticsTrackingId));
        Assert.Equal(("https://www.demo.example/triggers", "https://www.demo.example/register"), (profile.Pages.TriggerLibrary, profile.Pages.Register));
        // Untouched by the sheet.
        Assert.Equal(("2.0.0", 200, "Demo Co", "555-000-1111"), (profile.Version, profile.BuildCode, profile.CompanyName, profile.Support.Number));
        Assert.Contains("./run.sh --build demo", output);
        Assert.False(profile.Development);

        // The keys: nowhere in the profile, the output or any file in clear; in the build's kept store.
        var everyFile = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".csv", StringComparison.Ordinal));
        // Searches all files below the temporary root except the source sheets, which hold the
        // keys by design. The kept store lies below that root too, so the keys must not be
        // readable in it as plain text.
        foreach (var text in everyFile.Select(File.ReadAllText).Append(output).Append(errors))
            foreach (var key in new[] { Secret, Access, License })
                Assert.DoesNotContain(key, text);
        // The store is opened under the identifier from the sheet, not the com.pellam.old of the
        // starting profile, so the tool must have filed the keys under the new one.
        var folder = AppFolders.UnderRoot("com.pellam.demo", Data).PersistentDataPath;
        var kept = ArCredentialStore.OpenIfKept("com.pellam.demo", folder)!;
        Assert.Equal((License, Access, Secret), (kept.LicenseKey, kept.AccessKey, kept.SecretKey));
        // The app takes them from there; a variable set by the user still wins.
        var ar = ArConfiguration.FromSettings("http://127.0.0.1:1/", v => v == ArConfiguration.AccessKeyVariable ? "from-env" : null, kept);
        // The lookup answers only for the access key variable, so that value comes from the
        // environment while the other two fall back to the kept store.
        Assert.Equal(("from-env", Secret, License), (ar.AccessKey, ar.SecretKey, ar.LicenseKey));
        Assert.DoesNotContain(Secret, ar.ToString());
    }

    [Fact]
    public void TheDevelopmentColumnMakesADevelopmentBuildAndProductionTakesTheMarkAway()
    {
        Write("demo.csv", Sheet());
        var path = Path.Combine(Builds, "demo.json");
        File.WriteAllText(path, ProfileJson);
        var common = new[] { "--resources", Resources, "--builds", Builds, "--data", Data };
        // The order of the two runs matters: the second starts from the profile the first one
        // marked as development, which is the only way to see the mark being taken away.
        Assert.Equal(0, RunTool(["apply", "demo", "--stage", "development", .. common]).Code);
        var dev = BuildProfileLoader.LoadFile(path).Profile!;
        Assert.Equal(("Demo AR Dev", "PLM-1-DEV", true), (dev.ProductName, dev.AnalyticsTrackingId, dev.Development));
        Assert.Equal(0, RunTool(["apply", "demo", .. common]).Code);
        var production = BuildProfileLoader.LoadFile(path).Profile!;
        Assert.Equal(("Demo AR", false), (production.ProductName, production.Development));
        // The word must be gone from the text altogether, so a production profile leaves the entry
        // out and does not write it as false.
        Assert.DoesNotContain("development", File.ReadAllText(path));
    }

    [Fact]
    public void TheSampleSheetsDescribeTheSampleBuildsAsTheyAreAndCarryNoKeys()
    {
        var repo = RepoRoot();
        var sheets = Path.Combine(repo, "resources", "sheets");
        foreach (var build in BuildProfileLoader.List(Path.Combine(repo, "builds")))
        {
            // Works on a copy, so the tool never writes to the profiles in the checkout.
            File.Copy(Path.Combine(repo, "builds", build + ".json"), Path.Combine(Builds, build + ".json"));
            var (code, _, errors) = RunTool("apply", build, "--resources", sheets, "--builds", Builds, "--data", Data);
            Assert.True(code == 0, errors);
            // Compares whole texts, so applying a sheet that agrees with its profile must also
            // keep the layout and line ends of the file.
            Assert.Equal(File.ReadAllText(Path.Combine(repo, "builds", build + ".json")), File.ReadAllText(Path.Combine(Builds, build + ".json")));
            var rows = File.ReadAllLines(Path.Combine(sheets, build + ".csv"));
            // These are the license, access key and secret key rows of the usual layout. Skip(1)
            // passes over the label, and each remaining column must be empty.
            foreach (var row in new[] { 9, 12, 13 })
                Assert.True(rows[row - 1].Split(',').Skip(1).All(v => v.Length == 0), $"{build}.csv row {row} carries a key");
        }
        // Checked after all builds have run: empty key rows must not create a store, not even an
        // empty one.
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// The name, identifier and gallery address differ from the sheet's, so an applied value is
    /// visible. Company, version, build code and support number have no row in the sheet and must
    /// survive. There is no register page, tracking ID or development mark, so applying has to add
    /// those entries where needed.
    /// </summary>
    private const string ProfileJson = """
        {
          "applicationIdentifier": "com.pellam.old",
          "productName": "Old",
          "companyName": "Demo Co",
          "version": "2.0.0",
          "buildCode": 200,
          "firstScene": "FirstScene",
          "services": { "content": "embedded" },
          "support": { "number": "555-000-1111" },
          "pages": { "triggerLibrary": "https://old.example/t" }
        }

        """;

    /// <summary>
    /// Runs the command in process and captures both streams. Callers rely on code 0 for an applied
    /// sheet and 1 for a refused one.
    /// </summary>
    private static (int Code, string Output, string Errors) RunTool(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = SheetsCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The search finds the builds folder, and its parent is taken as the root of the checkout.
    /// </summary>
    private static string RepoRoot() => BuildProfileLoader.FindFolder(AppContext.BaseDirectory) is { } b ? Path.GetDirectoryName(b)! : throw new InvalidOperationException("no checkout");

    /// <summary>
    /// Keeps the values of the last call to each setter; a field still null means that setter was
    /// not called. All three Has properties say true, so Apply meets a project with each part
    /// present.
    /// </summary>
    private sealed class RecordingTarget : IProjectTarget
    {
        public string? License, Access, Secret;
        public ProjectAnalytics? Analytics;
        public (string, string)? Pages;

        public bool HasCloudRecognition => true;

        public bool HasAnalytics => true;

        public bool HasTutorial => true;

        public void SetArServiceKey(string key) => License = key;

        public void SetCloudRecognitionKeys(string accessKey, string secretKey) => (Access, Secret) = (accessKey, secretKey);

        public void SetAnalytics(ProjectAnalytics analytics) => Analytics = analytics;

        public void SetTutorialPages(string libraryUrl, string createUrl) => Pages = (libraryUrl, createUrl);
    }
}
