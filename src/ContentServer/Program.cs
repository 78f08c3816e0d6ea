using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer;

/// <summary>Runs the content service: <c>--urls URL</c>, <c>--data DIR</c>, <c>--api-key KEY</c>, <c>--content DIR</c>, <c>--demo-password TEXT</c> (or the settings Pellam:ApiKey, Pellam:Login:DemoPassword / environment Pellam__ApiKey, Pellam__Login__DemoPassword).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args, new Dictionary<string, string>
        {
            ["--urls"] = "urls",
            ["--data"] = "Pellam:DataDirectory",
            ["--api-key"] = "Pellam:ApiKey",
            ["--content"] = "Pellam:SampleContent",
            ["--demo-password"] = "Pellam:Login:DemoPassword",
        }).Build();
        var options = new ContentServiceOptions
        {
            DataDirectory = config["Pellam:DataDirectory"] ?? Path.Combine(Environment.CurrentDirectory, ".pellam", "content"),
            ApiKey = config["Pellam:ApiKey"],
            Urls = config["urls"] ?? "http://127.0.0.1:5080",
            SampleContentDirectory = config["Pellam:SampleContent"] is { Length: > 0 } content ? Path.GetFullPath(content) : null,
            Login = new Accounts.LoginServiceOptions { DemoPassword = config["Pellam:Login:DemoPassword"] },
        };
        await using var service = await ContentService.StartAsync(options);
        Console.WriteLine($"PellamAR content service on {service.BaseAddress}");
        await service.WaitForShutdownAsync();
        return 0;
    }
}
