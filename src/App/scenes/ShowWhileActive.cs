using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Shows its object's text only while <see cref="Leader"/> is shown: the scan hint goes with the
/// scan button, so it never lies over a trigger's content.
/// </summary>
public class ShowWhileActive : Behaviour
{
    public GameObject? Leader;

    protected override void LateUpdate()
    {
        var text = GetComponent<Text>();
        if (text is not null && Leader is not null) text.Enabled = Leader.ActiveInHierarchy;
    }
}
