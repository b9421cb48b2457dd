using System.Numerics;
using Cubby.Platform.Drawing;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// A bubble of the bubble game: it bobs at its place; the first two taps make it paler, the third pops it with
/// two quick frames while its picture's sound plays. Its state is the alpha of the bubble picture.
/// </summary>
public sealed class Bubble : Behaviour, IPointerDownHandler
{
    public const float MOVE_FORCE = 5;
    public const double MOVE_TIME = 0.5;
    public const double CHANGE_SPRITE_TIME = 0.05;
    public const float WHOLE = 1f, TOUCHED_ONCE = 0.7f, TOUCHED_TWICE = 0.3f;

    public BubbleManager bubbleManager = null!;
    public Picture bubble = null!;
    public Picture image = null!;
    public Sprite[] ani_sprites = [];
    public bool isEnableTouch = true;

    public void OnPointerDown(PointerEvent e)
    {
        if (e.PointerId == 0) ClickBubble(e.Position);
    }

    public void ClickBubble(Vector2 screenPosition)
    {
        if (!isEnableTouch) return;
        ShowRightParticle(screenPosition);
        // While the screen fades, the alpha passes through every value: a tap then only sparkles.
        if (bubble.IsTweening()) return;
        var alpha = bubble.Color.A / 255f;
        if (near(alpha, WHOLE)) paler(TOUCHED_ONCE);
        else if (near(alpha, TOUCHED_ONCE)) paler(TOUCHED_TWICE);
        else if (near(alpha, TOUCHED_TWICE))
        {
            isEnableTouch = false;
            bubbleManager.SetRight(Node);
            bubble.Color = Color.White;
            image.Color = Color.White.WithAlpha(0);
            ChangeSprite();
            bubbleManager.PlayEffectSound("success");
        }
    }

    // A byte of alpha holds 0.7 as 179 and 0.3 as 76 or 77.
    private static bool near(float alpha, float state) => MathF.Abs(alpha - state) < 0.005f;

    private void paler(float alpha)
    {
        bubble.Color = Color.White.WithAlpha(alpha);
        image.Color = bubble.Color;
        bubbleManager.PlayEffectSound("water_touch");
    }

    public void ShowRightParticle(Vector2 screenPosition) => RightParticle.create(Node.Parent ?? Node, screenPosition);

    public void ChangeSprite()
    {
        bubble.Sprite = ani_sprites[0];
        bubble.SetNativeSize();
        Node.DelayedCall(CHANGE_SPRITE_TIME, ChangeSpriteNext);
    }

    public void ChangeSpriteNext()
    {
        bubble.Sprite = ani_sprites[1];
        bubble.SetNativeSize();
        Node.DelayedCall(CHANGE_SPRITE_TIME, OffSprite);
    }

    public void OffSprite()
    {
        // A popped bubble bobs no more: nothing of it asks for frames.
        Node.ClearTweens();
        Node.SetActive(false);
    }

    public void Move()
    {
        if (Util.getInstance().env.random.Next(0, 2) == 0) DoMoveDown();
        else DoMoveUp();
    }

    public void DoMoveUp() => Node.MoveToY(Node.AnchoredPosition.Y + MOVE_FORCE, MOVE_TIME, Easing.InOutSine).OnComplete(DoMoveDown);

    public void DoMoveDown() => Node.MoveToY(Node.AnchoredPosition.Y - MOVE_FORCE, MOVE_TIME, Easing.InOutSine).OnComplete(DoMoveUp);
}
