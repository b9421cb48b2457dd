using System.Buffers;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Cubby.Desktop.Window;
using Cubby.Platform.Graphics;
using Cubby.Platform.Video;
using Raylib_cs;
using BlendMode = Cubby.Platform.Graphics.BlendMode;
using Color = Cubby.Platform.Graphics.Color;

namespace Cubby.Desktop.Graphics;

/// <summary>
/// Draws the canvas with raylib's batched quads. The canvas is mapped straight onto framebuffer pixels
/// (no intermediate 1280 x 720 picture), so text and icons rasterized at <see cref="PixelsPerUnit"/> land
/// pixel for pixel. Every GPU resource is created, and unloaded, here on the main thread.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IVideoTextures, IDisposable
{
    private const int Quads = 0x0007;

    private readonly HashSet<RaylibTexture> _live = [];
    private readonly ConcurrentQueue<RaylibTexture> _released = new();
    private readonly Stack<TargetFrame> _targets = new();
    private TargetFrame _screen = new(null, 1, 1, 1);
    private BlendMode _blend = BlendMode.Alpha;

    public float PixelsPerUnit => _targets.Count == 0 ? _screen.Scale : 1f;

    /// <summary>Live textures and targets (for leak checks).</summary>
    public int LiveResources => _live.Count;

    /// <summary>Quads submitted since <see cref="BeginFrame"/>.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Texture changes since <see cref="BeginFrame"/> (each starts a GPU draw call).</summary>
    public int TextureSwitches { get; private set; }

    private uint _lastTexture;

    private const string CopyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private Shader _copyShader;
    private bool _copyFailed;

    // One shader per plane layout, without branches: a software rasterizer runs every side of a branch
    // for each block of pixels, and the three layouts' samples together cost it three times one's.
    private static string YuvFragmentShader(VideoPixelFormat format) => """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D chroma1;
        uniform sampler2D chroma2;
        uniform vec3 rowR;
        uniform vec3 rowG;
        uniform vec3 rowB;
        uniform vec3 offset;
        // A 16-bit sample split over two 8-bit channels: the low byte in red, the high byte in alpha.
        float wide(vec4 t) { return (t.r * 255.0 + t.a * 65280.0) / 1023.0; }
        void main()
        {
        """ + format switch
        {
            VideoPixelFormat.I420P10 => "    vec3 yuv = vec3(wide(texture(texture0, fragTexCoord)), wide(texture(chroma1, fragTexCoord)), wide(texture(chroma2, fragTexCoord)));\n",
            VideoPixelFormat.Nv12 => "    vec4 uv = texture(chroma1, fragTexCoord);\n    vec3 yuv = vec3(texture(texture0, fragTexCoord).r, uv.r, uv.a);\n",
            _ => "    vec3 yuv = vec3(texture(texture0, fragTexCoord).r, texture(chroma1, fragTexCoord).r, texture(chroma2, fragTexCoord).r);\n",
        } + """
            yuv -= offset;
            finalColor = vec4(dot(rowR, yuv), dot(rowG, yuv), dot(rowB, yuv), 1.0) * fragColor;
        }
        """;

    // By VideoPixelFormat; a format whose shader did not build is converted on the CPU.
    private readonly Shader[] _yuvShaders = new Shader[4];
    private readonly bool[] _yuvFailed = new bool[4];
    private readonly YuvLocations[] _yuvLocations = new YuvLocations[4];
    private byte[]? _converted;

    /// <summary>Takes the window's size, so that pictures made before the next frame get its pixel density.</summary>
    public void Resize(WindowFit fit) => _screen = new TargetFrame(null, (int)fit.PixelSize.X, (int)fit.PixelSize.Y, fit.PixelsPerUnit);

    /// <summary>Starts drawing the window: call after raylib's BeginDrawing.</summary>
    public void BeginFrame(WindowFit fit)
    {
        Resize(fit);
        _targets.Clear();
        QuadCount = 0;
        TextureSwitches = 0;
        _lastTexture = 0;
        // Raylib scales the model-view for high-DPI windows; we place everything in framebuffer pixels.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableScissorTest();
        _blend = BlendMode.Alpha;
        BlendState.Apply(_blend);
    }

    /// <summary>Flushes the batch; call before raylib's EndDrawing.</summary>
    public void EndFrame()
    {
        while (_targets.Count > 0) EndTarget();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Unloads what was disposed; call after the frame was presented.</summary>
    public void CollectReleased()
    {
        while (_released.TryDequeue(out var t))
        {
            if (_live.Remove(t)) t.Unload();
        }
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckSize(width, height, rgba);
        var premultiplied = Premultiplied(rgba, out var rented);
        try
        {
            return Track(new RaylibTexture(this, Load(width, height, premultiplied)) { AllOpaque = rented == null });
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public ITexture CreateVideoTexture(VideoFrame frame)
    {
        if (frame.Format != VideoPixelFormat.Rgba && YuvShader(frame.Format))
            return Track(new RaylibPlanarTexture(this, frame));
        var rgba = Rgba(frame);
        CheckSize(frame.Width, frame.Height, rgba);
        return Track(new RaylibTexture(this, Load(frame.Width, frame.Height, rgba)) { IsOpaque = true });
    }

    public void UpdateVideoTexture(ITexture texture, VideoFrame frame)
    {
        var t = Own(texture);
        ObjectDisposedException.ThrowIf(t.IsDisposed, texture);
        if (!t.IsOpaque) throw new ArgumentException("not a video texture", nameof(texture));
        // A quad drawn earlier this frame must still see the old pixels.
        Rlgl.DrawRenderBatchActive();
        if (t is RaylibPlanarTexture planar)
        {
            planar.Upload(frame);
            return;
        }
        UploadOpaque(t, Rgba(frame));
    }

    // Frames the shader cannot take (it did not build here) are converted on the CPU, as the decoder once did.
    private ReadOnlySpan<byte> Rgba(VideoFrame frame) => VideoColour.AsRgba(frame, ref _converted);

    private static void UploadOpaque(RaylibTexture t, ReadOnlySpan<byte> rgba)
    {
        CheckSize(t.Width, t.Height, rgba);
        unsafe
        {
            fixed (byte* p = rgba) Raylib.UpdateTexture(t.Texture, p);
        }
    }

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
        var t = Own(texture);
        ObjectDisposedException.ThrowIf(t.IsDisposed, texture);
        if (t.IsOpaque)
        {
            // Pixels with alpha would be drawn without blending.
            if (t is RaylibPlanarTexture) throw new ArgumentException("a YUV video texture takes frames", nameof(texture));
            Rlgl.DrawRenderBatchActive();
            UploadOpaque(t, rgba);
            return;
        }
        CheckSize(t.Width, t.Height, rgba);
        // A quad drawn earlier this frame must still see the old pixels.
        Rlgl.DrawRenderBatchActive();
        unsafe
        {
            var premultiplied = Premultiplied(rgba, out var rented);
            try
            {
                fixed (byte* p = premultiplied) Raylib.UpdateTexture(t.Texture, p);
                t.AllOpaque = rented == null;
            }
            finally
            {
                if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) throw new InvalidOperationException($"render target {width}x{height} could not be created");
        Prepare(rt.Texture);
        var target = new RaylibRenderTarget(this, rt);
        Track(target);
        // A new target starts transparent, whatever the driver left in the memory.
        BeginTarget(target, Color.Transparent);
        EndTarget();
        return target;
    }

    public void DrawTexture(ITexture texture, RectF source, RectF dest, in Matrix3x2 world, Color tint)
    {
        var t = Own(texture);
        if (t.IsDisposed || tint.A == 0) return;
        // A picture smaller than the target is converted once per frame at its own size, and that drawn:
        // the shader then runs over the picture's pixels, not the window's, and the enlarged copy takes
        // a software rasterizer's cheap path for a plain texture.
        if (t is RaylibPlanarTexture small && small.Width * small.Height < Current.Width * Current.Height && Converted(small) is { } rgb) t = rgb;
        var m = world * Current.ToPixels;
        Corners(dest, m, out var a, out var b, out var c, out var d);

        // An unrotated 1:1 blit (text, icons rasterized for this size) snaps to whole pixels to stay sharp.
        if (m.M12 == 0 && m.M21 == 0 && MathF.Abs((c.X - a.X) - source.Width) < 0.5f && MathF.Abs((c.Y - a.Y) - source.Height) < 0.5f)
        {
            var x0 = MathF.Round(a.X);
            var y0 = MathF.Round(a.Y);
            a = new Vector2(x0, y0);
            b = new Vector2(x0, y0 + source.Height);
            c = new Vector2(x0 + source.Width, y0 + source.Height);
            d = new Vector2(x0 + source.Width, y0);
        }

        // Over the texture's own size: a decoder's planes may be padded past the visible picture.
        float tw = t.Texture.Width, th = t.Texture.Height;
        float u0 = source.Left / tw, u1 = source.Right / tw;
        float v0 = source.Top / th, v1 = source.Bottom / th;
        if (t.FlipY) (v0, v1) = (1f - v0, 1f - v1);
        // An opaque picture over anything is the picture: without blending, the pixels under it are not
        // read back. Worth the extra draw calls for a video frame and a large picture (a background); a
        // video frame also skips the multiplies by white, which a software rasterizer pays per pixel.
        var covers = tint.A == 255 && _blend == BlendMode.Alpha;
        if (t is RaylibPlanarTexture planar)
        {
            DrawPlanar(planar, a, b, c, d, u0, v0, u1, v1, tint, covers);
            return;
        }
        var large = covers && t.AllOpaque && Large(a, c);
        if (large || covers && t.IsOpaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var copy = !large && CopyShader();
            if (copy) Raylib.BeginShaderMode(_copyShader);
            Quad(t.Texture.Id, a, b, c, d, u0, v0, u1, v1, tint);
            Rlgl.DrawRenderBatchActive();
            if (copy) Raylib.EndShaderMode();
            RestoreBlend();
            return;
        }
        Quad(t.Texture.Id, a, b, c, d, u0, v0, u1, v1, tint);
    }

    public void FillRect(RectF dest, in Matrix3x2 world, Color color)
    {
        if (color.A == 0) return;
        Corners(dest, world * Current.ToPixels, out var a, out var b, out var c, out var d);
        if (Covers(a, b, c, d, color))
        {
            // Paints over everything drawn so far: a clear, which a software rasterizer does without shading.
            Rlgl.DrawRenderBatchActive();
            ColourClear.Clear(ToVertexColour(color));
            return;
        }
        Quad(Rlgl.GetTextureIdDefault(), a, b, c, d, 0, 0, 1, 1, color);
    }

    public void PushClip(RectF designRect)
    {
        var f = Current;
        var s = f.Scale;
        var px = new RectF(designRect.X * s, designRect.Y * s, designRect.Width * s, designRect.Height * s);
        f.Clips.Push(f.Clips.Count > 0 ? f.Clips.Peek().Intersect(px) : px);
        ApplyClip(f);
    }

    public void PopClip()
    {
        var f = Current;
        if (f.Clips.Count == 0) return;
        f.Clips.Pop();
        ApplyClip(f);
    }

    public void BeginTarget(IRenderTarget target, Color? clear)
    {
        if (Own(target) is not RaylibRenderTarget rt) throw new ArgumentException("not a render target", nameof(target));
        if (rt.IsDisposed) throw new ObjectDisposedException(nameof(target));
        var frame = new TargetFrame(rt, rt.Width, rt.Height, 1f);
        _targets.Push(frame);
        Enter(frame);
        if (clear is { } c) ColourClear.Clear(ToVertexColour(c));
    }

    public void EndTarget()
    {
        if (_targets.Count == 0) return;
        _targets.Pop();
        if (_targets.Count > 0) Enter(_targets.Peek());
        else
        {
            Raylib.EndTextureMode();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            ApplyClip(_screen);
        }
    }

    public void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        _blend = mode;
        BlendState.Apply(mode);
    }

    /// <summary>Unloads every resource still alive (at shutdown, before the window closes).</summary>
    public void Dispose()
    {
        CollectReleased();
        foreach (var t in _live) t.Unload();
        _live.Clear();
        if (_copyShader.Id != 0) Raylib.UnloadShader(_copyShader);
        _copyShader = default;
        for (int i = 0; i < _yuvShaders.Length; i++)
        {
            if (_yuvShaders[i].Id != 0) Raylib.UnloadShader(_yuvShaders[i]);
            _yuvShaders[i] = default;
        }
    }

    internal void Release(RaylibTexture texture) => _released.Enqueue(texture);

    /// <summary>A target's pixels, rows top to bottom, straight alpha (screenshots of canvases, tests).</summary>
    public byte[] ReadPixels(IRenderTarget target)
    {
        var t = Own(target);
        ObjectDisposedException.ThrowIf(t.IsDisposed, target);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(t.Texture);
        try
        {
            var stride = t.Width * 4;
            var result = new byte[stride * t.Height];
            unsafe
            {
                var src = new ReadOnlySpan<byte>(image.Data, result.Length);
                for (var y = 0; y < t.Height; y++)
                    src.Slice((t.Height - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride, stride));
            }
            Unpremultiply(result);
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static void Unpremultiply(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + a / 2) / a);
        }
    }

    private TargetFrame Current => _targets.Count > 0 ? _targets.Peek() : _screen;

    private void Enter(TargetFrame frame)
    {
        // Raylib's texture mode sets a projection for the target's own pixels, Y down.
        Raylib.BeginTextureMode(frame.Target!.Target);
        ApplyClip(frame);
    }

    private static void ApplyClip(TargetFrame f)
    {
        Rlgl.DrawRenderBatchActive();
        if (f.Clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var r = f.Clips.Peek();
        int x0 = (int)MathF.Floor(r.Left), y0 = (int)MathF.Floor(r.Top);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        x0 = Math.Clamp(x0, 0, f.Width);
        x1 = Math.Clamp(x1, x0, f.Width);
        y0 = Math.Clamp(y0, 0, f.Height);
        y1 = Math.Clamp(y1, y0, f.Height);
        Rlgl.EnableScissorTest();
        // OpenGL counts scissor rows from the bottom, for the window and for targets alike.
        Rlgl.Scissor(x0, f.Height - y1, x1 - x0, y1 - y0);
    }

    private void Quad(uint textureId, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color tint)
    {
        var col = ToVertexColour(tint);
        Rlgl.CheckRenderBatchLimit(4);
        if (textureId != _lastTexture)
        {
            TextureSwitches++;
            _lastTexture = textureId;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadCount++;
    }

    private void RestoreBlend()
    {
        Rlgl.EnableColorBlend();
        // Raylib's own factors come back with blending; ours go on again (a mode change makes it set them).
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        BlendState.Apply(_blend);
    }

    // Worth the two extra draw calls of switching blending off and on: an eighth of the target or more.
    private bool Large(Vector2 a, Vector2 c)
    {
        var f = Current;
        return MathF.Abs((c.X - a.X) * (c.Y - a.Y)) * 8 >= (float)f.Width * f.Height;
    }

    /// <summary>Whether an opaque fill with these corners paints every pixel of the current target, unclipped.</summary>
    private bool Covers(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        if (color.A != 255 || _blend != BlendMode.Alpha) return false;
        var f = Current;
        if (f.Clips.Count > 0 && f.Clips.Peek() is var clip && (clip.Left > 0 || clip.Top > 0 || clip.Right < f.Width || clip.Bottom < f.Height)) return false;
        if (a.X != b.X || c.X != d.X || a.Y != d.Y || b.Y != c.Y) return false;
        return MathF.Min(a.X, c.X) <= 0 && MathF.Min(a.Y, b.Y) <= 0 && MathF.Max(a.X, c.X) >= f.Width && MathF.Max(a.Y, b.Y) >= f.Height;
    }

    // YUV planes to RGB as the picture is drawn: no pass over every decoded frame on the CPU, and a
    // third of the bytes to upload.
    private void DrawPlanar(RaylibPlanarTexture p, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color tint, bool covers)
    {
        Rlgl.DrawRenderBatchActive();
        if (covers) Rlgl.DisableColorBlend();
        var shader = _yuvShaders[(int)p.Format];
        var at = _yuvLocations[(int)p.Format];
        Raylib.BeginShaderMode(shader);
        var (r, g, bl, offset) = VideoColour.Matrix(p.Bt709, p.FullRange);
        Raylib.SetShaderValue(shader, at.RowR, new Vector3(r[0], r[1], r[2]), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.RowG, new Vector3(g[0], g[1], g[2]), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.RowB, new Vector3(bl[0], bl[1], bl[2]), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Offset, new Vector3(offset[0], offset[1], offset[2]), ShaderUniformDataType.Vec3);
        // Bound for the next batch only: set after the shader, drawn by the flush below.
        Raylib.SetShaderValueTexture(shader, at.Chroma1, p.Chroma1);
        if (p.Format != VideoPixelFormat.Nv12) Raylib.SetShaderValueTexture(shader, at.Chroma2, p.Chroma2);
        Quad(p.Texture.Id, a, b, c, d, u0, v0, u1, v1, tint);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        if (covers) RestoreBlend();
    }

    private RaylibTexture? Converted(RaylibPlanarTexture p)
    {
        if (p.Converted is null)
        {
            var rt = Raylib.LoadRenderTexture(p.Width, p.Height);
            if (rt.Id == 0) return null;
            Prepare(rt.Texture);
            p.Converted = new RaylibRenderTarget(this, rt) { IsOpaque = true };
        }
        if (p.ConvertedUpload != p.Uploads)
        {
            var frame = new TargetFrame(p.Converted, p.Width, p.Height, 1f);
            _targets.Push(frame);
            Enter(frame);
            float u1 = p.Width / (float)p.Texture.Width, v1 = p.Height / (float)p.Texture.Height;
            // Covers the whole target: nothing to clear first.
            DrawPlanar(p, Vector2.Zero, new Vector2(0, p.Height), new Vector2(p.Width, p.Height), new Vector2(p.Width, 0), 0, 0, u1, v1, Color.White, covers: true);
            EndTarget();
            p.ConvertedUpload = p.Uploads;
        }
        return p.Converted;
    }

    private bool YuvShader(VideoPixelFormat format)
    {
        int i = (int)format;
        if (_yuvShaders[i].Id != 0 || _yuvFailed[i]) return _yuvShaders[i].Id != 0;
        var shader = Raylib.LoadShaderFromMemory(null, YuvFragmentShader(format));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _yuvFailed[i] = true;
            return false;
        }
        _yuvShaders[i] = shader;
        _yuvLocations[i] = new YuvLocations(
            Raylib.GetShaderLocation(shader, "chroma1"), Raylib.GetShaderLocation(shader, "chroma2"),
            Raylib.GetShaderLocation(shader, "rowR"), Raylib.GetShaderLocation(shader, "rowG"), Raylib.GetShaderLocation(shader, "rowB"),
            Raylib.GetShaderLocation(shader, "offset"));
        return true;
    }

    private readonly record struct YuvLocations(int Chroma1, int Chroma2, int RowR, int RowG, int RowB, int Offset);

    // The texture as it is; false where it could not be built (the default shader then does the same, slower).
    private bool CopyShader()
    {
        if (_copyShader.Id != 0 || _copyFailed) return _copyShader.Id != 0;
        var shader = Raylib.LoadShaderFromMemory(null, CopyFragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _copyFailed = true;
            return false;
        }
        _copyShader = shader;
        return true;
    }

    // Top-left, bottom-left, bottom-right, top-right: raylib's quad order.
    private static void Corners(RectF r, in Matrix3x2 m, out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d)
    {
        a = Vector2.Transform(new Vector2(r.Left, r.Top), m);
        b = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
        c = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        d = Vector2.Transform(new Vector2(r.Right, r.Top), m);
    }

    /// <summary>A straight-alpha colour as the premultiplied vertex colour the blend modes expect.</summary>
    internal static Raylib_cs.Color ToVertexColour(Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    /// <summary>The pixels premultiplied; the input itself when every pixel is opaque (video frames).</summary>
    internal static ReadOnlySpan<byte> Premultiplied(ReadOnlySpan<byte> rgba, out byte[]? rented)
    {
        rented = null;
        var i = OpaquePrefix(rgba);
        if (i >= rgba.Length) return rgba;
        rented = ArrayPool<byte>.Shared.Rent(rgba.Length);
        var dst = rented.AsSpan(0, rgba.Length);
        rgba[..i].CopyTo(dst);
        for (; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            dst[i] = (byte)((rgba[i] * a + 127) / 255);
            dst[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    /// <summary>Bytes from the start up to the first pixel that is not fully opaque.</summary>
    private static int OpaquePrefix(ReadOnlySpan<byte> rgba)
    {
        // Alpha is the high byte of each little-endian pixel word.
        var words = MemoryMarshal.Cast<byte, uint>(rgba);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var mask = new Vector<uint>(0xFF000000);
            for (; i + Vector<uint>.Count <= words.Length; i += Vector<uint>.Count)
            {
                if (!Vector.EqualsAll(new Vector<uint>(words[i..]) & mask, mask)) break;
            }
        }
        while (i < words.Length && (words[i] & 0xFF000000) == 0xFF000000) i++;
        return i * 4;
    }

    private static unsafe Texture2D Load(int width, int height, ReadOnlySpan<byte> rgba)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"texture {width}x{height} could not be created");
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Prepare(tex);
        return tex;
    }

    internal static void Prepare(Texture2D tex)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    private static void CheckSize(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for a {width}x{height} texture", nameof(rgba));
    }

    private RaylibTexture Own(ITexture texture) =>
        texture is RaylibTexture t && t.Owner == this ? t
        : throw new ArgumentException("texture from another renderer", nameof(texture));

    private RaylibTexture Track(RaylibTexture t)
    {
        _live.Add(t);
        return t;
    }

    private sealed class TargetFrame(RaylibRenderTarget? target, int width, int height, float scale)
    {
        public RaylibRenderTarget? Target { get; } = target;
        public int Width { get; } = Math.Max(1, width);
        public int Height { get; } = Math.Max(1, height);
        public float Scale { get; } = scale;
        public Matrix3x2 ToPixels { get; } = Matrix3x2.CreateScale(scale);
        public Stack<RectF> Clips { get; } = new();
    }
}
