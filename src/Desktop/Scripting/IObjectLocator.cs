using System.Numerics;
using Pellam.Engine;

namespace Pellam.Desktop.Scripting;

/// <summary>Finds where an object shows on screen (UI rect, projected collider or mesh).</summary>
public interface IObjectLocator
{
    /// <summary>The point to tap, in engine screen pixels (origin bottom-left); null when this locator cannot place the object.</summary>
    Vector2? Locate(GameObject target);
}
