using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Places its object over the content rectangle the trigger's <c>location</c> marks out, in
/// trigger units (the longer side of the print spans one), floating a little above the page.
/// </summary>
public class TransformationController : Behaviour
{
    /// <summary>Height above the page, so the content never fights the print for depth.</summary>
    public const float Lift = 0.03f;

    public float mHight;
    public float mWidth;
    public float cHight;
    public float cWidth;
    public float x;
    public float y;
    public float markerDiff;

    protected override void OnEnable()
    {
        // Read once per activation: a new trigger takes effect the next time the object shows.
        if (SimpleCloudHandler.jsonResponse?.location is not { } location) return;
        mHight = location.height;
        mWidth = location.width;
        cHight = location.cheight;
        cWidth = location.cWidth;
        x = location.x;
        y = location.y;
    }

    protected override void Update()
    {
        if (Placement(mWidth, mHight, x, y, cWidth, cHight) is { } p) Transform.LocalPosition = p;
    }

    /// <summary>The content's centre on the trigger, or null when any size is 0 (the object then stays where it is).</summary>
    public static Vector3? Placement(float mWidth, float mHight, float x, float y, float cWidth, float cHight)
    {
        if (cWidth == 0 || cHight == 0 || mWidth == 0 || mHight == 0) return null;
        var u = (x + cWidth * 0.5f) / mWidth - 0.5f;
        var v = (y + cHight * 0.5f) / mHight - 0.5f;
        var across = mWidth / mHight > 1 ? u : u * mWidth / mHight;
        // Image rows grow downwards; the trigger's z grows towards the image's top.
        var along = mHight / mWidth > 1 ? -v : -v * mHight / mWidth;
        return new Vector3(across, Lift, along);
    }
}
