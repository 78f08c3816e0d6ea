using Pellam.Engine;

namespace Pellam.App;

/// <summary>Turns a finished image download into a texture, or logs why it cannot ("error: " and the reason).</summary>
internal static class ImageDownload
{
    public static Texture2D? Decode(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("error: " + request.Error);
            return null;
        }
        var bytes = request.DownloadHandler.Data;
        var picture = bytes is null ? null : Texture2D.FromEncoded(bytes);
        if (picture is null)
        {
            var why = bytes is null ? null : Texture2D.Refusal(bytes);
            Log.Error("error: " + WithoutQuery(request.Url) + (why is null or "not an image"
                ? " is not a picture (" + (bytes?.Length ?? 0) + " bytes of " + (request.GetResponseHeader("Content-Type") ?? "unknown type") + ")"
                : " is refused: " + why));
            return null;
        }
        picture.Name = WithoutQuery(request.Url);
        return picture;
    }

    /// <summary>An address for the log: a query string may carry a token.</summary>
    public static string WithoutQuery(string url)
    {
        var q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
