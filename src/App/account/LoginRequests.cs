using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The two requests of the login service, written exactly as it expects them: its fixed headers
/// in their order, then the JSON body (auth) or the stored token (validate). Bodies go out whole
/// with their length, never chunked.
/// </summary>
public static class LoginRequests
{
    private static readonly (string Name, string Value)[] FixedHeaders =
    [
        ("X-VMBUILD", "1.2.0.1"),
        ("X-VMAPPID", "41"),
        ("X-VMCLIENTDEVICE", "WEB"),
        ("X-VMLOCALE", "en-US"),
        ("X-VMCLIENTOS", "WEB"),
        ("X-VMCLIENTAPP", "SHOP"),
        ("Content-Type", "application/json"),
    ];

    /// <summary>Seconds a request may take before it ends as a network failure.</summary>
    public const int TimeoutSeconds = 20;

    /// <summary><c>{"data":{"locale":"en-US","password":…,"username":…}}</c>, no white space, the texts escaped only where JSON needs it.</summary>
    public static string AuthBody(string username, string password)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            w.WriteString("locale", "en-US");
            w.WriteString("password", password);
            w.WriteString("username", username);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static WebRequest Auth(string url, string body) => Build(url, Encoding.UTF8.GetBytes(body), token: null);

    public static WebRequest Validate(string url, string token) => Build(url, [], token);

    private static WebRequest Build(string url, byte[] body, string? token)
    {
        // An empty body still carries the Content-Type the service expects, with a length of 0.
        var request = new WebRequest(url, "POST")
        {
            UploadData = body,
            UploadContentType = "application/json",
            Timeout = TimeSpan.FromSeconds(TimeoutSeconds),
            OnlySetHeaders = true,
        };
        foreach (var (name, value) in FixedHeaders) request.SetRequestHeader(name, value);
        if (token is not null) request.SetRequestHeader("AccessToken", token);
        return request;
    }
}
