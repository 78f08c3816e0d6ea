namespace Pellam.Desktop.Recording;

/// <summary>
/// Draws the face camera's picture into a recorded frame: a corner inset (top right, below the row
/// of round buttons along the top, clear of the controls down the left), mirrored as a front
/// camera's picture is, with a thin white frame. Recorded frames are kept bottom row first, BGRA.
/// </summary>
public static class FaceCamInset
{
    /// <summary>Share of the frame's width the inset takes.</summary>
    public const float WidthShare = 0.3f;

    /// <summary>Height of the screen's top row of buttons, as a share of the screen's shorter side.</summary>
    public const float TopRowShare = 0.2f;

    private const int Border = 2;

    /// <summary>Where the inset lands, in top-left-origin pixels of a <paramref name="width"/> × <paramref name="height"/> frame.</summary>
    public static (int X, int Y, int Width, int Height) Place(int width, int height, FacePicture face)
    {
        var w = Math.Max(8, (int)(width * WidthShare));
        var h = Math.Min(height / 2, Math.Max(8, w * face.Height / Math.Max(1, face.Width)));
        var margin = Math.Max(8, width / 40);
        var top = margin + (int)(TopRowShare * Math.Min(width, height));
        return (width - margin - w, Math.Min(top, height - h), w, h);
    }

    public static void Draw(byte[] frame, int width, int height, FacePicture face)
    {
        if (face.Width <= 0 || face.Height <= 0 || frame.Length < width * height * 4) return;
        var (x0, y0, w, h) = Place(width, height, face);
        for (var y = -Border; y < h + Border; y++)
        {
            var fy = y0 + y;
            if (fy < 0 || fy >= height) continue;
            var row = (height - 1 - fy) * width; // bottom row first
            var sy = Math.Clamp(y, 0, h - 1) * face.Height / h;
            for (var x = -Border; x < w + Border; x++)
            {
                var fx = x0 + x;
                if (fx < 0 || fx >= width) continue;
                var di = (row + fx) * 4;
                if (x < 0 || y < 0 || x >= w || y >= h)
                {
                    frame[di] = frame[di + 1] = frame[di + 2] = frame[di + 3] = 255;
                    continue;
                }
                var sx = face.Width - 1 - x * face.Width / w; // mirrored
                var si = (sy * face.Width + sx) * 4;
                frame[di] = face.Bgra[si];
                frame[di + 1] = face.Bgra[si + 1];
                frame[di + 2] = face.Bgra[si + 2];
                frame[di + 3] = 255;
            }
        }
    }
}
