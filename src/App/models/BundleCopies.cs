using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio.Decoding;

namespace Pellam.App;

/// <summary>
/// Copies of the bundle's models with what travels beside their meshes: each sound the bundle
/// carries for a model becomes the audio output of the model's object of that name, ready for
/// the model's behaviour to play.
/// </summary>
internal static class BundleCopies
{
    public static GameObject? Copy(ModelBundle bundle, string assetName)
    {
        var model = bundle.Instantiate(assetName);
        if (model is null) return null;
        foreach (var (name, data) in bundle.Sounds(assetName))
        {
            var decoded = AudioDecoder.Decode(data, name);
            if (decoded.Clip is null || decoded.Truncated)
            {
                Log.Error($"The sound '{name}' of the model '{assetName}' cannot be played: {decoded}");
                continue;
            }
            var owner = model.Transform.Find(name)?.GameObject;
            if (owner is null)
            {
                owner = new GameObject(name);
                owner.Transform.SetParent(model.Transform, false);
            }
            var source = owner.GetComponent<AudioSource>() ?? owner.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = decoded.Clip;
        }
        return model;
    }
}
