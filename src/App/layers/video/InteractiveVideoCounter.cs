using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>Alternates two app clips between activations: the first, the second, the first again, and so on.</summary>
public class InteractiveVideoCounter : Behaviour
{
    /// <summary>1 while the first clip is the current one; shared by every instance.</summary>
    public static int VideoPlayCounter;

    public VideoPlayer? vp;

    public VideoClip? clip1;

    public VideoClip? clip2;

    protected override void OnEnable()
    {
        VideoPlayCounter++;
        if (VideoPlayCounter == 1)
        {
            if (vp is not null) vp.Clip = clip1;
        }
        else if (VideoPlayCounter == 2)
        {
            if (vp is not null) vp.Clip = clip2;
            VideoPlayCounter = 0;
        }
    }
}
