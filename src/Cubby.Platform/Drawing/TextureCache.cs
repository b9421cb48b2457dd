using System.Runtime.CompilerServices;
using Cubby.Platform.Graphics;

namespace Cubby.Platform.Drawing;

/// <summary>
/// Rasterized pictures shared by everything that would paint the same pixels (equal texts of recycled
/// cells, identical cards). Entries are counted; unused ones are kept for a while, oldest dropped first,
/// up to a number and a size. One cache per renderer, used on the main thread only.
/// </summary>
public sealed class TextureCache
{
    private static readonly ConditionalWeakTable<IRenderer, TextureCache> PerRenderer = new();
    private readonly Dictionary<object, Entry> _entries = [];
    private readonly LinkedList<object> _unused = new();
    private readonly IRenderer _renderer;

    private TextureCache(IRenderer renderer) => _renderer = renderer;

    /// <summary>Unused entries kept before the oldest is disposed.</summary>
    public int KeepUnused { get; set; } = 256;

    /// <summary>
    /// Bytes of unused textures kept before the oldest is disposed: the texts of a few screens, but not
    /// every step of a popup's scale tween (a card of 1028 x 790 is 3 MB).
    /// </summary>
    public long KeepUnusedBytes { get; set; } = 4L << 20;

    public int Count => _entries.Count;

    /// <summary>Bytes of the textures of unused entries.</summary>
    public long UnusedBytes { get; private set; }

    /// <summary>Bytes of all the textures held, in use or not.</summary>
    public long Bytes { get; private set; }

    public static TextureCache For(IRenderer renderer) => PerRenderer.GetValue(renderer, r => new TextureCache(r));

    /// <summary>The picture for <paramref name="key"/>, painted by <paramref name="create"/> when not cached; pair with <see cref="Release"/>.</summary>
    public (ITexture? Texture, object? Extra) Acquire(object key, Func<IRenderer, (ITexture? Texture, object? Extra)> create)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            if (e.Refs++ == 0 && e.UnusedNode != null)
            {
                _unused.Remove(e.UnusedNode);
                e.UnusedNode = null;
                UnusedBytes -= SizeOf(e.Texture);
            }
            return (e.Texture, e.Extra);
        }
        var (tex, extra) = create(_renderer);
        _entries[key] = new Entry { Texture = tex, Extra = extra, Refs = 1 };
        Bytes += SizeOf(tex);
        return (tex, extra);
    }

    public void Release(object key)
    {
        if (!_entries.TryGetValue(key, out var e) || e.Refs == 0) return;
        if (--e.Refs > 0) return;
        e.UnusedNode = _unused.AddLast(key);
        UnusedBytes += SizeOf(e.Texture);
        while (_unused.Count > KeepUnused || (UnusedBytes > KeepUnusedBytes && _unused.Count > 0))
        {
            var oldest = _unused.First!.Value;
            _unused.RemoveFirst();
            if (!_entries.Remove(oldest, out var dead)) continue;
            UnusedBytes -= SizeOf(dead.Texture);
            Bytes -= SizeOf(dead.Texture);
            dead.Texture?.Dispose();
        }
    }

    private static long SizeOf(ITexture? texture) => texture == null ? 0 : 4L * texture.Width * texture.Height;

    private sealed class Entry
    {
        public ITexture? Texture;
        public object? Extra;
        public int Refs;
        public LinkedListNode<object>? UnusedNode;
    }
}
