using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Re-lays out a scroller when its rectangle changes size (a turn of the screen): off now, on 0.01 s later.</summary>
public class OrientationChangeCheck : Behaviour
{
    public GameObject? ScrollerGameobject;

    private System.Numerics.Vector2 lastSize;

    protected override void Start() => lastSize = RectTransform.Ensure(GameObject).Size;

    protected override void Update()
    {
        var size = RectTransform.Ensure(GameObject).Size;
        if (size == lastSize) return;
        lastSize = size;
        OnRectTransformDimensionsChange();
    }

    public void OnRectTransformDimensionsChange()
    {
        if (ScrollerGameobject is null) return;
        ScrollerGameobject.SetActive(false);
        Invoke(nameof(ReActiveScrollerObject), 0.01f);
    }

    public void ReActiveScrollerObject() => ScrollerGameobject?.SetActive(true);
}
