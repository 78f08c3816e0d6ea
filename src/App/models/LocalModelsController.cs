using Pellam.Engine;

namespace Pellam.App;

/// <summary>The models built into the app, chosen by key.</summary>
public class LocalModelsController : Behaviour
{
    public GameObject? Dalvino;

    public GameObject? Presenter;

    public GameObject? Kettle;

    public GameObject? Figure;

    public GameObject? Comets;
}
