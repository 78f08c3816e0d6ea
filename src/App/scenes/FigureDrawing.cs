using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The guide: a character drawn by a film whose pictures carry their matte beside the colour, on
/// an upright card that blends it over the camera picture. Without the film the app's drawn
/// figure stands in its place.
/// </summary>
internal static class FigureDrawing
{
    /// <summary>Height of the character in the model's space, and its width (the film's pictures are twice as tall as wide).</summary>
    public const float Height = 0.72f, Width = Height / 2f;

    public static Action<ModelKit, Transform> For(string? film) =>
        film is null ? SlotModelDrawings.Figure : (_, body) => Film(body, film);

    public static void Film(Transform body, string film)
    {
        var model = body.Parent!.GameObject;
        var card = Primitives.Create(PrimitiveType.Quad, "Film");
        card.Transform.SetParent(body, false);
        card.Transform.LocalPosition = new Vector3(0, Height / 2f, 0);
        card.Transform.LocalScale = new Vector3(Width, Height, 1f);
        // The window mirrors x; drawn from both sides, the card still shows the character the right way round.
        var material = new Material("Unlit") { Name = "Figure", DoubleSided = true, AlphaBeside = true, RenderMode = RenderMode.Transparent };
        card.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        // The tap box of the grip is the model's; the card's own would only shadow it.
        if (card.GetComponent<Collider>() is { } own) EngineObject.DestroyImmediate(own);
        var player = model.AddComponent<Media.VideoPlayer>();
        player.SetTargetAudioSource(null);
        player.Url = film;
    }
}
