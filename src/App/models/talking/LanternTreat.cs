using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The lantern's treat: a wrapped sweet floating beside the lantern that, tapped, shows the
/// lantern's greeting across the top of the screen and is gone. The greeting is a canvas of its
/// own on the lantern, hidden until then, so it comes and goes with the lantern.
/// </summary>
public static class LanternTreat
{
    public const string CanvasName = "LanternGreeting", TreatName = "Treat";
    public const string Title = "Happy Halloween!";
    public const string Body = "You found the lantern's treat. Listen to its tale!";

    /// <summary>Spins the sweet slowly, degrees per second.</summary>
    private const float Spin = 40f;

    /// <summary>Adds the treat beside <paramref name="model"/>, outside its grip, so a finger reaches the treat and not the model.</summary>
    public static Canvas Attach(GameObject model)
    {
        var canvas = UiFactory.CreateCanvas(CanvasName, sortingOrder: 4);
        canvas.Transform.SetParent(model.Transform, false);
        Greeting(canvas.Transform);
        canvas.Enabled = false;

        var grip = model.GetComponent<BoxCollider>();
        var (centre, size) = grip is null ? (new Vector3(0, 0.35f, 0), new Vector3(0.6f, 0.7f, 0.6f)) : (grip.Center, grip.Size);
        var treat = Sweet(canvas.Transform, centre + new Vector3(size.X / 2 + 0.12f, size.Y / 4, 0));
        var reset = canvas.GameObject.AddComponent<TapRevealReset>();
        (reset.canvas, reset.target) = (canvas, treat);
        return canvas;
    }

    private static void Greeting(Transform canvas)
    {
        const float Width = 900f, Height = 250f;
        var card = UiFactory.CreateImage("Card", canvas, Theme.Card, ThemeSprites.RoundedRect((int)Width, (int)Height, (int)Theme.CornerRadius));
        // Below the back and recording buttons along the top.
        SceneKit.Place(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(Width, Height), new Vector2(0, -260 - Height / 2));
        card.RaycastTarget = false;
        var title = UiFactory.CreateText("Title", card.Transform, Title, (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        title.Color = Theme.Models.Pumpkin;
        title.FontStyle = FontStyle.Bold;
        SceneKit.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(Width - 2 * Theme.CardPadding, 90), new Vector2(0, -40 - 45));
        var body = UiFactory.CreateText("Body", card.Transform, Body, (int)Theme.BodySize, TextAnchor.MiddleCenter);
        body.Color = Theme.TextMuted;
        SceneKit.Place(body.RectTransform, new Vector2(0.5f, 1f), new Vector2(Width - 2 * Theme.CardPadding, 90), new Vector2(0, -140 - 45));
        foreach (var t in new[] { title, body }) t.RaycastTarget = false;
    }

    /// <summary>A round sweet in a twisted wrapper, lit from within a little so it shows in the dark.</summary>
    private static GameObject Sweet(Transform parent, Vector3 at)
    {
        var sweet = new GameObject(TreatName) { Layer = Layers.Default };
        sweet.Transform.SetParent(parent, false);
        sweet.Transform.LocalPosition = at;
        var wrap = new Material { Name = "Sweet", Color = Theme.Models.Violet, EmissionColor = Theme.Models.Violet * new Color(0.35f, 0.35f, 0.35f) };
        var ends = new Material { Name = "Wrapper", Color = Theme.Models.Pumpkin, EmissionColor = Theme.Models.Pumpkin * new Color(0.3f, 0.3f, 0.3f) };
        var spin = new GameObject("Spin");
        spin.Transform.SetParent(sweet.Transform, false);
        spin.AddComponent<Rotator>().rotationSpeed = Spin;
        Piece(spin.Transform, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.12f), Vector3.Zero, wrap);
        Piece(spin.Transform, PrimitiveType.Cube, new Vector3(-0.095f, 0, 0), new Vector3(0.07f, 0.09f, 0.03f), new Vector3(0, 0, 45), ends);
        Piece(spin.Transform, PrimitiveType.Cube, new Vector3(0.095f, 0, 0), new Vector3(0.07f, 0.09f, 0.03f), new Vector3(0, 0, 45), ends);
        sweet.AddComponent<SphereCollider>().Radius = 0.13f;
        sweet.AddComponent<Halloween_MouseDown>();
        return sweet;
    }

    private static void Piece(Transform parent, PrimitiveType type, Vector3 position, Vector3 size, Vector3 euler, Material material)
    {
        var part = Primitives.Create(type, type.ToString());
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalEulerAngles = euler;
        part.Transform.LocalScale = size;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        if (part.GetComponent<Collider>() is { } own) EngineObject.DestroyImmediate(own);
    }
}
