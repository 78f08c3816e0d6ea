/*
 * Awake stores the panel's own colour, and each activation restores it at full opacity before
 * starting the fade coroutine. The coroutine waits, lowers one shared alpha for image and text,
 * then deactivates the object, so the next activation starts afresh. A caller's background colour
 * must therefore be set after activation.
 */
using System.Collections;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Fades the message panel out a while after it is shown, then hides it.</summary>
public class UIFade : Behaviour
{
    public Color imageColor;
    public UIFadeComponentData? component;
    public float alpha = 1f;

    private Image? image;
    private Text? text;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        text = GetComponentInChildren<Text>(true);
        component ??= GetComponent<UIFadeComponentData>();
        if (image is not null) imageColor = image.Color;
    }

    protected override void OnEnable()
    {
        Reset();
        StartCoroutine(FadeOut());
    }

    public void Reset()
    {
        alpha = 1f;
        if (image is not null) image.Color = imageColor;
        SetTextFade(1f);
    }

    public IEnumerator FadeOut()
    {
        var delay = component?.delay ?? 2f;
        var step = component?.fadeFactor ?? 0.02f;
        yield return new WaitForSeconds(delay);
        // A zero or negative step would never bring alpha down to 0, so the panel vanishes in one
        // step instead.
        if (step <= 0f) step = 1f;
        while (alpha > 0f)
        {
            // With 0.02 this takes about 50 passes, roughly half a second.
            alpha -= step;
            SetImageFade(alpha);
            SetTextFade(alpha);
            yield return new WaitForSeconds(0.01f);
        }
        GameObject.SetActive(false);
    }

    public void SetImageFade(float a)
    {
        if (image is not null) image.Color = image.Color.WithAlpha(Math.Max(0f, a));
    }

    public void SetTextFade(float a)
    {
        if (text is not null) text.Color = text.Color.WithAlpha(Math.Max(0f, a));
    }
}
