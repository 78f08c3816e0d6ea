using Pellam.Desktop.Recording;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The recorder's read of a frame at the start of the next one, against a stand-in window whose
/// picture is the number of the frame last drawn, and which keeps it through the swap or not.
/// </summary>
public sealed class DeferredReadbackTests
{
    private sealed class Window(bool keepsThroughSwap)
    {
        public byte Drawn;
        public bool Swapped;

        public void Read(int w, int h, byte[] into) => Array.Fill(into, Swapped && !keepsThroughSwap ? (byte)0xEE : Drawn);

        public void Draw(byte frame) => (Drawn, Swapped) = (frame, false);

        public void Swap() => Swapped = true;
    }

    [Theory]
    [InlineData(true, 2)] // kept: after the check every picture is read a frame later
    [InlineData(false, 0)] // not kept: the check's own read stands, and pictures are read at once
    public void EachPictureIsTheFrameItWasTakenFromEitherWay(bool keeps, int deferredAfterTheFirst)
    {
        var window = new Window(keeps);
        var reader = new DeferredReadback(window.Read);
        var got = new List<byte>();
        var deferred = 0;
        for (byte frame = 1; frame <= 3; frame++)
        {
            if (reader.FrameStarting(out var previous, out var tag))
            {
                Assert.Equal(frame - 1, tag);
                got.Add(previous[0]);
            }
            window.Draw(frame);
            var buffer = new byte[4 * 4 * 4];
            if (reader.Take(4, 4, buffer, frame)) got.Add(buffer[0]);
            else if (frame > 1) deferred++;
            window.Swap();
        }
        if (reader.FrameStarting(out var last, out _)) got.Add(last[0]);
        Assert.Equal([1, 2, 3], got);
        Assert.Equal(deferredAfterTheFirst, deferred);
    }
}
