using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// The twinkle of a finished stage: a fixed group of sparkles that light up and fade in a staggered wave
/// (each one slower than the one before), then the group hides itself.
/// </summary>
public sealed class SceneParticle : Behaviour
{
    public const double WAVE_TIME = 1.5;

    protected override void Awake()
    {
        foreach (var child in Node.Children) child.Scale = Vector2.One;
    }

    public void playBlingBling()
    {
        Node.SetActive(true);
        var random = Util.getInstance().env.random;
        var n = Node.ChildCount;
        for (var i = 0; i < n; i++)
        {
            if (Node.GetChild(i) is not Picture sparkle) continue;
            sparkle.ClearTweens();
            sparkle.Scale = new Vector2(0.5f + 0.5f * (float)random.NextDouble());
            sparkle.Color = Color.White.WithAlpha(0);
            if (i == 0 && n > 1) continue;
            var time = WAVE_TIME * i / n;
            var seq = sparkle.Tween().ColorTo(Color.White, time).Then().ColorTo(Color.White.WithAlpha(0), time);
            if (i == n - 1) seq.Then().Call(() => Node.SetActive(false));
        }
    }

    /// <summary>A twinkle of <paramref name="places"/> sparkles (layout points around its centre), hidden until played.</summary>
    public static SceneParticle build(Node parent, string name, IReadOnlyList<Vector2> places, float size = 56)
    {
        var root = parent.Add(new Node(name) { RaycastTarget = false, BlocksRaycasts = false });
        for (var i = 0; i < places.Count; i++)
            root.Add(new Picture("sparkle" + (i + 1), SparkSprites.spark) { SizeDelta = new Vector2(size), AnchoredPosition = places[i], RaycastTarget = false });
        var twinkle = root.AddBehaviour<SceneParticle>();
        root.SetActive(false);
        return twinkle;
    }
}
