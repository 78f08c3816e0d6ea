using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Prepares a client build from its project sheet: lists the sheets of the resources folder,
/// reads one into a <see cref="ProductDescription"/> (by fixed row numbers or by key) and applies
/// it to the build. A sheet with too few rows or columns is reported with its file and row and
/// gives no description, so nothing of it is applied.
/// </summary>
public class ProductManager
{
    public const string NoSheetLine = "No project sheet exists in the resources, please add your project sheet.";
    public const string PreparedLine = "Project prepared successfully for most of the requirements.";
    public const string SheetExtension = ".csv";

    /// <summary>The key text of the AR service's own key (row 9).</summary>
    public const string ArServiceKeyKey = "ar license key";

    public bool isStructured = true;
    public bool ouputLogs;
    public Plateform plateform = Plateform.iOS;
    public BuildStage buildStage = BuildStage.Production;

    /// <summary>The text of the sheet last read.</summary>
    public string? textAsset;

    public List<string> rows = new();

    /// <summary>What the description is applied to.</summary>
    public IProjectTarget? target;

    private readonly List<string> problems = new();
    private string sheetFile = "";

    public ProductManager(string resourcesFolder) => ResourcesFolder = resourcesFolder;

    public string ResourcesFolder { get; }

    /// <summary>What was wrong with the sheet last read, each naming the file and the row.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>The sheets' names (without extension), in listing order; null when the folder holds no file at all.</summary>
    public List<string>? GetProjectNames()
    {
        var files = Directory.Exists(ResourcesFolder)
            ? Directory.EnumerateFiles(ResourcesFolder).Order(StringComparer.Ordinal).ToList()
            : new List<string>();
        if (files.Count == 0)
        {
            Log.Error(NoSheetLine);
            return null;
        }
        return files.Where(IsSheet).Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
    }

    /// <summary>Reads the sheet named <paramref name="productName"/>; null (with <see cref="Problems"/>) when it is missing or short.</summary>
    public ProductDescription? GetProductDescription(string productName)
    {
        problems.Clear();
        rows = new List<string>();
        textAsset = null;
        var file = Directory.Exists(ResourcesFolder)
            ? Directory.EnumerateFiles(ResourcesFolder).FirstOrDefault(f => IsSheet(f) && Path.GetFileNameWithoutExtension(f) == productName)
            : null;
        if (file is null)
        {
            Report($"no project sheet named '{productName}' in {ResourcesFolder}");
            return null;
        }
        sheetFile = Path.GetFileName(file);
        try
        {
            textAsset = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{sheetFile} cannot be read: {e.Message}");
            return null;
        }
        rows = textAsset.Split('\n').ToList();

        var identifier = plateform == Plateform.Android ? (6, "android identifier") : (5, "ios identifier");
        var desc = new ProductDescription
        {
            product_name = Read(2, "application name") ?? "",
            product_identifier = Read(identifier.Item1, identifier.Item2) ?? "",
            ar_service_key = Read(9, ArServiceKeyKey, secret: true) ?? "",
            ar_client_access_key = Read(12, "access key", secret: true) ?? "",
            ar_client_secret_key = Read(13, "secret key", secret: true) ?? "",
            tracking_id = Read(16, "tracking id") ?? "",
            trigger_gallery_url = Read(19, "gallery") ?? "",
            register_account_url = Read(20, "register") ?? "",
        };
        return problems.Count == 0 ? desc : null;
    }

    /// <summary>The value of row <paramref name="row"/> (from 1) in the build stage's column, without carriage returns or line feeds.</summary>
    public string? GetValueAt(int row)
    {
        if (row < 1 || row > rows.Count)
        {
            Report($"{sheetFile}, row {row}: missing (the sheet has {rows.Count} rows)");
            return null;
        }
        var fields = rows[row - 1].Split(',');
        var column = buildStage == BuildStage.Production ? 1 : 2;
        if (fields.Length <= column)
        {
            Report($"{sheetFile}, row {row}: {fields.Length} column(s), the {buildStage.ToString().ToLowerInvariant()} value is in column {column + 1}");
            return null;
        }
        return fields[column].Replace("\r", "").Replace("\n", "");
    }

    /// <summary>The value of the first row whose text contains <paramref name="key"/> (any case, any column); null when none does.</summary>
    public string? GetValue(string key) => GetValue(key, secret: false);

    /// <summary>Writes the description into the build: the AR configuration, recognition, analytics and the tutorial's pages.</summary>
    public void Apply(ProductDescription desc)
    {
        if (target is null)
        {
            Log.Error("The project has nothing to apply the sheet to");
            return;
        }
        target.SetArServiceKey(desc.ar_service_key);
        if (target.HasCloudRecognition) target.SetCloudRecognitionKeys(desc.ar_client_access_key, desc.ar_client_secret_key);
        if (target.HasAnalytics)
            target.SetAnalytics(new ProjectAnalytics(desc.tracking_id, desc.tracking_id, desc.tracking_id, desc.product_name,
                desc.product_identifier, desc.product_version, DispatchPeriod: 5, SampleFrequency: 100, SessionTimeout: 1800));
        if (target.HasTutorial) target.SetTutorialPages(desc.trigger_gallery_url, desc.register_account_url);
        if (!ouputLogs) return;
        Log.Info(PreparedLine);
        Log.Info(desc.ToString());
    }

    private string? Read(int row, string key, bool secret = false)
    {
        if (isStructured) return GetValueAt(row);
        var before = problems.Count;
        var value = GetValue(key, secret);
        // A row the build needs that the sheet lacks makes the sheet short.
        if (value is null && problems.Count == before) Report($"{sheetFile}: no row holds the key \"{key}\"");
        return value;
    }

    private string? GetValue(string key, bool secret)
    {
        var wanted = key.ToLowerInvariant();
        for (var i = 0; i < rows.Count; i++)
        {
            if (!rows[i].ToLowerInvariant().Contains(wanted, StringComparison.Ordinal)) continue;
            var value = GetValueAt(i + 1);
            // The AR service's keys never reach a log.
            if (ouputLogs && !secret) Log.Info("[Key: " + key + " | Value: " + value + " ]");
            return value;
        }
        Log.Error("Key: " + key + " could not be found.");
        return null;
    }

    private void Report(string problem)
    {
        problems.Add(problem);
        Log.Error("Project sheet " + problem);
    }

    private static bool IsSheet(string file) => Path.GetExtension(file).ToLowerInvariant() == SheetExtension;
}
