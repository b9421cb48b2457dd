using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.Platform.Painting;

/// <summary>
/// Shows a material over its rectangle. With "_SourceTex" and "_RenderTex" it shows the source picture only where
/// the render texture is opaque (a wiped layer); otherwise its main texture. "_Alpha" (when set) and the main
/// colour tint the result.
/// </summary>
public class MaterialPicture : Node, IColored
{
    private IRenderTarget? _scratch;
    private IRenderer? _scratchRenderer;
    private (Material, int, int, ITexture, ITexture)? _composed;

    public MaterialPicture(string name = "MaterialPicture") : base(name) => RaycastTarget = true;

    public Material? Material { get; set; }

    public Color Color { get; set; } = Color.White;

    protected internal override void Draw(DrawContext context, in Matrix3x2 world, float alpha)
    {
        var m = Material;
        if (m == null) return;
        var tint = Color.Multiply(Material.ToColor(m.Color)).WithAlpha(alpha * (m.HasFloat("_Alpha") ? m.GetFloat("_Alpha") : 1));
        if (tint.A == 0) return;
        var rect = Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var source = m.GetTexture("_SourceTex");
        var mask = m.GetTexture("_RenderTex");
        if (source != null && mask != null)
        {
            var key = (m, m.Changes, m.ContentVersion, source, mask);
            var composed = _composed == key && _scratchRenderer == context.Renderer ? _scratch! : Compose(context.Renderer, source, mask);
            _composed = key;
            context.DrawTexture(composed, rect, world, tint);
            return;
        }
        if (m.MainTexture is { } main) context.DrawTexture(main, rect, world, tint);
    }

    // The source through the mask, at the mask's resolution (the finger's); made again only when either changed.
    private IRenderTarget Compose(IRenderer renderer, ITexture source, ITexture mask)
    {
        if (_scratch == null || _scratchRenderer != renderer || _scratch.Width != mask.Width || _scratch.Height != mask.Height)
        {
            _scratch?.Dispose();
            _scratch = renderer.CreateRenderTarget(mask.Width, mask.Height);
            _scratchRenderer = renderer;
        }
        var full = new RectF(0, 0, mask.Width, mask.Height);
        renderer.BeginTarget(_scratch, Color.Transparent);
        renderer.SetBlend(BlendMode.Alpha);
        renderer.DrawTexture(source, new RectF(0, 0, source.Width, source.Height), full, Matrix3x2.Identity, Color.White);
        renderer.SetBlend(BlendMode.Mask);
        renderer.DrawTexture(mask, full, full, Matrix3x2.Identity, Color.White);
        renderer.SetBlend(BlendMode.Alpha);
        renderer.EndTarget();
        return _scratch;
    }

    protected override void OnDestroyed()
    {
        _scratch?.Dispose();
        _scratch = null;
    }
}
