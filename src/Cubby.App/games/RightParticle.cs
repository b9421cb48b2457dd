/*
 * Plays a short burst of sparks at a screen point and then destroys its own node. create takes a
 * node from the template registered under TEMPLATE_PATH, and ShowRightParticle gives each picture
 * in it a randomised tween chain: wait, appear, fly and turn, fade, report. The reports meet in
 * sparkDone, whose counter ends the burst, so the template and the expected count both rely on
 * sparkCount.
 */
using System.Numerics;
using Cubby.Platform.Elements;
using Cubby.Platform.Graphics;
using Cubby.Platform.Scene;
using Cubby.Platform.Tweens;

namespace Cubby.App.Games;

/// <summary>
/// The sparkle burst of a right answer: nine sparks fly out in shuffled directions from the touch, turning as
/// they go, fade, and the burst removes itself after the last one.
/// </summary>
public sealed class RightParticle : Behaviour
{
    public const string TEMPLATE_PATH = "Prefab/Particle/RightParticle";
    public const float AREA = 100, CELL = 70, REACH = 0.9f, MIDDLE_SCALE = 0.7f, SPEED = 200;
    public const double FADE_TIME = 0.2;

    public static readonly Vector3[] Directions =
    [
        new(-1, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, -1, 0),
        new(0.70710677f, 0.70710677f, 0), new(0.70710677f, -0.70710677f, 0),
        new(-0.70710677f, 0.70710677f, 0), new(-0.70710677f, -0.70710677f, 0),
    ];

    /// <summary>Sparks expected and sparks that have finished their flight.</summary>
    public int _particleCnt, _endCnt;

    /// <summary>(⌊100 / 70⌋ + 2)² sparks.</summary>
    public static int sparkCount => (int)MathF.Pow(MathF.Floor(AREA / CELL) + 2, 2);

    /// <summary>Creates a burst from the template under <paramref name="parent"/> and plays it at a screen point.</summary>
    public static RightParticle? create(Node parent, Vector2 screenPosition)
    {
        var node = parent.Game?.Templates.Create(TEMPLATE_PATH, parent);
        var burst = node?.GetBehaviour<RightParticle>();
        burst?.ShowRightParticle(screenPosition);
        return burst;
    }

    public void ShowRightParticle(Vector2 screenPosition)
    {
        var util = Util.getInstance();
        var random = util.env.random;
        Node.SetActive(true);
        Node.LocalPosition = Node.Parent?.DesignToLocal(screenPosition) ?? screenPosition;
        _particleCnt = sparkCount;
        _endCnt = 0;
        // The shuffle gets a copy, so it cannot reorder the static table that other bursts start
        // from.
        var directions = (Vector3[])Directions.Clone();
        util.ParticleSuffle(directions);
        var reach = AREA * REACH;
        for (var k = 0; k < Node.ChildCount; k++)
        {
            if (Node.GetChild(k) is not Picture spark) continue;
            int c = random.Next(0, 3), g = random.Next(0, 3), h = random.Next(0, 3), e = random.Next(0, 3);
            var s = random.Next(0, 2) == 0 ? 1 : -1;
            // Nine sparks share eight directions: k = 8 wraps to index 0 and repeats the first
            // spark's direction, with random offsets of its own.
            var d = directions[k % directions.Length];
            // g and h are 0, 1 or 2, so each axis shifts by -0.1, 0 or 0.1 before scaling by
            // reach, 90: direction (1, 0) with g = 2 and h = 1 ends at (99, 0).
            var target = new Vector2((d.X + (g - 1) / 10f) * reach, (d.Y + (h - 1) / 10f) * reach);
            spark.LocalPosition = Vector2.Zero;
            spark.Rotation = 0;
            spark.Scale = new Vector2(MIDDLE_SCALE + (c - 1) / 10f);
            spark.Color = Color.White.WithAlpha(0);
            // Time follows distance, so near and far sparks keep the same average speed: 99 / 200
            // = 0.495.
            var flight = target.Length() / SPEED;
            spark.Tween().Delay(e / 10.0).Call(() => spark.Color = Color.White)
                .MoveTo(spark.AnchoredPosition + target, flight).RotateTo(s * 180, flight)
                .Then().ColorTo(Color.White.WithAlpha(0), FADE_TIME)
                .Then().Call(sparkDone);
        }
    }

    private void sparkDone()
    {
        _endCnt++;
        // Delays and flight times differ, so the sparks finish in no fixed order; only the ninth
        // report passes. A child that is no Picture never reports, and with fewer than sparkCount
        // pictures the node would stay.
        if (_endCnt < _particleCnt) return;
        Node.SetActive(false);
        Node.Destroy();
    }

    [AppTemplate(TEMPLATE_PATH)]
    internal static Node template()
    {
        var root = new Node("RightParticle") { SizeDelta = new Vector2(AREA, AREA), RaycastTarget = false, BlocksRaycasts = false };
        for (var i = 0; i < sparkCount; i++)
            root.Add(new Picture("spark" + (i + 1), SparkSprites.spark) { SizeDelta = new Vector2(40, 40), RaycastTarget = false });
        root.AddBehaviour<RightParticle>();
        return root;
    }
}
