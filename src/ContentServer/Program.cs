using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer;

/// <summary>
/// Runs the content service: <c>--urls URL</c>, <c>--data DIR</c>, <c>--api-key-file PATH</c>, <c>--content DIR</c>,
/// <c>--demo-password-file PATH</c>,
/// <c>--bundle-version N</c>, <c>--instance NAME</c>, <c>--storage DIR</c> (the triggers' media files, in a folder every instance shares), <c>--public-url URL</c> (the balancer's address),
/// <c>--shard K/N</c> (index only the K-th of N hash ranges) with <c>--shard-peers URL,URL,…</c> (an instance per range, in order). The environment variable Pellam__Database
/// (a PostgreSQL connection string; kept out of the command line, where every user could read its password)
/// selects the shared store; without it the stores are SQLite files in the data folder. The write key and the demo password come from those files or from the
/// environment variables Pellam__ApiKey and Pellam__Login__DemoPassword (<see cref="ApiKeySource"/>).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args, new Dictionary<string, string>
        {
            ["--urls"] = "urls",
            ["--data"] = "Pellam:DataDirectory",
            ["--api-key-file"] = "Pellam:ApiKeyFile",
            ["--content"] = "Pellam:SampleContent",
            ["--bundle-version"] = "Pellam:BundleVersion",
            ["--demo-password-file"] = "Pellam:Login:DemoPasswordFile",
            ["--instance"] = "Pellam:Instance",
            ["--public-url"] = "Pellam:PublicUrl",
            ["--shard"] = "Pellam:Shard",
            ["--shard-peers"] = "Pellam:ShardPeers",
            ["--storage"] = "Pellam:Storage",
        }).Build();
        string? key = ApiKeySource.Resolve(config, args, out string? error, out string? warning);
        string? demoPassword = null, demoWarning = null;
        if (error is null)
        {
            demoPassword = ApiKeySource.ResolveDemoPassword(config, args, out error, out demoWarning);
        }

        if (error is not null)
        {
            await Console.Error.WriteLineAsync(error);
            return 2;
        }

        foreach (string? line in new[] { warning, demoWarning })
        {
            if (line is not null)
            {
                await Console.Error.WriteLineAsync(line);
            }
        }

        var options = new ContentServiceOptions
        {
            DataDirectory = config["Pellam:DataDirectory"] ?? Path.Combine(Environment.CurrentDirectory, ".pellam", "content"),
            ApiKey = key,
            Urls = config["urls"] ?? "http://127.0.0.1:5080",
            SampleContentDirectory = config["Pellam:SampleContent"] is { Length: > 0 } content ? Path.GetFullPath(content) : null,
            BundleVersion = int.TryParse(config["Pellam:BundleVersion"], out var bundleVersion) ? bundleVersion : null,
            Login = new Accounts.LoginServiceOptions { DemoPassword = demoPassword },
            DatabaseConnectionString = config["Pellam:Database"],
            FileStorage = config["Pellam:Storage"] is { Length: > 0 } storage ? new Storage.DirectoryStorage(storage) : null,
            InstanceName = config["Pellam:Instance"],
            AppVersions = config.GetSection("Pellam:AppVersions").GetChildren().Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!),
            PublicAddress = config["Pellam:PublicUrl"] is { Length: > 0 } publicUrl ? new Uri(publicUrl.TrimEnd('/') + "/") : null,
            Shard = config["Pellam:Shard"] is { Length: > 0 } shard ? Triggers.ShardRange.Parse(shard) : null,
            ShardPeers = config["Pellam:ShardPeers"]?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => new Uri(u.TrimEnd('/') + "/")).ToList(),
        };
        await using var service = await ContentService.StartAsync(options);
        Console.WriteLine($"PellamAR content service on {service.BaseAddress}");
        await service.WaitForShutdownAsync();
        return 0;
    }
}
