using System.Numerics;
using SharpGLTF.Schema2;

namespace Pellam.Engine;

/// <summary>
/// The named animations of a glTF model as the engine's clips: node translations, rotations
/// (as Euler angles) and scales, sampled linearly, bound by the node's path below the model's
/// root and mirrored into the engine's axes like the meshes are.
/// </summary>
internal static class GltfClips
{
    public static IReadOnlyList<AnimationClip> Read(byte[] glb)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ReadGLB(new MemoryStream(glb, writable: false),
                new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception)
        {
            return [];
        }
        var clips = new List<AnimationClip>();
        foreach (var a in model.LogicalAnimations)
        {
            var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"Clip{a.LogicalIndex}" : a.Name) { WrapMode = WrapMode.Loop };
            foreach (var channel in a.Channels)
            {
                var path = PathOf(channel.TargetNode);
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                        SetVector(clip, path, "LocalPosition", s.GetLinearKeys().Select(k => (k.Key, GltfImporter.Mirror(k.Value))));
                        break;
                    case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                        SetVector(clip, path, "LocalScale", s.GetLinearKeys());
                        break;
                    case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                        SetVector(clip, path, "LocalEulerAngles", s.GetLinearKeys().Select(k => (k.Key, Rotation.ToEuler(GltfImporter.Mirror(k.Value)))));
                        break;
                }
            }
            clips.Add(clip);
        }
        return clips;
    }

    private static void SetVector(AnimationClip clip, string path, string property, IEnumerable<(float Time, Vector3 Value)> keys)
    {
        var list = keys.ToArray();
        if (list.Length == 0) return;
        clip.SetCurve(path, typeof(Transform), property + ".x", AnimationCurve.Linear(list.Select(k => (k.Time, k.Value.X)).ToArray()));
        clip.SetCurve(path, typeof(Transform), property + ".y", AnimationCurve.Linear(list.Select(k => (k.Time, k.Value.Y)).ToArray()));
        clip.SetCurve(path, typeof(Transform), property + ".z", AnimationCurve.Linear(list.Select(k => (k.Time, k.Value.Z)).ToArray()));
    }

    /// <summary>The node's path from the scene's top nodes down, as the imported objects are named.</summary>
    private static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null; n = n.VisualParent)
            parts.Add(string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
