using System.Numerics;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>The awards tiles carry, each with a clear icon: the ordinary ball, the specials and the coin.</summary>
public static class AwardTemplates
{
    /// <summary>World position of the currency counter, where collected coins fly.</summary>
    public static readonly Vector3 CurrencyCounter = new(2.9f, 6.1f, 0f);

    /// <summary>Seconds each timed award runs, and the seconds between two free shots.</summary>
    public const float FreezeSeconds = 5f;
    public const float PowerSeconds = 8f;
    public const float UnlimitedSeconds = 5f;
    public const float FreeShotInterval = 0.25f;

    public static readonly ObjectTemplate Ball = Create("Ball award", AwardType.Ball, 0f, 0f, Sprites.Circle, BadgeBall, Color.White);

    /// <summary>The ball award's badge: a dark pill along the tile's top edge, clear of the number.</summary>
    public static readonly Vector2 BadgeSize = new(0.5f, 0.23f);

    /// <summary>Diameter of the ball drawn on the badge, smaller than a ball in flight's 0.22.</summary>
    public const float BadgeBall = 0.13f;

    public static readonly Color BadgeFill = Color.FromHex("#1A1A24").WithAlpha(0.86f);

    public static readonly ObjectTemplate Freeze = Create("Freeze award", AwardType.TimeFeeze, FreezeSeconds, 0f, GameSprites.Snowflake, 0.62f, Color.FromHex("#B3E5FC"));

    // The timer bar of the two cannon power-ups takes the colour the balls show meanwhile.
    public static readonly ObjectTemplate Power = Create("Power award", AwardType.MultiDamage, PowerSeconds, 0f, GameSprites.Lightning, 0.62f, Color.FromHex("#FFB300"),
        timerColor: t => t.col_ballP);

    public static readonly ObjectTemplate Unlimited = Create("Unlimited award", AwardType.UltiBalls, UnlimitedSeconds, FreeShotInterval, GameSprites.Infinity, 0.62f, Color.FromHex("#69F0AE"),
        item: CannonContent.FreeShotBall, timerColor: t => t.col_ballU);

    public static readonly ObjectTemplate Coin = Create("Coin award", AwardType.Gem, 2f, 0f, GameSprites.Coin, 0.36f, Color.FromHex("#FFD54F"));

    /// <summary>Hands one super ball to the stock (the ball of the super-ball booster).</summary>
    public static readonly ObjectTemplate SuperBall = Create("Super ball award", AwardType.SuperBall, 0f, 0f, Sprites.Star, 0.6f,
        BoosterBalls.SuperColor, item: BoosterBalls.Super);

    /// <summary>Hands one fire ball to the stock (the ball of the fire-ball booster).</summary>
    public static readonly ObjectTemplate FireBall = Create("Fire ball award", AwardType.FireBall, 0f, 0f, GameSprites.Flame, 0.6f,
        BoosterBalls.FireColor, item: BoosterBalls.Fire);

    public static ObjectTemplate[] Specials => new[] { Freeze, Power, Unlimited, SuperBall, FireBall };

    /// <summary>
    /// "+ball" reads as a gift, not as a ball stuck on the tile: a pill with a light edge (seen on dark
    /// and light tiles alike), a plus sign and a small ball beside it.
    /// </summary>
    private static void BuildBallBadge(GameObject visible, SpriteRenderer ball)
    {
        float h = BadgeSize.Y, w = BadgeSize.X;
        Pill(visible, "Edge", w + 0.05f, h + 0.05f, Color.White.WithAlpha(0.9f), 4);
        Pill(visible, "Fill", w, h, BadgeFill, 5);
        var plus = new GameObject("Plus", visible.Transform).AddComponent<TextLabel>();
        plus.Text = "+";
        plus.Size = 0.22f;
        plus.Bold = true;
        plus.RichText = false;
        plus.Color = Color.White;
        plus.SortingOrder = 6;
        plus.Transform.LocalPosition = new Vector3(-0.09f, 0f, 0f);
        // The small ball sits in the pill's right half; the icon's own disc would cover the plus.
        var dot = new GameObject("Ball", visible.Transform).AddComponent<SpriteRenderer>();
        dot.Sprite = ball.Sprite;
        dot.Size = ball.Size;
        dot.Color = ball.Color;
        dot.SortingOrder = 6;
        dot.Transform.LocalPosition = new Vector3(0.1f, 0f, 0f);
        ball.Enabled = false;
    }

    private static void Pill(GameObject parent, string name, float w, float h, Color color, int order)
    {
        var root = new GameObject(name, parent.Transform);
        void Part(string partName, string sprite, Vector2 size, float x)
        {
            var sr = new GameObject(partName, root.Transform).AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.Get(sprite);
            sr.Size = size;
            sr.Color = color;
            sr.SortingOrder = order;
            sr.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
        Part("Middle", Sprites.Square, new Vector2(w - h, h), 0f);
        Part("Left", Sprites.Circle, new Vector2(h, h), -(w - h) * 0.5f);
        Part("Right", Sprites.Circle, new Vector2(h, h), (w - h) * 0.5f);
    }

    private static ObjectTemplate Create(string name, AwardType type, float value, float value2, string icon, float size, Color color,
        ObjectTemplate? item = null, Func<Theme, Color>? timerColor = null)
        => new(name, go =>
        {
            var visible = new GameObject("Icon", go.Transform);
            var sr = visible.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.Get(icon);
            sr.Size = new Vector2(size, size);
            sr.Color = color;
            sr.SortingOrder = 4;
            if (type == AwardType.Ball)
            {
                BuildBallBadge(visible, sr);
            }
            var award = go.AddComponent<Award>();
            award.type = type;
            award.value = value;
            award.value2 = value2;
            award.visiblePart = visible;
            award.pwpColor = timerColor is not null && ThemeManager.inst is ThemeManager themes ? timerColor(themes.GetCurrentTheme()) : color;
            award.itemTemplate = item;
            award.moveToPos = CurrencyCounter;
            award.scaleToSiz = new Vector3(0.5f);
        });
}
