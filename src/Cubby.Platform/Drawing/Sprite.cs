using System.Numerics;
using Cubby.Platform.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace Cubby.Platform.Drawing;

/// <summary>
/// A picture a <see cref="Elements.Picture"/> shows. Vector sprites are rasterized at the size they are
/// drawn at (re-rasterized only when that size changes); texture sprites draw their texture.
/// </summary>
public abstract class Sprite
{
    /// <summary>The size the sprite is designed at, in layout units.</summary>
    public abstract Vector2 NativeSize { get; }

    public string Name { get; init; } = "";

    /// <summary>A texture for drawing at about this many pixels; null when there is nothing to draw.</summary>
    public abstract ITexture? GetTexture(IRenderer renderer, int pixelWidth, int pixelHeight);

    /// <summary>The texture to draw in this frame at about this many pixels.</summary>
    public virtual ITexture? GetTexture(Scene.DrawContext context, int pixelWidth, int pixelHeight) =>
        GetTexture(context.Renderer, pixelWidth, pixelHeight);

    public static Sprite FromTexture(ITexture texture, string name = "") => new TextureSprite(texture) { Name = name };

    /// <summary>A sprite painted by code into a canvas of the requested pixel size.</summary>
    public static Sprite FromPainter(Vector2 nativeSize, Action<SKCanvas, SKRect> paint, string name = "") =>
        new PaintedSprite(nativeSize, paint) { Name = name };

    /// <summary>A sprite from SVG markup; null when it does not parse.</summary>
    public static Sprite? FromSvg(string svg, string name = "")
    {
        try
        {
            var doc = new SKSvg();
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg));
            var picture = doc.Load(stream);
            if (picture == null) return null;
            var bounds = picture.CullRect;
            return new PaintedSprite(new Vector2(bounds.Width, bounds.Height), (c, r) =>
            {
                c.Scale(r.Width / bounds.Width, r.Height / bounds.Height);
                c.Translate(-bounds.Left, -bounds.Top);
                c.DrawPicture(picture);
            }, doc) { Name = name };
        }
        catch (Exception ex)
        {
            Log.Error($"svg {name}", ex);
            return null;
        }
    }

    private sealed class TextureSprite(ITexture texture) : Sprite
    {
        public override Vector2 NativeSize => new(texture.Width, texture.Height);

        public override ITexture? GetTexture(IRenderer renderer, int pixelWidth, int pixelHeight) =>
            texture is CachedPicture picture ? picture.Loaded : texture;

        // A cached picture decodes at the size drawn, so it needs to know the frame it is drawn in.
        public override ITexture? GetTexture(Scene.DrawContext context, int pixelWidth, int pixelHeight) =>
            texture is CachedPicture picture ? picture.Acquire(context, pixelWidth, pixelHeight) : texture;
    }

    private sealed class PaintedSprite(Vector2 nativeSize, Action<SKCanvas, SKRect> paint, object? keepAlive = null) : Sprite
    {
        private readonly object? _keepAlive = keepAlive;
        private ITexture? _texture;
        private IRenderer? _renderer;

        public override Vector2 NativeSize => nativeSize;

        public override ITexture? GetTexture(IRenderer renderer, int pixelWidth, int pixelHeight)
        {
            GC.KeepAlive(_keepAlive);
            pixelWidth = Math.Max(1, pixelWidth);
            pixelHeight = Math.Max(1, pixelHeight);
            // Keep one texture; a size within an eighth of it is close enough to reuse.
            if (_texture != null && _renderer == renderer && Near(_texture.Width, pixelWidth) && Near(_texture.Height, pixelHeight))
                return _texture;
            _texture?.Dispose();
            _renderer = renderer;
            _texture = Raster.Paint(renderer, pixelWidth, pixelHeight, c => paint(c, new SKRect(0, 0, pixelWidth, pixelHeight)));
            return _texture;
        }

        private static bool Near(int have, int want) => Math.Abs(have - want) <= Math.Max(2, want / 8);
    }
}

/// <summary>Sprites by resource path ("Layer/layer"); a missing path gives null.</summary>
public sealed class SpriteRegistry
{
    private readonly Dictionary<string, Func<Sprite?>> _factories = [];
    private readonly Dictionary<string, Sprite?> _loaded = [];

    public void Register(string path, Sprite sprite) => _loaded[path] = sprite;

    public void Register(string path, Func<Sprite?> create)
    {
        _factories[path] = create;
        _loaded.Remove(path);
    }

    public Sprite? Get(string path)
    {
        if (_loaded.TryGetValue(path, out var s)) return s;
        if (!_factories.TryGetValue(path, out var f))
        {
            Log.Info($"no sprite at {path}");
            return null;
        }
        return _loaded[path] = f();
    }
}
