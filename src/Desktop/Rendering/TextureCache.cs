using Raylib_cs;
using EngineTexture = Pellam.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded the first time it is drawn and again
/// whenever its <see cref="EngineTexture.Version"/> changes: in place when the size is the same
/// (a video frame every frame costs one upload and no allocation), re-created when it is not.
/// Copies nobody has drawn for a while are released.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> evict = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>Uploads that happened since the counter was last reset (benchmarks, tests).</summary>
    public int Uploads { get; set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded if it changed; false for empty textures.</summary>
    public bool TryGet(EngineTexture? texture, out GpuTexture gpu)
    {
        gpu = default;
        if (texture is null || texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4) return false;
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Create(texture), Version = texture.Version };
            entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
            }
            else
            {
                Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Create(texture);
            }
            entry.Version = texture.Version;
            Uploads++;
        }
        entry.LastUsedFrame = frame;
        gpu = entry.Gpu;
        return gpu.Id != 0;
    }

    /// <summary>Called once per drawn frame: releases copies that have not been drawn lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (tex, e) in entries)
            if (frame - e.LastUsedFrame > EvictAfterFrames) evict.Add(tex);
        foreach (var tex in evict)
        {
            Raylib.UnloadTexture(entries[tex].Gpu);
            entries.Remove(tex);
        }
        evict.Clear();
    }

    private unsafe GpuTexture Create(EngineTexture texture)
    {
        Uploads++;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
