using System.Security.Cryptography;
using System.Text;

namespace Pellam.ContentServer.Hosting;

/// <summary>Checks the write key (header "X-Api-Key" or "Authorization: Bearer ...") in constant time.</summary>
public sealed class ApiKeyCheck(string? configuredKey)
{
    private readonly byte[]? keyHash = string.IsNullOrEmpty(configuredKey) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(configuredKey));

    /// <summary>Null when the request may write; otherwise the error answer to send.</summary>
    public IResult? Refusal(HttpRequest request)
    {
        if (keyHash is null)
        {
            return ApiError.Result(StatusCodes.Status403Forbidden, "writes_disabled", "This service has no API key configured, so it accepts no changes.");
        }

        string? presented = request.Headers["X-Api-Key"].FirstOrDefault();
        var auth = request.Headers.Authorization.FirstOrDefault();
        if (presented is null && auth is not null && auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            presented = auth["Bearer ".Length..].Trim();
        }

        if (string.IsNullOrEmpty(presented))
        {
            return ApiError.Result(StatusCodes.Status401Unauthorized, "missing_api_key", "Send the API key in the X-Api-Key header.");
        }

        // Hashing first makes the comparison independent of the presented key's length.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        return CryptographicOperations.FixedTimeEquals(hash, keyHash)
            ? null
            : ApiError.Result(StatusCodes.Status403Forbidden, "wrong_api_key", "The API key is not valid.");
    }
}
