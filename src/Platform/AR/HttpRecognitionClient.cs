using System.Net;
using System.Net.Http.Headers;
using System.Text;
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
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            // A body that cannot be read as text: the service's fault, never an exception out of here.
            return Unreadable(ex.Message);
        }
    }

    /// <summary>
    /// Reads the service's answer: no result unless "found" is true. A body that is not the promised
    /// shape (not JSON, not an object, "found" without a result object or target id) is the service's
    /// fault: a server error, never an exception.
    /// </summary>
    internal static RecognitionResponse Parse(string body)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException ex)
        {
            return Unreadable("not JSON: " + ex.Message);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Unreadable($"a JSON {root.ValueKind} instead of an object");
            if (!root.TryGetProperty("found", out var found) || found.ValueKind != JsonValueKind.True) return RecognitionResponse.NoResult;
            if (!root.TryGetProperty("result", out var r) || r.ValueKind != JsonValueKind.Object) return Unreadable("\"found\" without a result object");
            string? Str(string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var id = Str("targetId");
            if (string.IsNullOrEmpty(id)) return Unreadable("result without a target id");
            return new RecognitionResponse(new TargetSearchResult(id, Str("name") ?? "", Str("metadata"), Str("imageUrl")));
        }
    }

    private static RecognitionResponse Unreadable(string why) => new(null, CloudUpdateError.ServerError, "unreadable answer: " + why);

    public void Dispose() => http.Dispose();
}
