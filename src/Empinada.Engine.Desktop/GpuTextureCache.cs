using Empinada.Engine.Rendering;
using Raylib_cs;
using ETexture2D = Empinada.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Empinada.Engine.Desktop;

/// <summary>The pictures on the GPU: engine textures uploaded on change, cameras' render targets, and a plain white one.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<ETexture2D, (RlTexture Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    public GpuTextureCache()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>One white pixel, for surfaces without a texture and for particles.</summary>
    public RlTexture White { get; }

    /// <summary>The picture for an engine texture (uploaded on change), or for a camera's render target.</summary>
    public RlTexture TextureOf(Texture t)
    {
        if (t is RenderTexture rt)
            return TargetOf(rt).Texture;
        var tex = (ETexture2D)t;
        if (_textures.TryGetValue(tex, out var entry) && entry.Version == tex.Version)
            return entry.Gpu;
        if (entry.Gpu.Id != 0)
            Raylib.UnloadTexture(entry.Gpu);
        fixed (byte* p = tex.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, tex.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            _textures[tex] = (gpu, tex.Version);
            return gpu;
        }
    }

    /// <summary>The picture or, for a material without one, white.</summary>
    public RlTexture TextureOrWhite(Texture? t) => t == null ? White : TextureOf(t);

    /// <summary>The render target a camera draws into, made on first use.</summary>
    public RenderTexture2D TargetOf(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t))
        {
            t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            _targets[rt] = t;
        }
        return t;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values)
            Raylib.UnloadTexture(gpu);
        foreach (var t in _targets.Values)
            Raylib.UnloadRenderTexture(t);
        Raylib.UnloadTexture(White);
    }
}
