using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The still picture: what the main camera renders (the camera picture and the 3D content, no
/// interface) at screen size, drawn once into an off-screen target and written as PNG. The host
/// draws requested renders at the frame's drawing, so the file appears at the end of that frame.
/// </summary>
public static class StillPicture
{
    private const string TargetName = "Still picture";

    public static void Save(string path)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "MainCamera");
            return;
        }
        // Both controllers may ask in the same frame: one render writes the file for both.
        if (camera.RenderRequested && camera.TargetTexture is { Name: TargetName }) return;
        var (w, h) = (Screen.Width, Screen.Height);
        var target = new RenderTexture(w, h, depthBits: 16) { Name = TargetName };
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        void Done(Camera c)
        {
            c.Rendered -= Done;
            c.TargetTexture = previous;
            try
            {
                if (!target.ReadPixels())
                {
                    Log.Error("The still picture could not be read back from the camera");
                    return;
                }
                var picture = new Texture2D(w, h);
                target.Pixels.AsSpan(0, Math.Min(target.Pixels.Length, picture.Pixels.Length)).CopyTo(picture.Pixels);
                // A photo is opaque whatever the camera's background alpha was.
                var px = picture.Pixels;
                for (var i = 3; i < px.Length; i += 4) px[i] = 255;
                AtomicFile.Write(path, picture.EncodeToPng());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The still picture could not be written to {path}: {ex.Message}");
            }
        }
        camera.Rendered += Done;
        camera.Render();
    }
}
