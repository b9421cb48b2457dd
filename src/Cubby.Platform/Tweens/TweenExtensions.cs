/*
 * Builds property animations for nodes on top of TweenSequence. The node overloads open a new
 * sequence and mostly forward to the overload that extends a sequence, which calls Add with a
 * property key, a duration, an easing and a factory. The factory reads the start value once and
 * returns the function that writes the property for a given progress. The methods at the end act
 * on a node's existing tweens through the game's tween manager.
 */
using System.Numerics;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;

namespace Cubby.Platform.Tweens;

/// <summary>An element whose colour can be tweened (pictures, texts, shapes).</summary>
public interface IColored
{
    /// <summary>
    /// Colour tweens read this once for their start and write it at each step after that.
    /// </summary>
    Color Color { get; set; }
}

/// <summary>Tweens as extension methods on nodes and on running sequences (for chaining after <c>Then()</c>).</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Each call creates a separate sequence, so steps that must follow one another belong on one
    /// returned sequence, not on repeated calls.
    /// </summary>
    public static TweenSequence Tween(this Node node) => new(node);

    /// <summary>Fades the node's group alpha (itself and its children).</summary>
    public static TweenSequence FadeTo(this Node node, float alpha, double duration, Easing easing = Easing.Linear) =>
        node.Tween().FadeTo(alpha, duration, easing);

    public static TweenSequence FadeTo(this TweenSequence seq, float alpha, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        return seq.Add("alpha", duration, easing, () =>
        {
            // Read inside the factory, so the fade starts from the alpha the node has when the
            // sequence invokes it, not from the one it had when the chain was written.
            var from = n.Alpha;
            return t => n.Alpha = from + (alpha - from) * t;
        });
    }

    /// <summary>
    /// Starts from the current alpha, so a node already at 1 shows no change; set Alpha to 0 first
    /// for a full fade.
    /// </summary>
    public static TweenSequence FadeIn(this Node node, double duration, Easing easing = Easing.Linear) => node.FadeTo(1, duration, easing);

    public static TweenSequence FadeOut(this Node node, double duration, Easing easing = Easing.Linear) => node.FadeTo(0, duration, easing);

    /// <summary>Moves the anchored position.</summary>
    public static TweenSequence MoveTo(this Node node, Vector2 position, double duration, Easing easing = Easing.Linear) =>
        node.Tween().MoveTo(position, duration, easing);

    public static TweenSequence MoveTo(this TweenSequence seq, Vector2 position, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        return seq.Add("position", duration, easing, () =>
        {
            var from = n.AnchoredPosition;
            // Vector2.Lerp does not clamp t, so an overshooting ease carries the node past the
            // target: from 0 to 100, a progress of 1.1 gives 110.
            return t => n.AnchoredPosition = Vector2.Lerp(from, position, t);
        });
    }

    public static TweenSequence MoveToX(this Node node, float x, double duration, Easing easing = Easing.Linear) =>
        node.Tween().MoveToX(x, duration, easing);

    public static TweenSequence MoveToX(this TweenSequence seq, float x, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        // The axis has its own key, distinct from "position" and "position.y", so an X tween and a
        // Y tween are registered as different properties.
        return seq.Add("position.x", duration, easing, () =>
        {
            var from = n.AnchoredPosition.X;
            // The position is read again at each step and only X is replaced, so a Y written
            // meanwhile by another tween or by code survives. Capturing the whole vector up front
            // would undo it.
            return t => n.AnchoredPosition = n.AnchoredPosition with { X = from + (x - from) * t };
        });
    }

    public static TweenSequence MoveToY(this Node node, float y, double duration, Easing easing = Easing.Linear) =>
        node.Tween().MoveToY(y, duration, easing);

    public static TweenSequence MoveToY(this TweenSequence seq, float y, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        return seq.Add("position.y", duration, easing, () =>
        {
            var from = n.AnchoredPosition.Y;
            return t => n.AnchoredPosition = n.AnchoredPosition with { Y = from + (y - from) * t };
        });
    }

    /// <summary>
    /// A single number scales both axes alike: 1.5 becomes (1.5, 1.5).
    /// </summary>
    public static TweenSequence ScaleTo(this Node node, float scale, double duration, Easing easing = Easing.Linear) =>
        node.Tween().ScaleTo(new Vector2(scale), duration, easing);

    public static TweenSequence ScaleTo(this Node node, Vector2 scale, double duration, Easing easing = Easing.Linear) =>
        node.Tween().ScaleTo(scale, duration, easing);

    public static TweenSequence ScaleTo(this TweenSequence seq, float scale, double duration, Easing easing = Easing.Linear) =>
        seq.ScaleTo(new Vector2(scale), duration, easing);

    public static TweenSequence ScaleTo(this TweenSequence seq, Vector2 scale, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        return seq.Add("scale", duration, easing, () =>
        {
            var from = n.Scale;
            return t => n.Scale = Vector2.Lerp(from, scale, t);
        });
    }

    /// <summary>Tweens the size (with the current anchors).</summary>
    public static TweenSequence SizeTo(this Node node, Vector2 size, double duration, Easing easing = Easing.Linear) =>
        node.Tween().SizeTo(size, duration, easing);

    public static TweenSequence SizeTo(this TweenSequence seq, Vector2 size, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        return seq.Add("size", duration, easing, () =>
        {
            var from = n.Size;
            return t => n.Size = Vector2.Lerp(from, size, t);
        });
    }

    public static TweenSequence RotateTo(this Node node, float degrees, double duration, Easing easing = Easing.Linear) =>
        node.Tween().RotateTo(degrees, duration, easing);

    public static TweenSequence RotateTo(this TweenSequence seq, float degrees, double duration, Easing easing = Easing.Linear)
    {
        var n = seq.Target;
        return seq.Add("rotation", duration, easing, () =>
        {
            var from = n.Rotation;
            // Interpolates the plain number and does not look for the shorter way round: from 350
            // to 10 it turns back through 180, not forward by 20 degrees.
            return t => n.Rotation = from + (degrees - from) * t;
        });
    }

    /// <summary>Tweens the element's own colour (alpha included).</summary>
    public static TweenSequence ColorTo<T>(this T node, Color color, double duration, Easing easing = Easing.Linear) where T : Node, IColored =>
        node.Tween().ColorTo(color, duration, easing);

    public static TweenSequence ColorTo(this TweenSequence seq, Color color, double duration, Easing easing = Easing.Linear)
    {
        // A sequence only knows its target as a node, so the colour check has to happen at run
        // time. It runs while the chain is being built, so a wrong target throws here and not in a
        // later frame. The generic overload on nodes gets the same guarantee from its type
        // constraint.
        if (seq.Target is not IColored c) throw new InvalidOperationException($"{seq.Target} has no colour");
        return seq.Add("color", duration, easing, () =>
        {
            var from = c.Color;
            return t => c.Color = LerpUnclamped(from, color, t);
        });
    }

    /// <summary>Tweens only the alpha of the element's own colour (0..1), keeping its hue.</summary>
    public static TweenSequence ColorFadeTo<T>(this T node, float alpha, double duration, Easing easing = Easing.Linear) where T : Node, IColored
    {
        // The end colour is fixed at the call: red, green and blue come from the node's colour at
        // that moment. An alpha of 0.5 becomes 127.5 and rounds to 128, and values outside 0..1
        // are held to 0 or 255 before the cast.
        var target = node.Color with { A = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255) };
        // Uses the same "color" key as ColorTo, since both write the whole Color property.
        return node.Tween().Add("color", duration, easing, () =>
        {
            var from = node.Color;
            return t => node.Color = LerpUnclamped(from, target, t);
        });
    }

    /// <summary>Tweens any value through a setter; the property key decides what it replaces.</summary>
    public static TweenSequence TweenValue(this Node node, float from, float to, double duration, Action<float> setter,
        Easing easing = Easing.Linear, string? property = null) =>
        node.Tween().Add(property, duration, easing, () => t => setter(from + (to - from) * t));

    /// <summary>An empty timeline that waits; chain <c>.Call(...)</c> or <c>.OnComplete(...)</c>. Cancelled with the node's tweens.</summary>
    public static TweenSequence Delay(this Node node, double seconds) => node.Tween().Delay(seconds);

    /// <summary>
    /// The action belongs to a sequence on this node, so clearing the node's tweens before the
    /// delay ends also drops the call.
    /// </summary>
    public static TweenSequence DelayedCall(this Node node, double seconds, Action action) =>
        node.Tween().Delay(seconds).Call(action);

    /// <summary>Cancels every tween whose target is this node (callbacks do not run).</summary>
    public static void ClearTweens(this Node node) => (node.Game ?? Game.Current)?.Tweens.Kill(node);

    /// <summary>
    /// Here and in the methods around it, a node without a game falls back to the current one; with
    /// neither, the call does nothing.
    /// </summary>
    public static void PauseTweens(this Node node) => (node.Game ?? Game.Current)?.Tweens.Pause(node);

    public static void ResumeTweens(this Node node) => (node.Game ?? Game.Current)?.Tweens.Resume(node);

    /// <summary>
    /// Without any game to ask, the answer is false.
    /// </summary>
    public static bool IsTweening(this Node node) => (node.Game ?? Game.Current)?.Tweens.IsTweening(node) ?? false;

    // Back and elastic eases overshoot; clamp each channel instead of the progress.
    private static Color LerpUnclamped(Color a, Color b, float t)
    {
        // The subtraction is done in int, so falling channels work: 200 to 100 at progress 1.1
        // gives 90. From 0 to 255 the same progress gives about 280, which the clamp holds at 255,
        // because a plain cast to byte could wrap to a dark value.
        static byte L(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), L(a.A, b.A, t));
    }
}
