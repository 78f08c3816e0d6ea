using Pellam.Engine;

namespace Pellam.App;

/// <summary>The talking lantern: its voice comes from the trigger, or its built-in clip when the trigger has none.</summary>
public class Halloween : Behaviour
{
    /// <summary>Address of the voice track to use, or empty for the built-in clip.</summary>
    public string audioURL = "";

    /// <summary>Stores the voice address; the dispatcher calls it before the model shows.</summary>
    public void SetAudioURL(string audioURL) => this.audioURL = audioURL;
}
