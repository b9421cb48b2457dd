using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Drawing;

/// <summary>
/// Pictures from files (thumbnails, banners, event pictures) decoded at the size they are drawn, all
/// within one budget of texture bytes. When a new texture would pass the budget, the textures drawn
/// least recently give way (never one drawn in the current frame); a picture that gave its texture
/// back decodes again the next time it is drawn. Textures are made and released while drawing, so on
/// the main thread, by the cache that owns them.
/// </summary>
public sealed class PictureCache
{
    /// <summary>
    /// About 45 thumbnails: the screen shown (the first main screen's ten are 7 MB) and most of the one
    /// before, or a screen and a full-screen picture. Measured over every tab twice and 20 episodes, 16 MB
    /// decoded 119 pictures and 12 MB 132 (a list shown again after others), for 5 MB less held.
    /// </summary>
    public const long DefaultBudgetBytes = 12L << 20;

    // Least recently drawn first.
    private readonly LinkedList<CachedPicture> _loaded = new();
    private DrawContext? _frameContext;

    public long BudgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Bytes of the textures now held (4 per pixel).</summary>
    public long LoadedBytes { get; private set; }

    public int LoadedCount => _loaded.Count;

    /// <summary>Textures decoded so far (a picture that comes back after giving way counts again).</summary>
    public int Decodes { get; private set; }

    /// <summary>Frames drawn through this cache so far; each draw pass is one.</summary>
    internal long Frame { get; private set; }

    /// <summary>
    /// A picture of this size (its own pixels) that <paramref name="decode"/> turns into a texture no larger
    /// than the pixels asked for, keeping its aspect; null from it means the picture does not decode.
    /// </summary>
    public CachedPicture Add(int width, int height, Func<IRenderer, int, int, ITexture?> decode, string name = "") =>
        new(this, width, height, decode, name);

    // A new draw pass hands out a new context: that is what tells frames apart.
    internal void Enter(DrawContext context)
    {
        if (ReferenceEquals(context, _frameContext)) return;
        _frameContext = context;
        Frame++;
    }

    internal void Touch(LinkedListNode<CachedPicture> node)
    {
        _loaded.Remove(node);
        _loaded.AddLast(node);
    }

    internal void MakeRoom(long bytes)
    {
        while (LoadedBytes + bytes > BudgetBytes && _loaded.First is { } oldest && oldest.Value.LastFrame < Frame)
            oldest.Value.Release();
    }

    internal LinkedListNode<CachedPicture> Loaded(CachedPicture picture, long bytes)
    {
        LoadedBytes += bytes;
        Decodes++;
        return _loaded.AddLast(picture);
    }

    internal void Unloaded(LinkedListNode<CachedPicture> node, long bytes)
    {
        _loaded.Remove(node);
        LoadedBytes -= bytes;
    }
}

/// <summary>
/// A picture of a <see cref="PictureCache"/>: it knows its own size and decodes a texture only when drawn,
/// at the size drawn (never larger than its own). Elements that show textures draw it through
/// <see cref="Acquire"/>; its <see cref="Width"/> and <see cref="Height"/> are the picture's own, so
/// crops are given in those pixels whatever size is loaded.
/// </summary>
public sealed class CachedPicture : ITexture
{
    private readonly PictureCache _cache;
    private readonly Func<IRenderer, int, int, ITexture?> _decode;
    private ITexture? _texture;
    private IRenderer? _renderer;
    private LinkedListNode<CachedPicture>? _node;
    private long _bytes;
    private float _loadedScale;
    private long _needFrame = -1;
    private float _needThisFrame;
    private float _needLastFrame;
    private bool _broken;
    private bool _disposed;

    internal CachedPicture(PictureCache cache, int width, int height, Func<IRenderer, int, int, ITexture?> decode, string name)
    {
        _cache = cache;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _decode = decode;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    /// <summary>The texture held now; null before the first draw and after giving way.</summary>
    public ITexture? Loaded => _texture;

    internal long LastFrame { get; private set; }

    /// <summary>
    /// The texture to draw the whole picture at about <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>
    /// target pixels, decoded when none is held or the one held is far from that size; null when the
    /// picture does not decode.
    /// </summary>
    public ITexture? Acquire(DrawContext context, float pixelWidth, float pixelHeight)
    {
        if (_disposed || _broken) return null;
        _cache.Enter(context);
        var frame = _cache.Frame;
        if (frame != _needFrame)
        {
            _needLastFrame = _needThisFrame;
            _needThisFrame = 0;
            _needFrame = frame;
        }
        // Drawn at two sizes in a frame (a thumbnail and its enlargement), the larger wins for a while.
        _needThisFrame = MathF.Max(_needThisFrame, MathF.Max(pixelWidth / Width, pixelHeight / Height));
        var want = Quantize(MathF.Max(_needThisFrame, _needLastFrame));
        LastFrame = frame;
        if (_texture != null && _renderer == context.Renderer && _loadedScale >= want * 0.99f && _loadedScale <= want * 2.01f)
        {
            _cache.Touch(_node!);
            return _texture;
        }
        Release();
        int w = Math.Max(1, (int)MathF.Ceiling(Width * want)), h = Math.Max(1, (int)MathF.Ceiling(Height * want));
        _cache.MakeRoom(4L * w * h);
        var texture = _decode(context.Renderer, w, h);
        if (texture == null)
        {
            // A damaged or vanished file stays blank instead of being read again every frame.
            _broken = true;
            return null;
        }
        _texture = texture;
        _renderer = context.Renderer;
        _loadedScale = (float)texture.Width / Width;
        _bytes = 4L * texture.Width * texture.Height;
        _node = _cache.Loaded(this, _bytes);
        return texture;
    }

    /// <summary>Gives the texture back; the next draw decodes again.</summary>
    public void Release()
    {
        if (_texture == null) return;
        _cache.Unloaded(_node!, _bytes);
        _texture.Dispose();
        _texture = null;
        _renderer = null;
        _node = null;
    }

    public void Dispose()
    {
        _disposed = true;
        Release();
    }

    // Quarter-octave steps, as vector art: a scale tween re-decodes a few times, not every frame.
    private static float Quantize(float scale)
    {
        if (!(scale > 0)) return 1f / 64;
        var q = MathF.Pow(2, MathF.Ceiling(MathF.Log2(scale) * 4 - 0.01f) / 4);
        return Math.Clamp(q, 1f / 64, 1f);
    }
}
