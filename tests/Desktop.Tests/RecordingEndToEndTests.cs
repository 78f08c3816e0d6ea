/*
 * Records the app's own window through scripted taps, then judges the finished MP4 from outside
 * with ffprobe and ffmpeg. RecordThen scans the trigger, starts the recording and runs the script
 * lines a test passes in; Saved takes the file's path and the recorded seconds from the log;
 * Duration checks the streams and measures the file. The tests compare those two times, so lost or
 * repeated stretches show up, and look at single pixels of an extracted picture where the content
 * matters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// A real recording in the window: the sample video trigger scanned, the minimized controls
/// brought by the switch, five seconds recorded from the record button, joined into one MP4 in
/// the user's videos folder. ffprobe reads its streams; a picture from its middle shows the clip.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class RecordingEndToEndTests(DisplayFixture display) : ProductRun("recording-e2e")
{
    /// <summary>
    /// Group 1 is the recorded time in seconds, which Saved hands on to be compared with the file's
    /// length.
    /// </summary>
    [GeneratedRegex(@"Recording stopped after ([0-9.]+) s: (\d+) pictures taken, (\d+) dropped")]
    private static partial Regex StoppedLine();

    [GeneratedRegex(@"Video saved to (.+\.mp4)")]
    private static partial Regex SavedLine();

    /// <summary>
    /// Runs a command-line tool to its end and answers its standard output; an exit code other than
    /// zero fails the test with the tool's error text.
    /// </summary>
    private static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{name} failed: {errors}");
        return output;
    }

    /// <summary>Runs the app on the sample video trigger, the recording started from the minimized controls, then <paramref name="tail"/>; the log and the videos folder.</summary>
    private (string Log, string Videos) RecordThen(string tail, params string[] more)
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        var config = Directory.CreateDirectory(Path.Combine(Work, "config")).FullName;
        var videos = Path.Combine(Work, "Videos");
        // Points the videos and pictures folders into the scratch folder, so recordings stay out
        // of the account's own folders and go when the run is disposed. The app finds this file
        // through XDG_CONFIG_HOME, set for its process below.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_VIDEOS_DIR=\"{videos}\"\nXDG_PICTURES_DIR=\"{Path.Combine(Work, "Pictures")}\"\n");
        var script = Path.Combine(Work, "recording.txt");
        // The recording starts with the tap on MiniVideoStartButton, so the 0.4 s wait after it
        // counts towards the recorded time along with the waits in the tail. The tail's lines
        // carry no indentation of their own and land as plain script lines.
        File.WriteAllText(script, $"""
            wait-active SkipButton 15
            tap-object SkipButton
            frames 20
            tap-object ScanButton
            wait-active Video 12
            wait-active RecordingControlsMinimized 5
            wait 1.5
            tap-object MiniVideoStartButton
            wait 0.4
            {tail}
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180), new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config },
            ["--script", script, "--camera", "simulator:Harbour Lights", "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open", .. more]);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        return (text, videos);
    }

    /// <summary>The joined file the log names, in the product's folder of the videos folder, and the recorded time.</summary>
    private static (string File, double Recorded) Saved(string text, string videos)
    {
        var stopped = StoppedLine().Match(text);
        Assert.True(stopped.Success, text);
        // The log writes the seconds with a point, so they are parsed independently of the
        // machine's culture.
        var recorded = double.Parse(stopped.Groups[1].Value, CultureInfo.InvariantCulture);
        var saved = SavedLine().Match(text);
        Assert.True(saved.Success, text);
        var file = saved.Groups[1].Value.Trim();
        // Proves that the folder from user-dirs.dirs was used, not a default one.
        Assert.StartsWith(Path.Combine(videos, "PellamAR"), file);
        return (file, recorded);
    }

    private static double Duration(string file)
    {
        // Prints one line per stream with the codec name before its type, such as "h264,video"; a
        // file that lost its sound would fail on the second assertion.
        var streams = Tool("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name", "-of", "csv=p=0", file);
        Assert.Contains("h264,video", streams);
        Assert.Contains("aac,audio", streams);
        return double.Parse(Tool("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", file).Trim(), CultureInfo.InvariantCulture);
    }

    [Fact]
    public void FiveSecondsOfAScannedVideoTriggerBecomeOneMp4WithPictureAndSound()
    {
        var shot = Path.Combine(DesktopProcess.ArtifactsDirectory, "recording-controls.png");
        var (text, videos) = RecordThen($"""
            wait 5
            screenshot {shot}
            tap-object MiniVideoStopButton
            wait 4
            assert-log Video saved to
            """);
        var (file, recorded) = Saved(text, videos);
        // The script waits 0.4 + 5 = 5.4 s between start and stop; the range leaves room for the
        // taps and the screenshot.
        Assert.InRange(recorded, 4.8, 6.5);
        var duration = Duration(file);
        // The joined file may differ from the logged time by 0.3 s at most: 5.4 s recorded allows
        // 5.1 to 5.7 s.
        Assert.InRange(duration, recorded - 0.3, recorded + 0.3);

        // The middle of the recording: the clip's colour bars in the middle of the view.
        var middle = Path.Combine(DesktopProcess.ArtifactsDirectory, "recording-middle.png");
        // Seeks to half the length and writes one picture, 5.4 s giving "2.70". The invariant
        // culture keeps a decimal comma out of the argument, and -y replaces the picture of an
        // earlier run, which would otherwise stop ffmpeg.
        Tool("ffmpeg", "-v", "error", "-y", "-ss", (duration / 2).ToString("F2", CultureInfo.InvariantCulture), "-i", file, "-frames:v", "1", middle);
        var frame = Texture2D.FromEncoded(File.ReadAllBytes(middle))!;
        Assert.True(VideoEndToEndTests.Vivid(frame, frame.Width / 2, frame.Height / 2, 40) > 0.4f, "the recording's middle does not show the clip");
    }

    [Fact]
    public void QuittingMidRecordingStillSavesTheRecording()
    {
        // No stop button is tapped, so the recording has to be finished and joined while the app
        // shuts down. The log is read after the process has ended, which is why the script itself
        // does not wait for the saved line.
        var (text, videos) = RecordThen("""
            wait 2
            quit
            """);
        var (file, recorded) = Saved(text, videos);
        // 0.4 + 2 = 2.4 s are expected up to the quit.
        Assert.InRange(recorded, 1.8, 3.5);
        Assert.InRange(Duration(file), recorded - 0.3, recorded + 0.3);
    }

    [Fact]
    public void TheFaceCameraIsInsetIntoTheRecordingsTopRightCorner()
    {
        // A magenta film stands in for the webcam.
        var face = Path.Combine(Work, "face.mp4");
        // Twenty seconds of one plain colour, so whichever moment of the film is on show, the
        // inset has the same known pixel.
        Tool("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "color=c=magenta:s=160x120:d=20:r=15", "-pix_fmt", "yuv420p", face);
        var (text, videos) = RecordThen("""
            wait 2
            tap-object MiniVideoStopButton
            wait 4
            assert-log Video saved to
            """, "--face-camera", face);
        Assert.Contains("Face camera on: face.mp4", text);
        var (file, _) = Saved(text, videos);
        var middle = Path.Combine(DesktopProcess.ArtifactsDirectory, "recording-face-camera.png");
        Tool("ffmpeg", "-v", "error", "-y", "-ss", (Duration(file) / 2).ToString("F2", CultureInfo.InvariantCulture), "-i", file, "-frames:v", "1", middle);
        var frame = Texture2D.FromEncoded(File.ReadAllBytes(middle))!;
        // The inset's middle, where the recorder puts a 160 × 120 picture.
        var (ix, iy, iw, ih) = Pellam.Desktop.Recording.FaceCamInset.Place(frame.Width, frame.Height, new Pellam.Desktop.Recording.FacePicture(160, 120));
        // The centre of the inset lies away from its edges, where lossy coding mixes the colours
        // of both pictures. The limits of 0.8 and 0.2 leave pure magenta (1, 0, 1) some room for
        // that coding.
        var (x, y) = (ix + iw / 2, iy + ih / 2);
        var c = frame.GetPixel(x, y);
        Assert.True(c.R > 0.8f && c.G < 0.2f && c.B > 0.8f, $"the inset is not the face camera's picture: {c}");
        // The same colour test turned round at the centre of the whole picture: a face picture
        // stretched over the full view would pass the check above but fail here.
        var outside = frame.GetPixel(frame.Width / 2, frame.Height / 2);
        Assert.False(outside.R > 0.8f && outside.G < 0.2f && outside.B > 0.8f, "the face camera's picture covers more than its corner");
    }
}
