using System.Text;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// One of <see cref="Count"/> hash ranges of the trigger ids: the targets one instance holds when
/// the recognition index is sharded. The hash (FNV-1a over the id's UTF-8) is fixed, so every
/// instance and every restart agree on the owner of an id.
/// </summary>
public sealed record ShardRange(int Index, int Count)
{
    public static readonly ShardRange All = new(0, 1);

    public bool IsSharded => Count > 1;

    public bool Owns(string id) => Count <= 1 || Of(id, Count) == Index;

    public static int Of(string id, int count)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(id))
        {
            hash = (hash ^ b) * 16777619;
        }

        return (int)(hash % (uint)count);
    }

    /// <summary>Reads "K/N" (K counted from 1), as the command line gives it.</summary>
    public static ShardRange Parse(string text)
    {
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out int k) && int.TryParse(parts[1], out int n) && n >= 1 && k >= 1 && k <= n)
        {
            return new ShardRange(k - 1, n);
        }

        throw new FormatException($"a shard is given as K/N with 1 <= K <= N, not '{text}'");
    }

    public override string ToString() => $"{Index + 1} of {Count}";
}
