namespace Pellam.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class StorageTestFolder : IDisposable
{
    public StorageTestFolder()
    {
        FullPath = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(FullPath);
    }

    public string FullPath { get; }

    public string Combine(string relative) => Path.Combine(FullPath, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (IOException)
        {
            // A child process may still hold a file for a moment; the temp folder is swept anyway.
        }
    }
}
