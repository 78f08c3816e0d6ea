using BenchmarkDotNet.Attributes;
using Pellam.Desktop.CameraSources;
using Pellam.Platform.Qr;
using Pellam.Vision.Imaging;

namespace Pellam.Bench.Platform;

/// <summary>
/// Reading one 640 × 480 camera picture for a QR code, as the scanner does for every new
/// picture: the simulated desk with the sample content's printed code on it, and the empty desk
/// (nothing to find, the reader's longest search).
/// </summary>
[MemoryDiagnoser]
public class QrBenchmarks
{
    private readonly QrDecoder decoder = new();
    private byte[] withCode = null!;
    private byte[] emptyDesk = null!;

    [GlobalSetup]
    public void Setup()
    {
        var print = Path.Combine(Checkout(), "content", "qr", "qr-trigger-library.png");
        if (!File.Exists(print)) throw new InvalidOperationException($"no {print}: generate the sample content first (./run.sh does)");
        var desk = new DeskSimulator();
        desk.SetViewShape(640, 480);
        desk.AddTrigger("qr", ImageCodec.Decode(File.ReadAllBytes(print)).Frame!);
        desk.Tick(0);
        withCode = (byte[])desk.LatestFrame!.Rgba.Clone();
        desk.Select(-1);
        desk.Tick(1);
        emptyDesk = (byte[])desk.LatestFrame!.Rgba.Clone();
        if (decoder.Decode(withCode, 640, 480) is null) throw new InvalidOperationException("the printed code is not read on the desk");
    }

    [Benchmark]
    public string? CodeOnTheDesk() => decoder.Decode(withCode, 640, 480);

    [Benchmark]
    public string? EmptyDesk() => decoder.Decode(emptyDesk, 640, 480);

    private static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PellamAR.sln"))) return dir.FullName;
        throw new InvalidOperationException("not inside the checkout");
    }
}
