/*
 * Exercises the single-track and translation audio layers through LayerRig, which shows a layer
 * with addresses from a test server and drives the world. The usual order is to show the layer,
 * wait for the download with WaitFor, then step frames until the source plays, because a finished
 * download is not yet sound. Slow tracks arrive in chunks that the test releases itself, which
 * fixes how much sound the layer has at each check. Results are read from the audio source, the
 * loader, the controls and the log, where some lines are counted to show that work was not
 * repeated.
 */
using Pellam.App;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

public class AudioLayerTests
{
    /// <summary>
    /// Reads the button's own flag, so a hidden parent goes unnoticed; a missing button counts as
    /// not shown.
    /// </summary>
    private static bool Shown(Button? b) => b is not null && b.GameObject.ActiveSelf;

    /// <summary>
    /// The text "false" marks a language without a track. The rows show Spanish winning over
    /// French, and French over Japanese and Portuguese; with no track at all, only English remains.
    /// </summary>
    [Theory]
    [InlineData("false", "fr", "ja", "pt", "french")]
    [InlineData("es", "fr", "false", "false", "spanish")]
    [InlineData("false", "false", "false", "pt", "portuguese")]
    [InlineData("false", "false", "false", "false", null)]
    public void TranslationOffersEnglishAndTheFirstLanguageWithATrack(string es, string fr, string ja, string pt, string? offered)
    {
        using var rig = new LayerRig();
        var t = rig.Translation;
        rig.ShowTranslation(null, es, fr, ja, pt);

        Assert.True(Shown(t.english));
        // English is the language selected at the start, and the selected language's button is
        // locked.
        Assert.False(t.english!.Interactable);
        var buttons = new Dictionary<string, Button?> { ["spanish"] = t.spanish, ["french"] = t.french, ["japanese"] = t.japanese, ["portuguese"] = t.portuguese };
        foreach (var (name, button) in buttons)
        {
            // Checks both directions: the offered button must show and the others must not. When
            // offered is null no name matches, so all four have to be hidden.
            Assert.Equal(name == offered, Shown(button));
            if (name == offered) Assert.True(button!.Interactable);
        }
        // Without an English address the layer says so and keeps loading.
        Assert.True(rig.World.Logger.Contains("Audio URL Is Empty", LogLevel.Error));
        Assert.True(t.Loader!.ActiveSelf);
    }

    [Fact]
    public void TheLoadingPillCoversNoControlWhileATranslationLoads()
    {
        using var rig = new LayerRig();
        var t = rig.Translation;
        // No English address: the layer keeps loading with its language row shown.
        rig.ShowTranslation(null, "es");
        rig.Step(3);
        // The search includes inactive objects, so a hidden pill is still found and fails the next
        // check with a clear cause. Single also demands that exactly one exists.
        var pill = t.GameObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == "Loader2D");
        Assert.True(pill.GameObject.ActiveInHierarchy);
        var controls = t.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        // Without this, an empty list would let the loop below pass with nothing compared.
        Assert.NotEmpty(controls);
        var p = pill.ScreenRect;
        foreach (var b in controls)
        {
            var r = b.RectTransform.ScreenRect;
            // Two rectangles overlap only if they cross on both axes. The comparisons are strict,
            // so a pill ending at x = 10 beside a button starting at 10 is allowed.
            bool overlaps = p.X < r.XMax && r.X < p.XMax && p.Y < r.YMax && r.Y < p.YMax;
            Assert.False(overlaps, $"the loading pill covers {b.GameObject.Name}");
        }
    }

    [Fact]
    public void TheSingleTrackLayerShowsNoLanguageButtons()
    {
        using var rig = new LayerRig();
        rig.ShowSound(null);
        // Tested through the hierarchy, so hiding a parent of the buttons is enough.
        Assert.False(rig.Audio.english!.GameObject.ActiveInHierarchy);
        Assert.False(rig.Audio.spanish!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void SwitchingToSpanishRestartsFromTheBeginningAndLocksItsButton()
    {
        using var rig = new LayerRig();
        var t = rig.Translation;
        rig.ShowTranslation(rig.Server.Add("english.wav", TestMedia.Wav(3, 440), "audio/wav"), rig.Server.Add("spanish.wav", TestMedia.Wav(3, 660), "audio/wav"));
        LayerRig.WaitFor(() => t.Download!.IsDone, "the English track");
        Assert.True(rig.StepUntil(() => rig.Source(t).IsPlaying));
        // Playing well past the start makes the later zero meaningful: it can only come from a
        // restart.
        rig.RunFor(1.5);
        Assert.InRange(t.playbackTime, 1.3f, 1.6f);
        Assert.Contains("english", t.urlAudio!.Name);

        t.spanish!.OnClick.Invoke();
        // No frame has run since the press, so stopping, rewinding, swapping the locks and showing
        // the loader must all happen inside the click itself.
        Assert.False(rig.Source(t).IsPlaying);
        Assert.Equal(0f, t.playbackTime);
        Assert.True(t.english!.Interactable);
        Assert.False(t.spanish.Interactable);
        Assert.True(t.Loader!.ActiveSelf);

        LayerRig.WaitFor(() => t.Download!.IsDone, "the Spanish track");
        Assert.True(rig.StepUntil(() => rig.Source(t).IsPlaying));
        Assert.Contains("spanish", t.urlAudio!.Name);
        // Close to zero, where carrying over the English position would give about 1.5 s.
        Assert.InRange(rig.Source(t).Time, 0f, 0.05f);
        // IsPlaying alone would not prove that samples come out, so the loudness is measured after
        // a few frames.
        rig.Step(10);
        Assert.True(LayerRig.Loudness(rig.Source(t)) > 0.3f);

        t.english.OnClick.Invoke();
        Assert.False(t.english.Interactable);
        Assert.True(t.spanish.Interactable);
    }

    [Fact]
    public void ALanguageButtonWithoutATrackSaysSoAndLeavesTheButtonsAsAfterASwitch()
    {
        using var rig = new LayerRig();
        var t = rig.Translation;
        rig.ShowTranslation(null, null);
        // Showing the layer without an English address already logs the same line. Clearing the
        // log makes sure that the line found below comes from the press.
        rig.World.Logger.Clear();
        t.PlaySpanish();
        Assert.True(rig.World.Logger.Contains("Audio URL Is Empty", LogLevel.Error));
        // The locks move to Spanish even though nothing can be played.
        Assert.True(t.english!.Interactable);
        Assert.False(t.spanish!.Interactable);
    }

    /// <summary>
    /// Pausing must stop the sound and its animation without ending the layer's routine, so the
    /// test watches position, texture and log together.
    /// </summary>
    [Fact]
    public void ThePauseOnTheTriggerHoldsWhileTheRoutineRunsAndResumingHidesTheControl()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        rig.ShowSound(rig.Server.Add("a.wav", TestMedia.Wav(6), "audio/wav"));
        LayerRig.WaitFor(() => a.Download!.IsDone, "the track");
        Assert.True(rig.StepUntil(() => rig.Source(a).IsPlaying));
        Assert.True(a.PlayPauseContainer!.ActiveSelf && a.PlayPause!.ActiveInHierarchy);
        rig.RunFor(0.5);

        rig.Tap(a.PlayPause);
        Assert.True(a.paused);
        var visualisation = a.GetComponent<SpriteAnimation>()!;
        Assert.False(visualisation.Enabled);
        var frame = a.GetComponent<MeshRenderer>()!.Material!.MainTexture;
        var at = rig.Source(a).Time;
        var bytesLines = rig.World.Logger.Entries.Count;
        // Looking at each frame catches a routine that briefly starts the source again, which one
        // check at the end could miss.
        for (var i = 0; i < 120; i++)
        {
            rig.Step();
            Assert.False(rig.Source(a).IsPlaying);
        }
        // Exact equality is intended: a paused position may not creep at all.
        Assert.Equal(at, rig.Source(a).Time);
        Assert.Same(frame, a.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        Assert.True(rig.World.Logger.Entries.Count >= bytesLines + 120); // the routine went on, a line a frame
        Assert.Equal("icon-Play", a.PlayPause.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);

        rig.Tap(a.PlayPause);
        Assert.False(a.paused);
        Assert.True(visualisation.Enabled);
        Assert.False(a.PlayPause.ActiveSelf);
        rig.Step(30);
        Assert.True(rig.Source(a).IsPlaying);
        // With the pause at about 0.5 s, the window is roughly 0.8 to 1.1 s, which a restart from
        // zero would not reach in these frames.
        Assert.InRange(rig.Source(a).Time, at + 0.3f, at + 0.6f);
    }

    /// <summary>
    /// This control knows only volume 0 and 1, and its icon changes with it; the slider in the
    /// two-dimensional bar is handled by a separate mute.
    /// </summary>
    [Fact]
    public void TheMuteOnTheTriggerSwitchesBetweenSilenceAndFullVolume()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        rig.ShowSound(rig.Server.Add("a.wav", TestMedia.Wav(4), "audio/wav"));
        LayerRig.WaitFor(() => a.Download!.IsDone, "the track");
        Assert.True(rig.StepUntil(() => rig.Source(a).IsPlaying));
        var mute = a.MuteUnmute!;
        rig.Tap(mute);
        Assert.Equal(0f, rig.Source(a).Volume);
        Assert.Equal("icon-Muted", mute.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);
        rig.Tap(mute);
        Assert.Equal(1f, rig.Source(a).Volume);
        Assert.Equal("icon-Sound", mute.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);
    }

    [Fact]
    public void TheTwoDimensionalMuteParksTheSliderAndGivesItsValueBack()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        rig.ShowSound(rig.Server.Add("a.wav", TestMedia.Wav(4), "audio/wav"));
        LayerRig.WaitFor(() => a.Download!.IsDone, "the track");
        Assert.True(rig.StepUntil(() => a.Controls!.ActiveSelf));
        var prefs = rig.World.Preferences;
        // The "Volume" preference is a flag, 1 for sound and 0 for muted, while slider positions
        // live in keys of their own.
        Assert.Equal(1, prefs.GetInt("Volume"));
        Assert.Equal(1f, prefs.GetFloat("VolumeSlider"));
        var mute = a.Controls!.Transform.Find("MuteAudio")!.GameObject;
        var slider = a.Controls.Transform.Find("Volume")!.GameObject.GetComponent<Slider>()!;
        slider.Value = 0.6f;
        Assert.Equal(0.6f, rig.Source(a).Volume);

        mute.GetComponent<Button>()!.OnClick.Invoke();
        // While muted, the slider's parked value does not set the volume, which is 0. The user's
        // 0.6 waits in "LastSliderValue" and the second press restores it to slider, source and
        // preferences.
        Assert.Equal(0.051f, slider.Value);
        Assert.False(slider.Enabled);
        Assert.Equal(0f, rig.Source(a).Volume);
        Assert.Equal(0, prefs.GetInt("Volume"));
        Assert.Equal(0.6f, prefs.GetFloat("LastSliderValue"));
        Assert.Equal("icon-Muted", mute.GetComponent<Image>()!.Sprite!.Name);

        mute.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0.6f, slider.Value);
        Assert.True(slider.Enabled);
        Assert.Equal(0.6f, rig.Source(a).Volume);
        Assert.Equal(1, prefs.GetInt("Volume"));
        Assert.Equal(0.6f, prefs.GetFloat("VolumeSlider"));
    }

    [Fact]
    public void LostWhileLoadingClosesTheLayer()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        var track = TestMedia.Wav(2);
        // No chunk is released in this test, so the download stays open until the layer gives it
        // up.
        var slow = rig.Server.AddSlow("slow.wav", track, "audio/wav", 44, track.Length - 44);
        rig.ShowSound(slow.Url);
        // The request has to be on the server before the trigger is lost, or there would be no
        // transfer to see dropped.
        LayerRig.WaitFor(() => slow.Requests == 1, "the request to reach the server");
        rig.RunFor(1.2);
        Assert.True(a.Loader!.ActiveSelf);
        Assert.False(a.AudioLoaded);

        rig.Lose();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(a.Loader.ActiveSelf);
        Assert.Null(rig.Source(a).Clip);
        // The server notices the broken transfer some time after Lose returns, hence a wait
        // instead of a direct check.
        LayerRig.WaitFor(() => slow.Aborted, "the download to be dropped");
        Assert.False(rig.Back.ActiveSelf);
    }

    /// <summary>
    /// Once sound is playing, losing the trigger moves the layer to the full-screen placeholder
    /// instead of closing it, and finding the trigger again reverses parent and layer.
    /// </summary>
    [Fact]
    public void LostWhilePlayingKeepsTheSoundGoingOffTheTriggerAndFoundAgainPutsItBack()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        rig.ShowSound(rig.Server.Add("a.wav", TestMedia.Wav(6), "audio/wav"));
        LayerRig.WaitFor(() => a.Download!.IsDone, "the track");
        Assert.True(rig.StepUntil(() => rig.Source(a).IsPlaying));
        Assert.True(rig.Back.ActiveSelf);
        Assert.True(a.Controls!.ActiveSelf);
        Assert.True(a.GetComponent<MeshRenderer>()!.Enabled);
        rig.RunFor(0.5);

        rig.Lose();
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Same(rig.Manager.FullscreenPlaceholder, a.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(80, 0.1f, 80), a.Transform.LocalScale);
        Assert.Equal(Layers.UI, a.Controls.Layer);
        // Read after the move, so the next second measures whether playback runs on at normal
        // speed off the trigger.
        var t0 = rig.Source(a).Time;
        rig.RunFor(1);
        Assert.True(rig.Source(a).IsPlaying);
        Assert.InRange(rig.Source(a).Time, t0 + 0.9f, t0 + 1.1f);

        // An unchanged count after the return shows that the layer goes on with the clip it has
        // and does not build it again.
        var reloads = rig.Count("Clip is reloading");
        rig.FoundAgain();
        Assert.Same(rig.Trigger.Transform, a.Transform.Parent);
        Assert.Equal(Layers.Default, a.Controls.Layer);
        rig.Step(10);
        Assert.True(rig.Source(a).IsPlaying);
        Assert.Equal(reloads, rig.Count("Clip is reloading"));
    }

    [Fact]
    public void ATrackServedSlowlyStartsBeforeItEndsAndResumesWhereItRanDry()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        var track = TestMedia.Wav(4);
        var second = TestMedia.WavBytes(1);
        // The first chunk is the 44 bytes ahead of the samples plus one second of sound, and three
        // more of one second follow, which makes up the 4 s track.
        var slow = rig.Server.AddSlow("track.wav", track, "audio/wav", 44 + second, second, second, second);
        rig.ShowSound(slow.Url);
        var sent = slow.Release();
        // Release returns the total sent so far, so equality means that everything released has
        // arrived.
        LayerRig.WaitFor(() => a.Download!.DownloadedBytes == sent, "the first second of sound");

        Assert.True(rig.StepUntil(() => rig.Source(a).IsPlaying, 1.5));
        Assert.False(a.Download!.IsDone);
        Assert.False(a.Loader!.ActiveSelf);
        Assert.True(a.AudioLoaded);
        rig.Step(5);
        Assert.True(LayerRig.Loudness(rig.Source(a)) > 0.3f);

        // One second arrived, so the sound stops after about a second and waits for more.
        Assert.True(rig.StepUntil(() => !rig.Source(a).IsPlaying, 1.5));
        var dryAt = a.playbackTime;
        // Playback may only run to the end of what has arrived, just under one second.
        Assert.InRange(dryAt, 0.95f, 1f);
        rig.RunFor(0.5);
        Assert.False(rig.Source(a).IsPlaying);
        // The one line belongs to the first clip. Half a second of waiting without new data must
        // not build another.
        Assert.Equal(1, rig.Count("Clip is reloading"));

        sent = slow.Release(3);
        LayerRig.WaitFor(() => a.Download!.DownloadedBytes == sent, "the rest of the track");
        rig.Step();
        Assert.False(rig.Source(a).IsPlaying); // the longer clip was being built beside the frame
        rig.Step();
        Assert.True(rig.Source(a).IsPlaying);
        Assert.Equal(2, rig.Count("Clip is reloading"));
        // Playback continues from the dry point. The upper margin leaves room for sound played
        // within the frame that resumed it.
        Assert.InRange(rig.Source(a).Time, dryAt - 0.001f, dryAt + 0.02f);
        Assert.InRange(a.urlAudio!.Length, 3.99, 4.01);
        rig.RunFor(1);
        Assert.InRange(rig.Source(a).Time, dryAt + 0.95f, dryAt + 1.05f);
    }

    /// <summary>
    /// Unlike the single-track layer, which starts on its first second of sound, a translation
    /// stays silent until its download is complete.
    /// </summary>
    [Fact]
    public void ATranslationTrackWaitsUntilItHasArrivedWhole()
    {
        using var rig = new LayerRig();
        var t = rig.Translation;
        var track = TestMedia.Wav(2);
        var slow = rig.Server.AddSlow("en.wav", track, "audio/wav", 44 + TestMedia.WavBytes(1), TestMedia.WavBytes(1));
        rig.ShowTranslation(slow.Url, "false");
        var sent = slow.Release();
        LayerRig.WaitFor(() => t.Download!.DownloadedBytes == sent, "half the track");
        // Two seconds is more than the 1.5 s within which the single-track layer has to start on
        // the same amount of data.
        rig.RunFor(2);
        Assert.False(rig.Source(t).IsPlaying);
        Assert.True(t.Loader!.ActiveSelf);

        slow.Release();
        LayerRig.WaitFor(() => t.Download!.IsDone, "the whole track");
        rig.Step(2);
        Assert.True(rig.Source(t).IsPlaying);
        Assert.InRange(t.urlAudio!.Length, 1.99, 2.01);
    }

    [Fact]
    public void AnErrorPageIsNeverPlayedAndTheErrorIsLoggedOnce()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        rig.ShowSound(rig.Server.Missing("nothing.wav"));
        // A download also counts as done when it fails, so this wait ends on the 404.
        LayerRig.WaitFor(() => a.Download!.IsDone, "the answer");
        rig.RunFor(1.5);
        Assert.False(rig.Source(a).IsPlaying);
        Assert.True(a.Loader!.ActiveSelf);
        // The frames run above would repeat the line if the layer reported the failure on each
        // pass. The loader stays up and no clip is built from the error body.
        Assert.Equal(1, rig.Count("error: HTTP/1.1 404 Not Found"));
        Assert.Equal(0, rig.Count("Clip is reloading"));
    }

    [Fact]
    public void TheFullScreenViewTakesOverThePlayStateAndHandsItBack()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        rig.ShowSound(rig.Server.Add("a.wav", TestMedia.Wav(6), "audio/wav"));
        LayerRig.WaitFor(() => a.Download!.IsDone, "the track");
        Assert.True(rig.StepUntil(() => rig.Source(a).IsPlaying));
        // Fetched before expanding, since this canvas has to be switched off while the full-screen
        // view is open and on again after it closes.
        var sourceCanvas = a.Controls!.GetComponentInParent<Canvas>()!;

        a.Controls.Transform.Find("Expand")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        var view = a.GetComponentInChildren<AudioContentFullscreen>()!;
        Assert.True(view.GameObject.ActiveSelf);
        Assert.False(sourceCanvas.Enabled);
        Assert.True(rig.World.Logger.Contains("AudioSource playing on enable: True"));
        var icon = view.targetPlayPauseButton!.GetComponent<Image>()!;
        Assert.True(icon.Enabled);
        Assert.Same(view.PauseMat, icon.Sprite);
        // The icon shows on opening and must be gone by 3.1 s.
        rig.RunFor(3.1);
        Assert.False(icon.Enabled);

        view.PlayPause();
        // The view pauses through the layer's own flag, so both sets of controls agree on the
        // state.
        Assert.True(a.paused);
        Assert.Same(view.PlayMat, icon.Sprite);
        Assert.False(view.targetImageAnimation!.Enabled);
        rig.Step(30);
        Assert.False(rig.Source(a).IsPlaying);

        view.Transform.Find("Controls/Close")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(view.GameObject.ActiveSelf);
        Assert.True(sourceCanvas.Enabled);
        Assert.True(rig.World.Logger.Contains("AudioSource playing on disable: False"));
        var play = a.Controls.Transform.Find("PlayAudio")!.GameObject;
        // The bar was hidden when the pause happened, so its icon has to be brought up to date on
        // closing.
        Assert.Equal("icon-Play", play.GetComponent<Image>()!.Sprite!.Name);
        Assert.True(a.paused);

        // The bar's own button carries on from there: one press plays again.
        play.GetComponent<Button>()!.OnClick.Invoke();
        rig.Step(3);
        Assert.True(rig.Source(a).IsPlaying);
        Assert.False(a.paused);
    }

    [Fact]
    public void TheTwoDimensionalLoaderFollowsTheOneOnTheTrigger()
    {
        using var rig = new LayerRig();
        var a = rig.Audio;
        var pill = a.Controls!.Transform.Parent!.Find("Loader2D")!.GameObject;
        var track = TestMedia.Wav(2);
        // The whole track is a single chunk, so nothing arrives before Release and the loader is
        // sure to be seen first.
        var slow = rig.Server.AddSlow("t.wav", track, "audio/wav", track.Length);
        rig.ShowSound(slow.Url);
        rig.Step();
        Assert.True(pill.ActiveSelf);
        slow.Release();
        LayerRig.WaitFor(() => a.Download!.IsDone, "the track");
        Assert.True(rig.StepUntil(() => rig.Source(a).IsPlaying));
        // One more frame lets the pill pick up the loader's new state, as the Step before the
        // first check does.
        rig.Step();
        Assert.False(pill.ActiveSelf);
    }
}
