using System.Collections;
using System.Globalization;
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// A character that fades in from transparent over about two thirds of a second each time it
/// shows, and whose film, if it has one, goes back to its first frame when it ends. The film's
/// picture is the character's surface; a surface that waits for its first picture stays hidden.
/// </summary>
public class FigureAlpha : Behaviour
{
    /// <summary>Opacity gained per second: the fade takes about two thirds of a second.</summary>
    public const float FadeRate = 1.5f;

    /// <summary>Seconds the character stays hidden after showing, before the fade starts.</summary>
    public const float FadeDelay = 0.5f;

    public MeshRenderer? render;
    public float alpha;
    public float duration;
    public VideoPlayer? video;
    public AudioSource? source;

    private Renderer[] parts = [];

    protected override void Awake()
    {
        video ??= GetComponent<VideoPlayer>();
        render ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        source ??= GetComponent<AudioSource>();
        // A character of several pieces fades as one.
        parts = [.. GetComponentsInChildren<Renderer>(true)];
        duration = (float)(video?.Length ?? 0);
        Log.Info("Clip Length: " + duration.ToString(CultureInfo.InvariantCulture));
        if (video is not null)
        {
            video.LoopPointReached += LoopPointReached;
            video.PrepareCompleted += Prepared;
        }
    }

    protected override void OnDestroy()
    {
        if (video is null) return;
        video.LoopPointReached -= LoopPointReached;
        video.PrepareCompleted -= Prepared;
    }

    /// <summary>A film opened from an address has its length only once it is prepared.</summary>
    private void Prepared(VideoPlayer player)
    {
        if (Math.Abs(player.Length - duration) < 1e-3) return;
        duration = (float)player.Length;
        Log.Info("Clip Length: " + duration.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnEnable()
    {
        SetShown(false);
        alpha = 0f;
        SetColor(0f);
        StartCoroutine(FadeIn());
    }

    protected override void OnDisable()
    {
        alpha = 0f;
        SetColor(0f);
    }

    protected override void Update()
    {
        if (video is null) return;
        if (video.Texture is { } picture && render?.Material is { } m && m.MainTexture != picture)
        {
            m.MainTexture = picture;
            render.Enabled = alpha > 0f;
        }
        Log.Trace("Time: " + video.Time.ToString(CultureInfo.InvariantCulture) + " | Duration: " + duration.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator FadeIn()
    {
        yield return new WaitForSeconds(FadeDelay);
        Log.Info("Before: " + Playing());
        while (alpha < 1f)
        {
            SetShown(true);
            alpha += Time.DeltaTime * FadeRate;
            Log.Trace("Whle: " + Playing());
            SetColor(alpha);
            Log.Trace("Alpha: " + alpha.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(0.01f);
        }
        Log.Info("After: " + Playing());
        Log.Info("Finsished: " + alpha.ToString(CultureInfo.InvariantCulture));
        alpha = 1f;
        SetColor(1f);
    }

    public void SetColor(float a)
    {
        foreach (var p in parts) MaterialAlpha.Set(p, a);
    }

    public void LoopPointReached(VideoPlayer source) => StartCoroutine(GoToFirstFrame());

    /// <summary>Eases the film back to its start, then holds it there: the character ends on its first frame.</summary>
    public IEnumerator GoToFirstFrame()
    {
        while (video is not null && video.Time > 0)
        {
            var t = video.Time + (0 - video.Time) * Math.Clamp(Time.DeltaTime * 24f, 0f, 1f);
            // The film moves by whole pictures: eased to within one of the start, it would round back
            // to the second picture for ever, so it goes to the first.
            var frame = video.FrameRate > 0 ? 1 / video.FrameRate : 1e-3;
            video.Time = t < frame ? 0 : t;
            yield return null;
        }
        video?.Pause();
    }

    private string Playing() => video?.IsPlaying == true ? "True" : "False";

    private void SetShown(bool shown)
    {
        foreach (var p in parts) p.Enabled = shown && !WaitsForPicture(p);
    }

    /// <summary>A surface drawn by the film, before the film's first picture: it would show as a blank card.</summary>
    private static bool WaitsForPicture(Renderer r) => r.SharedMaterial is { AlphaBeside: true, MainTexture: null };
}
