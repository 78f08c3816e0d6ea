/*
 * Checks that size, colour and alpha survive PNG encoding and decoding, and that undecodable bytes
 * give false or null.
 */
using Pellam.Engine;

namespace Pellam.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsPixelsAndBadBytesLeaveTheTextureAlone()
    {
        var t = new Texture2D(4, 3);
        t.Fill(Color.Blue);
        t.SetPixel(1, 2, new Color(1, 0, 0, 0.5f));
        var png = t.EncodeToPng();

        var back = Texture2D.FromEncoded(png)!;
        Assert.Equal((4, 3), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);

        var version = back.Version;
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3, 4 }));
        // An unchanged Version shows that the failed load did not count as a modification.
        Assert.Equal(version, back.Version);
        Assert.Null(Texture2D.FromEncoded(Array.Empty<byte>()));
    }
}
