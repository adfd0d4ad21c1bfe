using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// The balls of the super-ball and fire-ball boosters (and of their awards). Both are temporary: they
/// never change the ball count and leave at their first return after <see cref="Life"/> seconds.
/// The super ball is big and heavy: it flies through tiles, dealing eight times a ball's damage to each
/// one it passes. The fire ball bounces like any ball, hits three times as hard and sets burnable tiles
/// on fire (the burning lasts five seconds after its latest hit).
/// </summary>
public static class BoosterBalls
{
    /// <summary>Physics layer of the super ball's solid body: it meets walls but not tiles or other balls.</summary>
    public const int SuperBallLayer = 10;

    /// <summary>Layer of the super ball's tile sensor: it meets live tiles only.</summary>
    public const int SuperSenseLayer = 11;

    /// <summary>Seconds a booster ball lives after it was stocked.</summary>
    public const float Life = 8f;

    public const int SuperMultiplier = 8;
    public const int FireMultiplier = 3;

    public const float SuperRadius = 0.2f;

    public static readonly Color SuperColor = Color.FromHex("#FFD740");
    public static readonly Color FireColor = Color.FromHex("#FF6D00");

    public static readonly ObjectTemplate Super = new("Super ball", go =>
    {
        var ball = Build(go, BoosterType.SuperBall, SuperRadius, SuperColor, Color.FromHex("#FFF8E1"), SuperMultiplier, DamageType.Hit);
        go.Layer = SuperBallLayer;
        var sense = new GameObject("Tile sense", go.Transform) { Layer = SuperSenseLayer };
        var trigger = sense.AddComponent<CircleCollider2D>();
        trigger.Radius = SuperRadius;
        trigger.IsTrigger = true;
        go.AddComponent<SuperBallPass>().ball = ball;
    });

    public static readonly ObjectTemplate Fire = new("Fire ball", go =>
    {
        go.Layer = BallLayer;
        Build(go, BoosterType.FireBall, BallRadius * 1.25f, FireColor, Color.FromHex("#FFE082"), FireMultiplier, DamageType.Fire);
    });

    /// <summary>Sets the layer rules the two balls rely on; the game scene calls it once per build.</summary>
    public static void ConfigureLayers()
    {
        Physics2D.IgnoreLayerCollision(SuperBallLayer, Tile.LiveLayer);
        Physics2D.IgnoreLayerCollision(SuperBallLayer, Tile.BreakingLayer);
        Physics2D.IgnoreLayerCollision(SuperBallLayer, BallLayer);
        Physics2D.IgnoreLayerCollision(SuperBallLayer, SuperBallLayer);
        for (int layer = 0; layer < 32; layer++)
        {
            Physics2D.IgnoreLayerCollision(SuperSenseLayer, layer, layer != Tile.LiveLayer);
        }
    }

    private static Ball Build(GameObject go, BoosterType kind, float radius, Color color, Color core, int multiplier, DamageType damage)
    {
        go.Tag = Tags.Ball;
        var glow = new GameObject("Glow", go.Transform).AddComponent<SpriteRenderer>();
        glow.Sprite = Sprites.Get(Sprites.Glow);
        glow.Size = new Vector2(radius * 5f, radius * 5f);
        glow.Color = color.WithAlpha(0.55f);
        glow.SortingOrder = 19;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(Sprites.Circle);
        sr.Size = new Vector2(radius * 2f, radius * 2f);
        sr.Color = Color.Lerp(color, core, 0.5f);
        sr.SortingOrder = 21;
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.22f;
        trail.StartWidth = radius * 1.8f;
        trail.EndWidth = 0f;
        trail.StartColor = color.WithAlpha(0.85f);
        trail.EndColor = color.WithAlpha(0f);
        trail.SortingOrder = 19;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.Mass = 1f;
        rb.IsBullet = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.SharedMaterial = new PhysicsMaterial2D(0f, 1f);
        var ball = go.AddComponent<Ball>();
        ball.rb = rb;
        ball.tr = trail;
        ball.damageType = damage;
        ball.localHitMultiplier = multiplier;
        ball.isTempLifeBall = true;
        ball.tempLife = Life;
        go.AddComponent<BoosterBall>().kind = kind;
        return ball;
    }
}
