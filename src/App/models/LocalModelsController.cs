using Pellam.Engine;

namespace Pellam.App;

/// <summary>The models built into the app, chosen by the trigger's <c>arContentUrl</c>.</summary>
public class LocalModelsController : Behaviour
{
    public GameObject? Presenter;

    public GameObject? Dalvino;

    public GameObject? Kettle;

    public GameObject? Figure;

    public GameObject? Comets;

    /// <summary>The model of a key, compared exactly; null for a key that names no model.</summary>
    public GameObject? ModelFor(string? key) => key switch
    {
        "dalvino" => Dalvino,
        "Ferry2" => Presenter,
        "kettle" => Kettle,
        "figure" => Figure,
        "comet" => Comets,
        _ => null,
    };
}
