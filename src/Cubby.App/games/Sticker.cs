using System.Numerics;
using Cubby.Platform.Input;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// A sticker of the sticker game: it bobs at its place, follows the finger while dragged, pulses while it is
/// over its own box, and at the drop either counts as right or goes back to its place and bobs again.
/// </summary>
public sealed class Sticker : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float MOVE_FORCE = 5;
    public const double MOVE_TIME = 0.5;
    public const float SCALE_DOWM = 0.8f;
    public const double SCALE_TIME = 1;

    /// <summary>Radius of the sticker's trigger area, a circle round its middle, in layout units.</summary>
    public const float TRIGGER_RADIUS = 56;

    public Vector3 beginPos;

    public StickerManager stickerManager = null!;

    /// <summary>The elements the sticker's trigger area touches now, in the order they were touched.</summary>
    public List<Node> cols = [];

    private bool _dragging;

    public bool isDragging => _dragging;

    /// <summary>Starts the bobbing: with even chance down first or up first.</summary>
    public void Move()
    {
        if (Util.getInstance().env.random.Next(0, 2) == 0) DoMoveDown();
        else DoMoveUp();
    }

    public void DoMoveUp() => Node.MoveToY(Node.AnchoredPosition.Y + MOVE_FORCE, MOVE_TIME, Easing.InOutSine).OnComplete(DoMoveDown);

    public void DoMoveDown() => Node.MoveToY(Node.AnchoredPosition.Y - MOVE_FORCE, MOVE_TIME, Easing.InOutSine).OnComplete(DoMoveUp);

    public void DoScaleDown() => Node.ScaleTo(new Vector2(SCALE_DOWM, SCALE_DOWM), SCALE_TIME, Easing.InOutSine).OnComplete(DoScaleUp);

    public void DoScaleUp() => Node.ScaleTo(Vector2.One, SCALE_TIME, Easing.InOutSine).OnComplete(DoScaleDown);

    public void OnBeginDrag(PointerEvent e)
    {
        if (e.PointerId != 0) return;
        _dragging = true;
        Node.PauseTweens();
        stickerManager.PlayEffectSound("game1_balloon_drag");
        Node.SetAsLastSibling();
        follow(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || e.PointerId != 0) return;
        follow(e.Position);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!_dragging || e.PointerId != 0) return;
        follow(e.Position);
        _dragging = false;
        Node.ResumeTweens();
        foreach (var col in cols)
        {
            if (col.Name != Node.Name) continue;
            cols.Clear();
            // A sticker that is put away bobs no more: nothing of it asks for frames.
            Node.ClearTweens();
            stickerManager.SetRightAnswer(Node);
            return;
        }
        var first = cols.Count > 0 ? cols[0] : null;
        cols.Clear();
        Node.ClearTweens();
        Node.Scale = Vector2.One;
        Node.LocalPosition = new Vector2(beginPos.X, beginPos.Y);
        Move();
        if (first != null && stickerManager.Boxs.Contains(first)) stickerManager.SetWorngAnswer(first);
    }

    private void follow(Vector2 screen)
    {
        if (Node.Parent is { } parent) Node.LocalPosition = parent.DesignToLocal(screen);
        touchAreas();
    }

    /// <summary>Starts and ends the contacts of the sticker's trigger area with the boxes and the other stickers.</summary>
    private void touchAreas()
    {
        var centre = Node.DesignPosition;
        foreach (var other in stickerManager.triggerAreas())
        {
            if (other == Node) continue;
            var touching = other.ActiveInHierarchy && touches(centre, other);
            var known = cols.Contains(other);
            if (touching && !known) OnTriggerEnter(other);
            else if (!touching && known) OnTriggerExit(other);
        }
    }

    private static bool touches(Vector2 centre, Node other)
    {
        if (other.GetBehaviour<Sticker>() != null)
            return Vector2.Distance(centre, other.DesignPosition) < 2 * TRIGGER_RADIUS;
        var r = other.DesignBounds;
        var nearest = new Vector2(Math.Clamp(centre.X, r.Left, r.Right), Math.Clamp(centre.Y, r.Top, r.Bottom));
        return Vector2.Distance(centre, nearest) < TRIGGER_RADIUS;
    }

    public void OnTriggerEnter(Node other)
    {
        if (cols.Contains(other)) return;
        cols.Add(other);
        if (other.Name == Node.Name) DoScaleDown();
    }

    public void OnTriggerExit(Node other)
    {
        if (other.Name == Node.Name)
        {
            Node.Scale = Vector2.One;
            Node.ClearTweens();
        }
        cols.Remove(other);
    }
}
