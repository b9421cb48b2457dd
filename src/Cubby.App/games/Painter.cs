using System.Numerics;
using Cubby.Platform;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Painting;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>
/// Turns finger strokes into paint on a canvas (a render target): each new point draws from the previous one,
/// as a band with round ends or as brush stamps at close, even steps, so a fast drag leaves no gap. The pen
/// material's blend factors decide whether it adds colour or wipes it away. It knows nothing of the game.
/// </summary>
public partial class Painter : Behaviour
{
    public enum PaintType
    {
        Scribble = 0,
        ScribbleOverlay = 1,
        DrawLine = 2,
        DrawColorfulLine = 3,
        None = 100,
    }

    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public bool m_renderTexMipmap;
    public ITexture? m_sourceTex;
    public int m_renderTexWidth = 256, m_renderTexHeight = 256;
    public Vector4 m_penColor = Vector4.One;
    public float brushScale = 1;
    public float drawLerpDamp = 0.02f;
    public bool m_isEraser;
    public bool m_isLayoutUI;
    public Color[] paintColorful = [];
    public float colorChangeRate = 1;
    public bool isAutoInit;
    public bool isShowSource;
    public Material? penMat, canvasMat, canvasMat2;

    public IRenderTarget? m_rt, m_rt2;
    public bool m_inited;
    public Vector4 m_canvasColor = new(1, 1, 1, 0);
    public bool m_isDrawing;
    public Vector3 m_prevMousePosition;
    public RectF m_uv = new(0, 0, 1, 1);
    public int m_colorfulIndex = 1;
    public float m_colorfulTime;

    public int renderTexWidth => m_renderTexWidth;

    public int renderTexHeight => m_renderTexHeight;

    public Vector4 penColor { get => m_penColor; set => m_penColor = value; }

    public ITexture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            if (canvasMat2 != null) canvasMat2.SetTexture("_SourceTex", value);
            else canvasMat?.SetTexture("_SourceTex", value);
        }
    }

    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (m_inited) applyEraser();
        }
    }

    private IRenderer renderer => (Game ?? Game.Current)!.Renderer;

    protected override void OnEnable()
    {
        if (isAutoInit) Init();
    }

    public void Init()
    {
        if (m_inited) return;
        if (penMat == null || canvasMat == null)
        {
            Log.Info("Pen And CanvasMat is Null.");
            return;
        }
        m_inited = true;
        if (canvasMat.HasColor(Material.ColorName)) m_canvasColor = canvasMat.Color;
        if (paintType == PaintType.ScribbleOverlay)
        {
            if (canvasMat2 == null)
            {
                Log.Info("canvasMat2 is Null.");
                return;
            }
            m_rt ??= makeCanvas();
            canvasMat.SetTexture(Material.MainTex, m_rt);
            if (m_rt2 == null)
            {
                m_rt2 = makeCanvas();
                ClearCanvas(m_rt2);
            }
            canvasMat2.SetTexture("_SourceTex", m_sourceTex);
            canvasMat2.SetTexture("_RenderTex", m_rt2);
            penMat.SetFloat("_BlendSrc", Material.SrcAlpha);
            penMat.SetFloat("_BlendDst", Material.OneMinusSrcAlpha);
            canvasMat2.SetFloat("_BlendSrc", Material.One);
            canvasMat2.SetFloat("_BlendDst", Material.Zero);
        }
        else
        {
            m_rt ??= makeCanvas();
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture("_SourceTex", m_sourceTex);
                canvasMat.SetTexture("_RenderTex", m_rt);
            }
            else
            {
                canvasMat.MainTexture = m_rt;
            }
            applyEraser();
        }
        if (m_isLayoutUI && Node is RawPicture raw) raw.Texture = m_rt;
        if (isShowSource && m_sourceTex != null) ShowTexture(m_sourceTex);
        else ResetCanvas();
    }

    // Mipmaps and filtering are the renderer's: our targets are drawn with bilinear filtering.
    private IRenderTarget makeCanvas() => renderer.CreateRenderTarget(m_renderTexWidth, m_renderTexHeight);

    private bool isLineMode => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    private void applyEraser()
    {
        var pen = penMat!;
        if (m_isEraser)
        {
            pen.SetFloat("_BlendSrc", Material.Zero);
            pen.SetFloat("_BlendDst", Material.OneMinusSrcAlpha);
            if (isLineMode) pen.SetFloat("_FactorA", 0);
        }
        else if (isLineMode)
        {
            pen.SetFloat("_BlendSrc", Material.SrcAlpha);
            pen.SetFloat("_BlendDst", Material.OneMinusSrcAlpha);
            pen.SetFloat("_FactorA", 1);
        }
        else if (paintType == PaintType.None)
        {
            pen.SetFloat("_BlendSrc", Material.SrcAlpha);
            pen.SetFloat("_BlendDst", Material.SrcAlpha);
        }
        else
        {
            pen.SetFloat("_BlendSrc", Material.SrcAlpha);
            pen.SetFloat("_BlendDst", Material.One);
        }
        pen.SetFloat("_Cutoff", 0);
    }

    /// <summary>Clears a canvas to its start colour: opaque for an eraser, transparent for a painter.</summary>
    public void ResetCanvas(IRenderTarget? target = null)
    {
        target ??= m_rt;
        if (target == null) return;
        var c = m_canvasColor;
        var clear = m_isEraser ? c with { W = 1 } : isLineMode ? Vector4.Zero : c with { W = 0 };
        clearTo(target, Material.ToColor(clear));
    }

    public void ClearCanvas(IRenderTarget? target = null)
    {
        target ??= m_rt;
        if (target != null) clearTo(target, Color.Transparent);
    }

    /// <summary>Copies a texture onto the canvas.</summary>
    public void ShowTexture(ITexture texture)
    {
        if (m_rt == null) return;
        var r = renderer;
        r.BeginTarget(m_rt, Color.Transparent);
        r.SetBlend(BlendMode.Alpha);
        r.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), new RectF(0, 0, m_rt.Width, m_rt.Height), Matrix3x2.Identity, Color.White);
        r.EndTarget();
        changed();
    }

    private void clearTo(IRenderTarget target, Color color)
    {
        renderer.BeginTarget(target, color);
        renderer.EndTarget();
        changed();
    }

    // The canvas is shown by the frame loop, which draws only when asked, through materials that cache what they show.
    private void changed()
    {
        canvasMat?.Touch();
        canvasMat2?.Touch();
        (Game ?? Game.Current)?.RequestFrame();
    }

    public void EndDraw() => m_isDrawing = false;

    // The canvases are the painter's own; they go with it, so a left game keeps no render target behind.
    protected override void OnDestroy()
    {
        m_rt?.Dispose();
        m_rt2?.Dispose();
        m_rt = m_rt2 = null;
        m_inited = false;
    }
}
