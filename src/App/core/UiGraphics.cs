using Pellam.Engine;

namespace Pellam.App;

/// <summary>Small UI helpers the app's components share.</summary>
internal static class UiGraphics
{
    public static bool IsGraphic(Behaviour b) => b.GetType().Name is "Image" or "Text" or "RawImage";
}
