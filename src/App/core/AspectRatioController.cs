using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Scales a layer over its trigger from the content and trigger sizes, and sizes its 2D panel to fit the screen.</summary>
public class AspectRatioController : Behaviour
{
    public RawImage? video;
    public float contentWidth;
    public float contentHeight;
    public float triggerWidth;
    public float triggerHeight;
    public GameObject? canvasScaler;
    public float defaultWidthPlane = 0.101f;
    public float defaultHeightPlane = 0.0565f;
    public float defaultWidthRawImage = 3840f;
    public float defaultHeightRawImage = 2160f;
    public float scaleZ = 0.0001f;
    public float scaleX;
    public float scaleY;

    private bool SizesKnown => triggerWidth != 0f && triggerHeight != 0f && contentWidth != 0f && contentHeight != 0f;

    /// <summary>On the trigger: the plane's scale; off the trigger: the 2D panel's size.</summary>
    public void setScale(bool isOffTrigger)
    {
        if (!isOffTrigger)
        {
            if (SizesKnown)
            {
                // The plane mesh is 10 units wide, and one local unit of the trigger spans the trigger.
                scaleX = contentWidth / (10f * triggerWidth);
                scaleY = contentHeight / (10f * triggerHeight);
                Transform.LocalScale = new Vector3(scaleX, scaleZ, scaleY);
            }
            else
            {
                Transform.LocalScale = new Vector3(defaultWidthPlane, scaleZ, defaultHeightPlane);
            }
            return;
        }
        if (SizesKnown) Set2DPlaneSize(contentWidth, contentHeight);
        else Set2DPlaneSize(defaultWidthRawImage, defaultHeightRawImage);
    }

    /// <summary>The largest rectangle of the content's proportions inside the reference resolution, reduced by 1.15.</summary>
    public void Set2DPlaneSize(float width, float height)
    {
        Utility.DisableMeshRenderer(true, GameObject);
        var scaler = canvasScaler?.GetComponent<CanvasScaler>();
        if (scaler is null || video is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + (scaler is null ? nameof(canvasScaler) : nameof(video)));
            return;
        }
        var r = scaler.ReferenceResolution;
        var (a, b) = width > height ? (r.X, r.Y) : (r.Y, r.X);
        var k = MathF.Min(a / width, b / height);
        RectTransform.Ensure(video.GameObject).SizeDelta = new Vector2(k * width / 1.15f, k * height / 1.15f);
    }
}
