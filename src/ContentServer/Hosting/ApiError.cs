namespace Pellam.ContentServer.Hosting;

/// <summary>The body of every error answer: a stable code and a sentence for people.</summary>
public sealed record ApiError(string Error, string Message)
{
    public static IResult Result(int status, string error, string message) =>
        Results.Json(new ApiError(error, message), statusCode: status);
}
