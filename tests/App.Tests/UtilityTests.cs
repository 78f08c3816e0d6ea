/*
 * Checks the static helpers for text, mail, full-screen layout, native calls and device models.
 * The string helpers are pure and run from tables. The others take no world argument, so their
 * tests create a World first, set its application or screen values, call the helper, and read the
 * effect from a recording opener, a recording bridge, the log or the transforms.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.Android;

namespace Pellam.App.Tests;

public class UtilityTests
{
    /// <summary>
    /// Characters outside the kept set become the percent codes of their UTF-8 bytes, so ñ gives
    /// two codes and € three. A space becomes %20 and a plus sign %2B, so the two stay distinct.
    /// </summary>
    [Theory]
    [InlineData("Issue Report", "Issue%20Report")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("@&;:<>=?\"'/\\!#%$,{}|^[]`", "%40%26%3B%3A%3C%3E%3D%3F%22%27%2F%5C%21%23%25%24%2C%7B%7D%7C%5E%5B%5D%60")]
    [InlineData("line\nbreak\ttab\u007f", "line%0Abreak%09tab%7F")]
    [InlineData("año €", "a%C3%B1o%20%E2%82%AC")]
    [InlineData("keep-_.~*()AZaz09", "keep-_.~*()AZaz09")]
    public void MyEscapeUrlTable(string input, string expected) => Assert.Equal(expected, Helper.MyEscapeURL(input));

    [Theory]
    [InlineData("example.com", "http://example.com")]
    [InlineData("https://example.com", "https://example.com")]
    [InlineData("http://example.com", "http://example.com")]
    [InlineData("HTTPS://example.com", "http://HTTPS://example.com")]
    public void ValidateUrlTable(string input, string expected) => Assert.Equal(expected, Utility.ValidateUrl(input));

    [Fact]
    public void SendMailOpensAMailtoAddressWithTheAppAndDeviceFacts()
    {
        using var world = new World();
        world.Application.ProductName = "PellamAR";
        world.Application.Version = "1.2";
        world.Application.DeviceModel = "Desk PC";
        world.Application.OperatingSystem = "Linux";
        Helper.SendMail("support@pellam.example");
        var url = Assert.Single(((RecordingUrlOpener)world.Application.UrlOpener).Opened);
        // Only the subject and body are escaped; the @ of the address stays as it is, where
        // MyEscapeURL would give %40. The body opens with blank lines for the user's text, above
        // the rule and the facts.
        Assert.StartsWith("mailto:support@pellam.example?subject=Issue%20Report&body=%0A%0A________%0A%0AApp%20Name%3A%20PellamAR", url);
        Assert.Contains("Device%20Model%3A%20Desk%20PC", url);
    }

    [Fact]
    public void FullScreenScaleDependsOnOrientationExceptForSoundLayers()
    {
        using var world = new World();
        // The manager must exist before the helper runs, because the layer is moved under its
        // FullscreenPlaceholder.
        var manager = new GameObject("AppManager").AddComponent<ApplicationManager>();
        manager.FullscreenPlaceholder = new GameObject("Fullscreen").Transform;
        world.Screen.SetSize(960, 540);
        var image = new GameObject("ImageLayer");
        // Both objects are bare and differ only in name, so the name alone gives this one 80 in
        // landscape where the image gets 20.
        var audio = new GameObject("Audio");
        Utility.OnFullScreenState(image.Transform, false, null, null);
        Utility.OnFullScreenState(audio.Transform, false, null, null);
        Assert.Equal(new Vector3(20, 0.1f, 20), image.Transform.LocalScale);
        Assert.Equal(new Vector3(80, 0.1f, 80), audio.Transform.LocalScale);
        Assert.Same(manager.FullscreenPlaceholder, image.Transform.Parent);

        world.Screen.SetSize(540, 960);
        var play = new GameObject("PlayPause");
        play.Transform.LocalPosition = new Vector3(1, 2, 3);
        Utility.OnFullScreenState(image.Transform, true, play, null);
        Assert.Equal(new Vector3(80, 0.1f, 80), image.Transform.LocalScale);
        // Only the height of the play button changes, from 2 to 100; X and Z are kept.
        Assert.Equal(new Vector3(1, 100, 3), play.Transform.LocalPosition);
        EngineObject.DestroyImmediate(manager.GameObject);
    }

    [Fact]
    public void NativeCallsGoThroughTheBridgeInOrderWithTheActivityFirst()
    {
        using var world = new World();
        var bridge = world.AddSystem(new AndroidBridge());
        // The eight values all differ, so two swapped arguments would fail the comparison below.
        Utility.LaunchContactsActivity("1", "e", "t", "l", "w", "f", "n", "c");
        Utility.LaunchVideo("u", "site");
        Assert.Equal(new[] { "openContactsActivity", "launchVideoPlayerActivity" }, bridge.Calls.Select(c => c.Method));
        var call = bridge.Calls[0];
        Assert.Equal(Utility.NativePluginClass, call.ClassName);
        Assert.Same(bridge.CurrentActivity, call.Arguments[0]);
        Assert.Equal(new object?[] { "1", "e", "t", "l", "w", "f", "n", "c" }, call.Arguments.Skip(1));
    }

    [Theory]
    [InlineData("iPhone10,3", iPhoneModel.iPhone_X, "Model: iPhone X")]
    [InlineData("iPhone11,8", iPhoneModel.iPhone_XR, "Model: iPhone XR")]
    [InlineData("Desktop", iPhoneModel.iPhoneUnknown, null)]
    public void DeviceModelTable(string id, iPhoneModel model, string? line)
    {
        using var world = new World();
        world.Application.DeviceModel = id;
        Assert.Equal(model, DeviceInfo.GetiPhone());
        // A null line means there is no message to look for: both sides are then false and
        // Contains is not called.
        Assert.Equal(line is not null, line is not null && world.Logger.Contains(line));
    }
}
