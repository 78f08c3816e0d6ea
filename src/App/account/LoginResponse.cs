using System.Text.Json;

namespace Pellam.App;

/// <summary>The login service's answer: <c>{"data":{"token":…}}</c> from sign-in, <c>{"data":{"IsValid":"true"}}</c> from validation.</summary>
public class LoginResponse
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public FoundData? data;

    /// <summary>The body as a response; null when it is not a JSON object with a <c>data</c> object.</summary>
    public static LoginResponse? Parse(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            var response = JsonSerializer.Deserialize<LoginResponse>(body, Json);
            return response?.data is null ? null : response;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The <c>data</c> member of <see cref="LoginResponse"/>.</summary>
public class FoundData
{
    public string? token;

    /// <summary>"true" when the token is accepted; anything else, or nothing, means not.</summary>
    public string? IsValid;
}
