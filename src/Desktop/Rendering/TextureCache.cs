using Pellam.Engine;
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
        public TextureWrapMode Wrap;
        public FilterMode Filter;
    }

    private sealed class Target
    {
        public RenderTexture2D Gpu;
        public bool Drawn;
        public int LastUsedFrame;
    }

    private readonly Dictionary<RenderTexture, Target> targets = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> evict = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>Uploads that happened since the counter was last reset (benchmarks, tests).</summary>
    public int Uploads { get; set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded if it changed; false for empty textures.</summary>
    public bool TryGet(EngineTexture? texture, out GpuTexture gpu) => TryGet(texture, out gpu, out _);

    /// <summary>
    /// As <see cref="TryGet(EngineTexture?, out GpuTexture)"/>; <paramref name="bottomUp"/> is true for
    /// render targets, whose rows the graphics card keeps bottom first.
    /// </summary>
    public bool TryGet(EngineTexture? texture, out GpuTexture gpu, out bool bottomUp)
    {
        gpu = default;
        bottomUp = false;
        if (texture is RenderTexture rt)
        {
            // A target shows what a camera drew into it; until then there is nothing to show.
            if (!targets.TryGetValue(rt, out var target) || !target.Drawn) return false;
            target.LastUsedFrame = frame;
            gpu = target.Gpu.Texture;
            bottomUp = true;
            return true;
        }
        if (texture is null || texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4) return false;
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Create(texture), Version = texture.Version };
            ApplySampling(entry, texture);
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
        if (entry.Wrap != texture.WrapMode || entry.Filter != texture.FilterMode) ApplySampling(entry, texture);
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

    private static void ApplySampling(Entry entry, EngineTexture texture)
    {
        entry.Wrap = texture.WrapMode;
        entry.Filter = texture.FilterMode;
        Raylib.SetTextureWrap(entry.Gpu, texture.WrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
        Raylib.SetTextureFilter(entry.Gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    /// <summary>The GPU target a camera draws <paramref name="texture"/> into, made or remade at its size.</summary>
    public RenderTexture2D TargetFor(RenderTexture texture)
    {
        var w = Math.Max(1, texture.Width);
        var h = Math.Max(1, texture.Height);
        if (!targets.TryGetValue(texture, out var target))
        {
            target = new Target { Gpu = Raylib.LoadRenderTexture(w, h) };
            targets.Add(texture, target);
            texture.Readback = ReadBack;
        }
        else if (target.Gpu.Texture.Width != w || target.Gpu.Texture.Height != h)
        {
            Raylib.UnloadRenderTexture(target.Gpu);
            target.Gpu = Raylib.LoadRenderTexture(w, h);
            target.Drawn = false;
        }
        Raylib.SetTextureFilter(target.Gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        target.LastUsedFrame = frame;
        return target.Gpu;
    }

    /// <summary>A camera finished drawing into the target.</summary>
    public void MarkTargetDrawn(RenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var target)) target.Drawn = true;
    }

    // Rows come back bottom first from the graphics card; the engine keeps them top first.
    private unsafe bool ReadBack(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var target) || !target.Drawn) return false;
        var image = Raylib.LoadImageFromTexture(target.Gpu.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var row = image.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * image.Height);
            var dst = texture.Pixels;
            if (dst.Length < src.Length) return false;
            for (var y = 0; y < image.Height; y++) src.Slice((image.Height - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
        foreach (var (rt, t) in targets)
        {
            Raylib.UnloadRenderTexture(t.Gpu);
            rt.Readback = null;
        }
        targets.Clear();
    }
}
