using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Scene;

namespace Cubby.App.Games;

/// <summary>
/// Feeds the finger to the painter of the erase game's current stage: while the first finger is held, each
/// frame adds its point to the stroke; lifting it ends the stroke, so the next touch begins a new one.
/// </summary>
public sealed class ErasePainter : Behaviour
{
    /// <summary>The current stage's picture under the layer.</summary>
    public RawPicture rawImg = null!;

    /// <summary>The current stage's painter.</summary>
    public Painter painterCanvas = null!;

    public float penAlpha = 1;

    public Vector4 penColor = Vector4.One;

    public bool _mouseIsDown;

    /// <summary>Whether a touch now belongs to something over the game (the exit question) and must not wipe.</summary>
    public Func<bool>? isBlocked;

    private bool _wasDown;

    // Once, for the stage that is current when the screen opens (the controller points the feeder first).
    protected override void Start()
    {
        painterCanvas.Node.SetActive(true);
        painterCanvas.canvasMat?.SetTexture("_MaskTex", rawImg.Texture);
    }

    protected override void Update()
    {
        var input = Game!.Input;
        var down = input.IsPointerDown(0);
        var justDown = down && !_wasDown;
        var justUp = !down && _wasDown;
        _wasDown = down;
        penColor.W = 1;
        if (justDown && isBlocked?.Invoke() != true) _mouseIsDown = true;
        if (_mouseIsDown && down)
        {
            var local = painterCanvas.Node.DesignToLocal(input.PointerPosition);
            // Set only when it differs: a changed material makes its picture compose again.
            if (painterCanvas.canvasMat is { } m && (!m.HasFloat("_Alpha") || m.GetFloat("_Alpha") != penAlpha)) m.SetFloat("_Alpha", penAlpha);
            painterCanvas.penColor = penColor;
            painterCanvas.Drawing(new Vector3(local, 0), painterCanvas.m_rt, drawOutside: false, posIsInRectangle: true);
        }
        if (justUp)
        {
            _mouseIsDown = false;
            painterCanvas.EndDraw();
        }
    }
}
