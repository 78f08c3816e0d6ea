using Pellam.Engine;

namespace Pellam.App;

/// <summary>Receives the message the native video player sends when it closes: back to scanning.</summary>
public class AndroidVideoResult : Behaviour
{
    public TrackablesController? trackablesController;

    public ApplicationManager? applicationManager;

    /// <summary>The player's message; its text says nothing the app needs.</summary>
    public void Result(string result)
    {
        if (trackablesController is not null) trackablesController.isFirstLaunch = true;
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(trackablesController));
        if (applicationManager is not null) applicationManager.ResetContent();
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(applicationManager));
    }
}
