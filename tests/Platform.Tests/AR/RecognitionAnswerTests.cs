/*
 * Checks how HttpRecognitionClient reads answers, using a real web server on loopback instead of a
 * fake client. xUnit calls InitializeAsync before and DisposeAsync after each test case, so each
 * row gets its own server. The test stores its answer in a field, the route sends that field back,
 * and the client's response is compared with the expected error.
 */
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
    /// <summary>
    /// The route reads this field at each request, so a test can set it after the server has
    /// started.
    /// </summary>
    private string body = "";
    private string address = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which avoids clashes with other servers on the
        // machine.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.MapPost("/api/recognize", () => Results.Text(body, "application/json"));
        await app.StartAsync();
        // The chosen port is known only once the server has started, so the address must be read
        // after StartAsync.
        address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Each row pairs a body with the expected error. The result is judged only when found is true:
    /// the value 5 is an error beside true but is ignored beside false, and an object without found
    /// counts as no find.
    /// </summary>
    public static TheoryData<string, CloudUpdateError> Answers() => new()
    {
        // Off the contract: the service's fault, never an exception.
        { "{\"found\":true}", CloudUpdateError.ServerError },
        { "{\"found\":true,\"result\":5}", CloudUpdateError.ServerError },
        { "{\"found\":true,\"result\":null}", CloudUpdateError.ServerError },
        { "{\"found\":true,\"result\":{\"name\":\"no id\"}}", CloudUpdateError.ServerError },
        { "{\"found\":true,\"result\":{\"targetId\":7}}", CloudUpdateError.ServerError },
        { "[]", CloudUpdateError.ServerError },
        { "null", CloudUpdateError.ServerError },
        { "5", CloudUpdateError.ServerError },
        { "not json", CloudUpdateError.ServerError },
        { "", CloudUpdateError.ServerError },
        // Without a find: no result.
        { "{\"found\":false}", CloudUpdateError.None },
        { "{\"found\":false,\"result\":5}", CloudUpdateError.None },
        { "{}", CloudUpdateError.None },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_answer_off_the_contract_is_a_server_error_and_one_without_a_find_no_result(string answer, CloudUpdateError expected)
    {
        body = answer;
        using var client = new HttpRecognitionClient(address);
        // The route ignores what is posted, so a few bytes are enough in place of a real picture.
        var response = await client.RecognizeAsync([0xFF, 0xD8, 0xFF], CancellationToken.None);
        Assert.Equal(expected, response.Error);
        // No row holds a usable find, so the result must be null in both groups.
        Assert.Null(response.Result);
        if (expected == CloudUpdateError.ServerError) Assert.StartsWith("unreadable answer", response.ErrorText);
    }
}
