/*
 * Starts the service as a separate process and checks which sources of a secret it accepts. A
 * refused start is judged by its exit code and error text, through RunToExitAsync. An accepted key
 * is judged by the status of a harmless delete sent to the running process.
 */
using System.Net;

namespace Pellam.ContentServer.Tests.Hostile;

/// <summary>The service's secrets as a started process takes them: from a file or the environment, never from its arguments.</summary>
public sealed class ApiKeySourceTests
{
    [Theory]
    [InlineData("--api-key", "Pellam__ApiKey")]
    [InlineData("--demo-password", "Pellam__Login__DemoPassword")]
    public async Task A_secret_on_the_command_line_refuses_the_start_and_names_the_safe_forms(string option, string variable)
    {
        // The value is a recognisable phrase, so the last assert can tell whether the error text
        // repeats the secret.
        var (exit, errors) = await ServiceProcess.RunToExitAsync(option, "visible-to-everyone");
        Assert.Equal(2, exit);
        Assert.Contains(option + "-file", errors);
        Assert.Contains(variable, errors);
        Assert.DoesNotContain("visible-to-everyone", errors);
    }

    [Fact]
    public async Task A_key_from_a_file_or_the_environment_opens_writes_to_that_key_only()
    {
        string file = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N") + ".key");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The key is sent below without the newline, so the service must drop it when reading. The
        // encoding writes no byte order mark, which would otherwise become part of the file.
        File.WriteAllText(file, "from-the-file\n", new System.Text.UTF8Encoding(false));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        try
        {
            // The inner block ends the first process before the second one starts.
            await using (var fromFile = await ServiceProcess.StartAsync("--api-key-file", file))
            {
                Assert.Equal(HttpStatusCode.NotFound, await Delete(fromFile, "from-the-file"));
                Assert.Equal(HttpStatusCode.Forbidden, await Delete(fromFile, "another"));
            }

            await using var fromEnvironment = await ServiceProcess.StartAsync(new Dictionary<string, string> { ["Pellam__ApiKey"] = "from-the-environment" });
            Assert.Equal(HttpStatusCode.NotFound, await Delete(fromEnvironment, "from-the-environment"));
            // This process was not given the file, so the key that worked a moment ago must fail.
            Assert.Equal(HttpStatusCode.Forbidden, await Delete(fromEnvironment, "from-the-file"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    // Deleting a trigger that does not exist: 404 once the key is right, 403 when it is wrong.
    private static async Task<HttpStatusCode> Delete(ServiceProcess service, string key)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        using var request = new HttpRequestMessage(HttpMethod.Delete, "api/triggers/none");
        request.Headers.Add("X-Api-Key", key);
        return (await http.SendAsync(request)).StatusCode;
    }
}
