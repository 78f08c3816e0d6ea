using System.Collections;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Fades a video-textured model in from transparent and lets its film glow through the
/// material's emission. The surface stays hidden until the film has a picture.
/// </summary>
public class FadeSystem : Behaviour
{
    /// <summary>Seconds the surface waits after the film's first picture before it shows.</summary>
    public const float ShowDelay = 0.5f;

    /// <summary>Where a film shown without a fade starts.</summary>
    public const double UnfadedStart = 3;

    public FadeComponentData? component;

    protected override void Awake() => component ??= GetComponent<FadeComponentData>();

    protected override void OnEnable()
    {
        if (component is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(component));
            return;
        }
        ResetAlpha();
        SetEmission(component.emission);
        StartCoroutine(component.useFade ? FadeIn() : SetEmissionMap());
    }

    protected override void OnDisable()
    {
        if (component is not null) ResetAlpha();
    }

    public void ResetAlpha()
    {
        if (component is null) return;
        component.fade = component.useFade ? 0f : 1f;
        SetAlpha(component.fade);
    }

    public void SetAlpha(float fade) => MaterialAlpha.Set(component?.renderer, fade);

    public void SetEmission(float emission)
    {
        if (component?.renderer?.Material is not { } m) return;
        m.SetTexture(Material.EmissionMapProperty, component.videoPlayer?.Texture);
        m.SetColor(Material.EmissionColorProperty, new Color(emission, emission, emission, 1f));
    }

    public IEnumerator FadeIn()
    {
        yield return WaitForPicture();
        yield return new WaitForSeconds(ShowDelay);
        var c = component!;
        if (c.renderer is not null) c.renderer.Enabled = true;
        while (c.fade < 1f)
        {
            c.fade += Time.DeltaTime * c.fadeSpeed;
            SetAlpha(c.fade);
            yield return new WaitForSeconds(0.01f);
        }
        SetAlpha(1f);
    }

    public IEnumerator SetEmissionMap()
    {
        yield return WaitForPicture();
        var c = component!;
        if (c.videoPlayer is not null) c.videoPlayer.Time = UnfadedStart;
        if (c.renderer is not null) c.renderer.Enabled = true;
    }

    /// <summary>Frame by frame, the surface hidden, until the film's picture is the emission map.</summary>
    private IEnumerator WaitForPicture()
    {
        var c = component!;
        while (c.renderer?.Material is { } m && m.GetTexture(Material.EmissionMapProperty) is null)
        {
            c.renderer.Enabled = false;
            SetEmission(c.emission);
            yield return null;
        }
        Log.Info(GameObject.Name + ": the film's first picture is on the surface.");
    }
}
