using Pellam.Desktop.Recording;

namespace Pellam.Desktop.Tests;

public sealed class FaceCamInsetTests
{
    private static (byte B, byte G, byte R) At(byte[] frame, int width, int height, int x, int yFromTop)
    {
        var i = ((height - 1 - yFromTop) * width + x) * 4; // recorded frames keep the bottom row first
        return (frame[i], frame[i + 1], frame[i + 2]);
    }

    [Fact]
    public void TheFaceGoesMirroredIntoTheTopRightCornerBelowTheTopButtonsWithAWhiteFrameAndNothingElseChanges()
    {
        const int w = 200, h = 400;
        var frame = new byte[w * h * 4];
        // A face picture red on its left half, blue on its right (BGRA, top row first).
        var face = new FacePicture(40, 30);
        for (var y = 0; y < face.Height; y++)
        for (var x = 0; x < face.Width; x++)
        {
            var i = (y * face.Width + x) * 4;
            (face.Bgra[i], face.Bgra[i + 2], face.Bgra[i + 3]) = x < face.Width / 2 ? ((byte)0, (byte)255, (byte)255) : ((byte)255, (byte)0, (byte)255);
        }

        FaceCamInset.Draw(frame, w, h, face);

        var (x0, y0, iw, ih) = FaceCamInset.Place(w, h, face);
        Assert.Equal((60, 45), (iw, ih)); // 0.3 of the width, the face's own shape
        Assert.Equal(w - 8, x0 + iw); // a margin from the right edge
        Assert.Equal(8 + 40, y0); // below the top row of buttons
        Assert.Equal((255, 0, 0), At(frame, w, h, x0 + 5, y0 + ih / 2)); // mirrored: the face's right (blue) on the left
        Assert.Equal((0, 0, 255), At(frame, w, h, x0 + iw - 5, y0 + ih / 2));
        Assert.Equal((255, 255, 255), At(frame, w, h, x0 - 1, y0 + ih / 2));
        Assert.Equal((255, 255, 255), At(frame, w, h, x0 + iw / 2, y0 + ih));
        Assert.Equal((0, 0, 0), At(frame, w, h, x0 - 4, y0 + ih / 2));
        Assert.Equal((0, 0, 0), At(frame, w, h, w / 2, h / 2));
    }
}
