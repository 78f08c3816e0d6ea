using System.Collections.Concurrent;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>
/// A print made from a real photograph, among the generated triggers, seen over another real
/// photograph that fills the frame. The photographs come from a Debian wallpaper package that
/// scripts/deps.sh installs.
/// </summary>
public sealed class RealPhotographTests(TriggerSetFixture set) : IClassFixture<TriggerSetFixture>
{
    private const string Package = "lomiri-wallpapers-20.04";
    private const string Folder = "/usr/share/backgrounds";

    // Tilt, size in the frame, blur σ, noise σ, JPEG quality (0: none), gain; the last two are
    // what a phone gives: tilted, soft, noisy, dim and compressed at once.
    private static readonly (double Tilt, double Size, double Blur, double Noise, int Jpeg, double Gain)[] Views =
    [
        (0, 0.8, 0.6, 3, 0, 0.9), (20, 0.7, 0.8, 4, 85, 0.95), (35, 0.6, 1.0, 5, 0, 1.0), (30, 0.5, 0.8, 4, 80, 0.9), (10, 0.9, 1.0, 5, 90, 0.95), (45, 0.7, 0.8, 4, 0, 1.0),
        (40, 0.45, 1.2, 6, 70, 0.8), (50, 0.4, 1.5, 8, 60, 0.7),
    ];

    private const int FramesPerScan = 3;

    [Fact]
    public void APrintOfARealPhotographIsFoundOverAnotherAndTheSceneAloneGivesNothing()
    {
        // The bark and the bird of one photograph are the print; a starry sea behind it.
        var print = Crop(Photo("Kleiber_by_Lukas_Baubkus.jpg"), 0.0, 0.0, 0.5, 1.0);
        var scene = Photo("Infinite-Sea_by_Aury88.jpg");
        using var index = new TargetIndex();
        index.AddRange(Enumerable.Range(0, TriggerSetFixture.Count).Select(i => KeyValuePair.Create(TriggerSetFixture.Id(i), set.Features[i])));
        Assert.True(index.AddOrReplace("photo", print).Success);

        var camera = new SyntheticCamera();
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, Views.Length, v =>
        {
            var (tilt, size, blur, noise, jpeg, gain) = Views[v];
            RecognitionMatch? match = null;
            for (int k = 0; k < FramesPerScan && match?.TargetId != "photo"; k++)
            {
                var pose = new SyntheticPose(tilt - (0.7 * k), (v * 61) % 360, ((v * 37) % 90) - 45 + (2 * k), size * (1 + (0.015 * k)), 0.5 + (0.01 * k), 0.5);
                var view = camera.Render(print, pose, new Perturbation(blur, noise, Gain: gain, JpegQuality: jpeg), seed: 40 + v + (1000 * k), background: scene);
                match = index.Recognize(view.Frame);
            }

            if (match?.TargetId != "photo")
            {
                failures.Add($"tilt {tilt}° size {size} blur {blur}: got {match?.TargetId ?? "nothing"} in {FramesPerScan} frames");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
        var alone = camera.Render(Crop(scene, 0.2, 0.1, 0.6, 0.8), new SyntheticPose(15, 30, 10, 0.7), new Perturbation(0.8, 4), seed: 3, background: scene);
        Assert.Null(index.Recognize(alone.Frame));
    }

    private static ImageFrame Photo(string name)
    {
        string path = Path.Combine(Folder, name);
        Assert.True(File.Exists(path), $"{path} is missing: install the Debian package {Package} (scripts/deps.sh does)");
        var decoded = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.True(decoded.Frame is not null, decoded.Error);
        return decoded.Frame!;
    }

    /// <summary>A part of the photograph (fractions of its size), 640 pixels on the longer side, as a print would be laid out.</summary>
    private static ImageFrame Crop(ImageFrame photo, double x, double y, double w, double h)
    {
        using var mat = MatConvert.ToMat(photo, keepColour: true);
        using var part = new OpenCvSharp.Mat(mat, new OpenCvSharp.Rect((int)(x * photo.Width), (int)(y * photo.Height), (int)(w * photo.Width), (int)(h * photo.Height)));
        double k = 640.0 / Math.Max(part.Width, part.Height);
        using var sized = new OpenCvSharp.Mat();
        OpenCvSharp.Cv2.Resize(part, sized, new OpenCvSharp.Size((int)(part.Width * k), (int)(part.Height * k)), 0, 0, OpenCvSharp.InterpolationFlags.Area);
        return MatConvert.ToFrame(sized);
    }
}
