using Microsoft.Win32.SafeHandles;

namespace Pellam.Vision.Recognition;

/// <summary>
/// Where an index keeps its triggers' whole descriptions (every descriptor's 32 bytes and every
/// point), which only the few triggers a query checks are read from: the vote needs no more than
/// the front of each descriptor, held in the words. The owner serialises writes; reads may run
/// together and beside a write (and <see cref="FileDescriptionStore.Put"/> beside another).
/// </summary>
internal abstract class DescriptionStore : IDisposable
{
    /// <summary>Keeps descriptions; each one's handle reads it back.</summary>
    public abstract long[] Put(IReadOnlyList<TargetFeatures> features);

    /// <summary>The points of a kept description (x, y pairs).</summary>
    public abstract float[] Points(long handle, int count);

    /// <summary>The whole of a kept description.</summary>
    public abstract TargetFeatures Read(long handle, int count, int width, int height);

    /// <summary>The description is no longer wanted.</summary>
    public abstract void Forget(long handle, int count);

    public virtual void Dispose()
    {
    }
}

/// <summary>Descriptions held as they came, on the managed heap: for small indexes.</summary>
internal sealed class MemoryDescriptionStore : DescriptionStore
{
    private readonly List<TargetFeatures?> kept = [];

    public override long[] Put(IReadOnlyList<TargetFeatures> features)
    {
        var handles = new long[features.Count];
        for (int i = 0; i < handles.Length; i++)
        {
            handles[i] = kept.Count;
            kept.Add(features[i]);
        }

        return handles;
    }

    public override float[] Points(long handle, int count) => kept[(int)handle]!.Points;

    public override TargetFeatures Read(long handle, int count, int width, int height) => kept[(int)handle]!;

    public override void Forget(long handle, int count) => kept[(int)handle] = null;
}

/// <summary>
/// Descriptions kept in a file of their own, one block per trigger (its points, then its
/// descriptors, then the print's thumbnail, all zero where it has none), read with positioned reads: at 100,000 triggers they are about 4 GB, which the
/// process need not hold; the system's file cache keeps the blocks that are read often. The file
/// belongs to the index alone: made anew with the index, deleted with it (and, where the system
/// allows, unnamed at once).
/// Blocks of replaced and removed triggers are given back when the file is compacted.
/// </summary>
internal sealed class FileDescriptionStore : DescriptionStore
{
    private readonly SafeFileHandle file;
    private readonly object placing = new();
    private long end;
    private long forgotten;

    public FileDescriptionStore(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        FilePath = path;
        // Where an open file can lose its name, it goes at once: a process that is killed leaves
        // nothing behind, and the system frees the blocks when the handle closes.
        bool unnamed = !OperatingSystem.IsWindows();
        file = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, FileOptions.RandomAccess | (unnamed ? FileOptions.None : FileOptions.DeleteOnClose));
        if (unnamed)
        {
            File.Delete(path);
        }
    }

    public string FilePath { get; }

    /// <summary>Bytes of the file still in use, and of blocks no longer wanted.</summary>
    public (long Live, long Forgotten) Size => (end - forgotten, forgotten);

    /// <summary>The blocks are placed one after another, then written side by side; batches may be put from several threads.</summary>
    public override long[] Put(IReadOnlyList<TargetFeatures> features)
    {
        var handles = new long[features.Count];
        lock (placing)
        {
            for (int i = 0; i < handles.Length; i++)
            {
                handles[i] = end;
                end += BlockBytes(features[i].Count);
            }
        }

        Parallel.For(0, handles.Length, i =>
        {
            var f = features[i];
            var points = System.Runtime.InteropServices.MemoryMarshal.AsBytes(f.Points.AsSpan());
            RandomAccess.Write(file, points, handles[i]);
            RandomAccess.Write(file, f.Descriptors, handles[i] + points.Length);
            RandomAccess.Write(file, f.Thumbnail ?? new byte[AppearanceCheck.ThumbnailBytes], handles[i] + points.Length + f.Descriptors.Length);
        });
        return handles;
    }

    public override float[] Points(long handle, int count)
    {
        var points = new float[count * 2];
        ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(points.AsSpan()), handle);
        return points;
    }

    public override TargetFeatures Read(long handle, int count, int width, int height)
    {
        var points = Points(handle, count);
        var descriptors = new byte[count * FeatureExtractor.DescriptorBytes];
        ReadExactly(descriptors, handle + (count * 8L));
        var thumbnail = new byte[AppearanceCheck.ThumbnailBytes];
        ReadExactly(thumbnail, handle + (count * (8L + FeatureExtractor.DescriptorBytes)));
        return new TargetFeatures(width, height, descriptors, points) { Thumbnail = AppearanceCheck.IsBlank(thumbnail) ? null : thumbnail };
    }

    public override void Forget(long handle, int count) => forgotten += BlockBytes(count);

    /// <summary>
    /// Copies the blocks still wanted (<paramref name="handles"/>, with their feature counts) into
    /// a fresh file in their order and gives back the rest; returns each one's new handle. The
    /// caller holds off every read meanwhile.
    /// </summary>
    public long[] Compact(IReadOnlyList<(long Handle, int Count)> handles, out FileDescriptionStore replacement)
    {
        // The fresh file takes turns with the old one's name.
        replacement = new FileDescriptionStore(FilePath.EndsWith(".1", StringComparison.Ordinal) ? FilePath[..^2] : FilePath + ".1");
        var moved = new long[handles.Count];
        var buffer = new byte[1 << 20];
        for (int i = 0; i < handles.Count; i++)
        {
            var (handle, count) = handles[i];
            long bytes = BlockBytes(count);
            moved[i] = replacement.end;
            for (long done = 0; done < bytes;)
            {
                int n = (int)Math.Min(buffer.Length, bytes - done);
                ReadExactly(buffer.AsSpan(0, n), handle + done);
                RandomAccess.Write(replacement.file, buffer.AsSpan(0, n), replacement.end);
                replacement.end += n;
                done += n;
            }
        }

        return moved;
    }

    public override void Dispose() => file.Dispose();

    private static long BlockBytes(int count) => (count * (8L + FeatureExtractor.DescriptorBytes)) + AppearanceCheck.ThumbnailBytes;

    private void ReadExactly(Span<byte> into, long at)
    {
        while (!into.IsEmpty)
        {
            int n = RandomAccess.Read(file, into, at);
            if (n <= 0)
            {
                throw new IOException($"the description file {FilePath} ends early, at {at}");
            }

            into = into[n..];
            at += n;
        }
    }
}
