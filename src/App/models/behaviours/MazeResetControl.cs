using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The maze's restart control on the screen: shown while a maze shows over the trigger and its
/// ball has rolled off its start, it puts the ball back on its start marker. The maze is looked up in its slot each frame,
/// because the bundle may file a new maze there at any time.
/// </summary>
public class MazeResetControl : Behaviour
{
    public ThreeDModelsController? models;
    public Button? button;

    private LybrnthController? Shown =>
        models?.Lybrnth is { ActiveInHierarchy: true } maze ? maze.GetComponent<LybrnthController>() : null;

    protected override void Start() => button?.OnClick.AddListener(Press);

    protected override void LateUpdate()
    {
        var show = Shown is { Enabled: true } maze && maze.BallFromStart() > MazeLayout.BallDiameter / 2;
        if (button is not null && button.GameObject.ActiveSelf != show) button.GameObject.SetActive(show);
    }

    public void Press() => Shown?.ResetLevel();
}
