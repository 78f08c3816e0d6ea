/*
 * Runs the main recording screen under a stored language and reads the flash button's label before
 * any press and after each of two presses.
 */
using Pellam.App.Tests.Recording;
using Pellam.Engine.UI;

namespace Pellam.App.Tests.Onboarding;

/// <summary>The flash button's state mark reads in the stored language, pressed on and off.</summary>
[Collection(RecordingStateCollection.Name)]
public class FlashMarkTests
{
    [Theory]
    [InlineData("Eng", "OFF", "ON")]
    [InlineData("Spa", "NO", "SÍ")]
    public void TheMarkFollowsThePressesInTheStoredLanguage(string stored, string off, string on)
    {
        // The language is stored in the rig's setup callback, before the first tap, so the label
        // is already expected in that language.
        using var rig = new RecordingRig(r => r.World.Preferences.SetString("LANG", stored));
        rig.Tap("RecordExperience");
        rig.FindTrigger();
        rig.Tap("ExpandRecordingControls");
        var label = rig.World.FindActive("FlashButton")!.GetComponentInChildren<Text>()!;
        Assert.Equal(off, label.Content);
        rig.Tap("FlashButton");
        Assert.Equal(on, label.Content);
        // The second press must bring back the first word, which shows a toggle.
        rig.Tap("FlashButton");
        Assert.Equal(off, label.Content);
    }
}
