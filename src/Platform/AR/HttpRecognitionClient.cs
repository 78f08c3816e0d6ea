using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Pellam.Platform.AR;

/// <summary>
/// The content service's recognition endpoint over HTTP: one JPEG in, one result (or none) out.
/// Network and service failures come back as update errors, never as exceptions.
/// </summary>
public sealed class HttpRecognitionClient : IRecognitionClient, IDisposable
{
    private readonly HttpClient http;
    private readonly Uri endpoint;
    private readonly string? accessKey;

    /// <param name="serviceAddress">Base address of the content service, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="accessKey">The build's recognition access key, sent as a header; never logged.</param>
    public HttpRecognitionClient(string serviceAddress, string? accessKey = null, TimeSpan? timeout = null)
    {
        endpoint = new Uri(new Uri(serviceAddress.EndsWith('/') ? serviceAddress : serviceAddress + "/"), "api/recognize");
        this.accessKey = accessKey;
        http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(5) };
    }

    public async Task<RecognitionResponse> RecognizeAsync(byte[] jpeg, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = new ByteArrayContent(jpeg) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        if (!string.IsNullOrEmpty(accessKey)) request.Headers.TryAddWithoutValidation("X-Access-Key", accessKey);
        try
        {
            using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var error = response.StatusCode switch
                {
                    HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => CloudUpdateError.AuthorizationFailed,
                    HttpStatusCode.BadRequest or HttpStatusCode.UnprocessableEntity => CloudUpdateError.BadFrameQuality,
                    HttpStatusCode.RequestTimeout or HttpStatusCode.GatewayTimeout => CloudUpdateError.RequestTimeout,
                    _ => CloudUpdateError.ServerError,
                };
                return new RecognitionResponse(null, error, $"HTTP {(int)response.StatusCode}");
            }
            return Parse(body);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return new RecognitionResponse(null, CloudUpdateError.RequestTimeout, "timed out");
        }
        catch (HttpRequestException ex)
        {
            var error = ex.HttpRequestError == HttpRequestError.NameResolutionError ? CloudUpdateError.NoNetworkConnection : CloudUpdateError.ServiceNotAvailable;
            return new RecognitionResponse(null, error, ex.Message);
        }
        catch (JsonException ex)
        {
            return new RecognitionResponse(null, CloudUpdateError.ServerError, "unreadable answer: " + ex.Message);
        }
    }

    internal static RecognitionResponse Parse(string body)
    {
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (!root.TryGetProperty("found", out var found) || found.ValueKind != JsonValueKind.True) return RecognitionResponse.NoResult;
        var r = root.GetProperty("result");
        string? Str(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var id = Str("targetId");
        if (string.IsNullOrEmpty(id)) return new RecognitionResponse(null, CloudUpdateError.ServerError, "result without a target id");
        return new RecognitionResponse(new TargetSearchResult(id, Str("name") ?? "", Str("metadata"), Str("imageUrl")));
    }

    public void Dispose() => http.Dispose();
}
