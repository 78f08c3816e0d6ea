namespace Pellam.Desktop.Tests;

/// <summary>What the end-to-end runs of the product share: the checkout, its content and a scratch folder.</summary>
public abstract class ProductRun : IDisposable
{
    protected ProductRun(string name) => Work = Directory.CreateTempSubdirectory($"pellam-{name}-").FullName;

    /// <summary>A scratch folder for scripts, logs and the app's data, removed afterwards.</summary>
    protected string Work { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Work, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    protected static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PellamAR.sln"))) return d.FullName;
        throw new InvalidOperationException("repository not found");
    }
}
