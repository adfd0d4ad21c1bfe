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

    public static readonly ObjectTemplate Ball = Create("Ball award", AwardType.Ball, 0f, 0f, Sprites.Circle, 0.3f, Color.White);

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
                // A soft dark rim keeps the white ball visible on the light tiles of the pastel themes.
                var rim = new GameObject("Rim", visible.Transform).AddComponent<SpriteRenderer>();
                rim.Sprite = Sprites.Get(Sprites.Circle);
                rim.Size = new Vector2(size * 1.3f, size * 1.3f);
                rim.Color = new Color(0f, 0f, 0f, 0.28f);
                rim.SortingOrder = 3;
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
