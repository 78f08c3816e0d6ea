using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pellam.Platform.AR;

namespace Pellam.Platform.Tests.AR;

/// <summary>A recognition service on loopback that answers 200 with whatever body the test gives it.</summary>
public sealed class RecognitionAnswerTests : IAsyncLifetime
{
    private WebApplication app = null!;
    private string body = "";
    private string address = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.MapPost("/api/recognize", () => Results.Text(body, "application/json"));
        await app.StartAsync();
        address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    [Theory]
    [InlineData("{\"found\":true}")]
    [InlineData("{\"found\":true,\"result\":5}")]
    [InlineData("{\"found\":true,\"result\":null}")]
    [InlineData("{\"found\":true,\"result\":{\"name\":\"no id\"}}")]
    [InlineData("{\"found\":true,\"result\":{\"targetId\":7}}")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("5")]
    [InlineData("not json")]
    [InlineData("")]
    public async Task An_answer_off_the_contract_is_a_server_error_not_an_exception(string answer)
    {
        body = answer;
        using var client = new HttpRecognitionClient(address);
        var response = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], CancellationToken.None);
        Assert.Equal(CloudUpdateError.ServerError, response.Error);
        Assert.Null(response.Result);
        Assert.StartsWith("unreadable answer", response.ErrorText);
    }

    [Theory]
    [InlineData("{\"found\":false}")]
    [InlineData("{\"found\":false,\"result\":5}")]
    [InlineData("{}")]
    public async Task An_answer_without_a_find_is_no_result(string answer)
    {
        body = answer;
        using var client = new HttpRecognitionClient(address);
        var response = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], CancellationToken.None);
        Assert.Equal(CloudUpdateError.None, response.Error);
        Assert.Null(response.Result);
    }
}
