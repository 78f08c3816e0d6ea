/*
 * Builds small display models from primitive boxes, rods, balls and links that a ModelKit adds
 * under the given base transform. Each method draws one model in the base's own coordinates and
 * returns nothing: its result is the set of children left under that transform. Parts hung on a
 * group are placed relative to the group, so moving its origin moves them together.
 */
using Pellam.Engine;
using static Pellam.App.SlotModelDrawings;
using M = Pellam.App.Theme.Models;

namespace Pellam.App;

/// <summary>
/// The local models' own drawings (the presenter, the winery's bottle and glass, the café's
/// kettle), made like the slot models; the figure and the comet are the slots' drawings.
/// </summary>
internal static class LocalModelDrawings
{
    public static void Presenter(ModelKit k, Transform b)
    {
        k.Box(b, V(0.18f, 0.4f, 0.05f), V(0.34f, 0.26f, 0.02f), M.Paper);
        // The board is 0.02 thick around z = 0.05, so its front face lies at 0.04. The stripes are
        // centred at 0.038 and stand slightly proud of it instead of sharing its plane.
        k.Box(b, V(0.18f, 0.42f, 0.038f), V(0.24f, 0.04f, 0.005f), M.Sea);
        k.Box(b, V(0.18f, 0.35f, 0.038f), V(0.18f, 0.03f, 0.005f), M.Pumpkin);
        k.Link(b, V(0.1f, 0, 0.08f), V(0.14f, 0.3f, 0.06f), 0.02f, M.Iron);
        k.Link(b, V(0.26f, 0, 0.08f), V(0.22f, 0.3f, 0.06f), 0.02f, M.Iron);
        var person = k.Group(b, "Person", V(-0.16f, 0, -0.02f), scale: 0.85f);
        Figure(k, person);
    }

    public static void Dalvino(ModelKit k, Transform b)
    {
        var bottle = k.Group(b, "Bottle", V(-0.1f, 0, 0.02f));
        k.Rod(bottle, V(0, 0.2f, 0), 0.16f, 0.4f, M.DarkLeaf);
        k.Ball(bottle, V(0, 0.4f, 0), V(0.16f, 0.1f, 0.16f), M.DarkLeaf);
        k.Rod(bottle, V(0, 0.52f, 0), 0.06f, 0.16f, M.DarkLeaf);
        k.Rod(bottle, V(0, 0.61f, 0), 0.065f, 0.04f, M.Wattle);
        // Slightly wider than the bottle's 0.16, so the label wraps the outside and is not buried
        // in it.
        k.Rod(bottle, V(0, 0.22f, 0), 0.165f, 0.14f, M.Paper);
        var glass = k.Group(b, "Glass", V(0.16f, 0, -0.04f));
        k.Rod(glass, V(0, 0.01f, 0), 0.12f, 0.02f, M.Glass);
        k.Rod(glass, V(0, 0.1f, 0), 0.02f, 0.16f, M.Glass);
        k.Ball(glass, V(0, 0.24f, 0), V(0.14f, 0.16f, 0.14f), M.Glass);
        k.Ball(glass, V(0, 0.22f, 0), V(0.11f, 0.08f, 0.11f), M.Petal);
        // The winery's sign: a tap opens its page.
        k.Box(b, V(0.02f, 0.05f, -0.17f), V(0.26f, 0.08f, 0.015f), M.Wattle, glow: M.Wattle).Name = "Logo";
    }

    public static void Kettle(ModelKit k, Transform b)
    {
        k.Ball(b, V(0, 0.2f, 0), V(0.44f, 0.34f, 0.4f), M.Copper);
        k.Rod(b, V(0, 0.04f, 0), 0.3f, 0.06f, M.Copper);
        k.Rod(b, V(0, 0.37f, 0), 0.2f, 0.04f, M.Brass);
        k.Ball(b, V(0, 0.41f, 0), 0.06f, M.DarkWood);
        k.Link(b, V(-0.16f, 0.2f, 0), V(-0.34f, 0.36f, 0), 0.06f, M.Copper);
        // Three links form the handle; each starts where the last one ended, so shared end points
        // must move together.
        k.Link(b, V(0.12f, 0.36f, 0), V(0.1f, 0.52f, 0), 0.03f, M.DarkWood);
        k.Link(b, V(0.1f, 0.52f, 0), V(-0.1f, 0.52f, 0), 0.03f, M.DarkWood);
        k.Link(b, V(-0.1f, 0.52f, 0), V(-0.12f, 0.36f, 0), 0.03f, M.DarkWood);
    }
}
