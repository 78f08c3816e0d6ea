using Pellam.ContentServer.Samples;
using Pellam.Tools.Content;

namespace Pellam.Tools.Tests;

/// <summary>
/// The generated sample set in the repository's content/ folder, made once when missing or out
/// of date (the same call the run and test scripts make), shared by the tests that read it.
/// </summary>
public sealed class SampleContentFixture
{
    public string Folder { get; }
    public SampleManifest Manifest { get; }
    public GenerationReport Report { get; }

    public SampleContentFixture()
    {
        Folder = Environment.GetEnvironmentVariable("PELLAM_CONTENT") is { Length: > 0 } env
            ? Path.GetFullPath(env)
            : Path.Combine(RepoRoot(), "content");
        Report = new ContentGenerator().GenerateAsync(Folder).GetAwaiter().GetResult();
        if (!Report.Ok) throw new InvalidOperationException("sample content could not be generated: " + string.Join("; ", Report.Errors));
        Manifest = SampleManifest.Load(Folder, out var error) ?? throw new InvalidOperationException(error);
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PellamAR.sln"))) return dir.FullName;
        throw new InvalidOperationException("PellamAR.sln not found above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition(Name)]
public sealed class SampleContentCollection : ICollectionFixture<SampleContentFixture>
{
    public const string Name = "sample content";
}
