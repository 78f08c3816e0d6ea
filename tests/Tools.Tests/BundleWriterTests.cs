/*
 * Writes both versions of the sample model bundle in memory and examines them from two sides. Most
 * checks load the bundle through `ModelBundle`, as the engine does, and look at names, versions
 * and animation clips. The byte comparison opens it as a plain zip archive instead. The loaded
 * pair in `Bundles` is shared by the tests, so they should only read from it.
 */
using System.IO.Compression;
using Pellam.App;
using Pellam.Engine;
using Pellam.Tools.Content;

namespace Pellam.Tools.Tests;

/// <summary>
/// The sample model bundle as the generator writes it and the engine reads it: every bundle key
/// has its model, the second version adds one and changes one, the bytes are the same on every
/// run, and the clips the behaviours will play are in the files.
/// </summary>
public sealed class BundleWriterTests
{
    /// <summary>
    /// Built on first use and then kept. A bundle that doesn't load throws with the loader's error,
    /// and `Lazy` rethrows that same exception to each later test.
    /// </summary>
    private static readonly Lazy<(ModelBundle First, ModelBundle Second, byte[] FirstBytes)> Bundles = new(() =>
    {
        var first = BundleWriter.Write(1, BundleModels.First());
        var second = BundleWriter.Write(2, BundleModels.Second());
        return (ModelBundle.Load(first, out var e1) ?? throw new InvalidOperationException(e1),
                ModelBundle.Load(second, out var e2) ?? throw new InvalidOperationException(e2), first);
    });

    [Fact]
    public void EveryBundleKeyHasItsModelAndTheSecondVersionAddsTheTigerBeforeTheWindmill()
    {
        var (first, second, _) = Bundles.Value;
        foreach (var (asset, _) in ThreeDModelsController.BundleAssets) Assert.True(first.Contains(asset), asset);
        Assert.Equal(1, first.Version);
        Assert.Equal(2, second.Version);
        var names = second.GetAllAssetNames().Select(ModelBundle.AssetNameOf).ToList();
        // One name more than in the first version, which leaves room for the tiger and nothing
        // else.
        Assert.Equal(first.GetAllAssetNames().Count + 1, names.Count);
        Assert.True(names.IndexOf("tiger") < names.IndexOf("windmill"));
        Assert.Equal("windmill", names[^1]);
        Assert.False(first.Contains("tiger"));
    }

    [Fact]
    public void TheSameModelsGiveTheSameBytesAndOnlyTheCompassChangesBetweenVersions()
    {
        // Compares the shared bytes with a fresh write, so anything that varies between runs, such
        // as a time stamp, would show.
        Assert.Equal(Bundles.Value.FirstBytes, BundleWriter.Write(1, BundleModels.First()));
        // Both model lists are written with the same version number, 9, so a difference between
        // entries must come from the models.
        static Dictionary<string, byte[]> Entries(IReadOnlyList<BundleModel> models)
        {
            using var zip = new ZipArchive(new MemoryStream(BundleWriter.Write(9, models)));
            return zip.Entries.Where(e => e.FullName.EndsWith(".glb", StringComparison.Ordinal)).ToDictionary(e => e.FullName, e =>
            {
                using var s = e.Open();
                // The bytes are copied out because the archive is disposed when this function
                // returns.
                var m = new MemoryStream();
                s.CopyTo(m);
                return m.ToArray();
            });
        }
        var one = Entries(BundleModels.First());
        var two = Entries(BundleModels.Second());
        // Walks the first version's entries, so the added tiger isn't reported as a change. A
        // model dropped from the second version would throw on the lookup.
        var changed = one.Keys.Where(k => !one[k].AsSpan().SequenceEqual(two[k])).ToArray();
        Assert.Equal(new[] { "assets/models/compass.glb" }, changed);
    }

    [Theory]
    [InlineData("lantern", "Talk")]
    [InlineData("harvest", "Taunt")]
    [InlineData("windmill", "Turn")]
    [InlineData("compass", "Seek")]
    public void AModelCarriesItsNamedClips(string asset, string clip)
    {
        using var world = new World();
        var model = Bundles.Value.First.Instantiate(asset)!;
        var animation = model.GetComponent<Animation>()!;
        Assert.False(animation.PlayAutomatically);
        // A clip missing under that name fails here as well, because the lookup is dereferenced at
        // once.
        Assert.True(animation[clip]!.Clip.Length > 0);
        Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>(true));
    }
}
