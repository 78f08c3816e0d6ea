/*
 * Wires the app's sign-in requests to the account store and the login throttle, which the
 * registered handlers share for as long as the service runs. A sign-in passes through body
 * parsing, the throttle's wait, the password check and the issue of a token, and the first step
 * that refuses ends it with 400, 429 or 401. Validation and logout only look up the header's token
 * in the store. Map also registers the account pages on the same store.
 */
using System.Globalization;
using System.Text.Json;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Accounts;

/// <summary>
/// The login service: "/api/auth" signs in with user name and password and answers a token,
/// "/api/validate" tells whether the token in the "AccessToken" header is live, "/api/logout"
/// revokes it. Failed sign-ins are throttled per account and per client address. Neither
/// passwords nor tokens are ever logged.
/// </summary>
public static class AccountEndpoints
{
    private const int MaxBodyBytes = 16 * 1024;

    // The app reads the members by their exact names ("token", "IsValid"): no camel-casing.
    private static readonly JsonSerializerOptions AsWritten = new();
    private const int MaxNameLength = 200;
    private const int MaxPasswordLength = 1024;

    public static void Map(WebApplication app, AccountStore store, LoginThrottle throttle, LoginServiceOptions options)
    {
        var log = app.Logger;
        app.MapPost("/api/auth", async (HttpContext context) =>
        {
            var (username, password) = await ReadCredentialsAsync(context.Request);
            if (username is null || password is null)
                return ApiError.Result(400, "bad_request", "the body must be {\"data\":{\"locale\":…,\"password\":…,\"username\":…}}");
            // Prefixes keep names and addresses apart in the throttle's one dictionary. Trimming
            // matches the store, so " ann " and "ann" share a count.
            var userKey = "user:" + username.Trim();
            var clientKey = "client:" + (context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            // Asked before the password check, so a refused try costs no hashing and does not
            // count as another failure.
            var wait = throttle.Wait(userKey, clientKey);
            if (wait > TimeSpan.Zero)
            {
                // Rounded up so that 0.4 s is announced as 1, not 0.
                var seconds = (int)Math.Ceiling(wait.TotalSeconds);
                log.LogWarning("Sign-in for '{User}' refused for {Seconds} s after repeated failures", username, seconds);
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return ApiError.Result(429, "too_many_attempts", $"too many failed sign-ins; try again in {seconds} s");
            }
            if (!store.CheckPassword(username, password))
            {
                // Counts against both keys. With the throttle's default settings the third failure
                // brings a pause of 1 s, the fourth 2 s, the ninth 60 s and the tenth the
                // 15-minute lockout.
                throttle.Failed(userKey, clientKey);
                log.LogWarning("Sign-in for '{User}' failed: wrong user name or password", username);
                return ApiError.Result(401, "wrong_credentials", "wrong user name or password");
            }
            // Clears the account's count but leaves the address's, so signing in to one account
            // does not wipe out failures made on others.
            throttle.Succeeded(userKey);
            var token = store.IssueToken(username, options.TokenLifetime);
            log.LogInformation("Signed in '{User}'", username);
            return Results.Json(new { data = new { token } }, AsWritten);
        });

        app.MapPost("/api/validate", (HttpContext context) =>
        {
            var token = context.Request.Headers["AccessToken"].ToString();
            var user = store.CheckToken(token);
            if (user is null) log.LogInformation("Token refused");
            else log.LogInformation("Token of '{User}' accepted", user);
            // IsValid is sent as text, not as a JSON boolean. A missing header reads as an empty
            // token, which the store refuses, giving "false" with 401.
            return Results.Json(new { data = new { IsValid = user is null ? "false" : "true" } }, AsWritten, statusCode: user is null ? 401 : 200);
        });

        app.MapPost("/api/logout", (HttpContext context) =>
        {
            var revoked = store.Revoke(context.Request.Headers["AccessToken"].ToString());
            return revoked ? Results.NoContent() : ApiError.Result(404, "unknown_token", "no live token was presented");
        });

        AccountPages.Map(app, store, options);
    }

    private static async Task<(string? User, string? Password)> ReadCredentialsAsync(HttpRequest request)
    {
        if (request.ContentLength is > MaxBodyBytes) return (null, null);
        try
        {
            using var doc = await JsonDocument.ParseAsync(request.Body, default, request.HttpContext.RequestAborted);
            // The kinds are tested first because TryGetProperty throws InvalidOperationException
            // on a non-object, which the catch below does not handle.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                return (null, null);
            var user = Text(data, "username");
            var password = Text(data, "password");
            // A password of spaces only is accepted, a user name of spaces only is not.
            if (string.IsNullOrWhiteSpace(user) || user.Length > MaxNameLength || string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
                return (null, null);
            return (user, password);
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    /// <summary>
    /// A number or null under the name gives null, where GetString would throw on the number.
    /// </summary>
    private static string? Text(JsonElement data, string name) =>
        data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
