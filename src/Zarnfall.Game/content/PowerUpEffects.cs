using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tweening;
using static Zarnfall.Content.GameSceneLayout;

namespace Zarnfall.Content;

/// <summary>
/// What a running power-up looks like: the HUD's timer bar with the power-up's icon at its left end,
/// and the screen effects "Freeze", "Power" and "Unlimited": a glow along the field's edges and a light
/// wash over it, in a colour that belongs to the power-up and reads on the theme.
/// </summary>
public static class PowerUpEffects
{
    /// <summary>Left end of the timer bar; the bar drains towards it.</summary>
    public const float BarLeft = -2.98f;
    public const float BarRight = 3.4f;
    public const float BarY = CeilingY + 0.1f;
    public static readonly Vector3 IconPosition = new(-3.27f, CeilingY + 0.19f, 0f);

    private const float FadeIn = 0.25f;
    private const float FadeOut = 0.4f;

    /// <summary>Ice for the freeze: the same on every theme, a deeper blue where the field is light.</summary>
    private static readonly Color Ice = Color.FromHex("#8FDCFF");
    private static readonly Color DeepIce = Color.FromHex("#2E9BDA");

    public static Util_VisualEffects Build(GameObject managers, UIManager ui, ThemePalette palette)
    {
        BuildTimerBar(ui);
        var badge = BuildBadge();
        bool light = Luminance(palette.Background) > 0.5f;
        var fx = managers.AddComponent<Util_VisualEffects>();
        fx.effects = new[]
        {
            Effect(Award.FreezeEffect, AwardTemplates.FreezeSeconds, light ? DeepIce : Ice, light, badge, GameSprites.Snowflake),
            Effect(Award.PowerEffect, AwardTemplates.PowerSeconds, palette.BallPower, light, badge, GameSprites.Lightning),
            Effect(Award.UnlimitedEffect, AwardTemplates.UnlimitedSeconds, palette.BallUnlimited, light, badge, GameSprites.Infinity),
        };
        return fx;
    }

    private static Util_VisualEffects.Effect Effect(string name, float stayTime, Color color, bool light, PowerUpBadge badge, string icon)
    {
        var glow = BuildGlow(name, color, light);
        var effect = new Util_VisualEffects.Effect { name = name, onTime = FadeIn, offTime = FadeOut, stayTime = stayTime };
        effect.onActivate.AddListener(() =>
        {
            glow.Show();
            badge.Show(name, Sprites.Get(icon), color);
        });
        effect.onDeactivate.AddListener(() =>
        {
            glow.Hide();
            badge.Hide(name);
        });
        return effect;
    }

    /// <summary>The HUD's timer bar along the header's lower edge; its object scales from its left end.</summary>
    private static void BuildTimerBar(UIManager ui)
    {
        var go = new GameObject("PowerUpTimer");
        go.Transform.Position = new Vector3(BarLeft, BarY, 0f);
        var bar = new GameObject("Bar", go.Transform);
        float width = BarRight - BarLeft;
        bar.Transform.LocalPosition = new Vector3(width * 0.5f, 0f, 0f);
        var sr = bar.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprites.Get(Sprites.RoundedSquare);
        sr.Size = new Vector2(width, 0.12f);
        sr.SortingLayerName = "Foreground";
        sr.SortingOrder = 60;
        ui.powerUpTimer = go.Transform;
        ui.powerUpRend = sr;
        go.SetActive(false);
    }

    private static PowerUpBadge BuildBadge()
    {
        var go = new GameObject("PowerUpIcon");
        go.Transform.Position = IconPosition;
        var disc = go.AddComponent<SpriteRenderer>();
        disc.Sprite = Sprites.Get(Sprites.Circle);
        disc.Size = new Vector2(0.42f, 0.42f);
        disc.SortingLayerName = "Foreground";
        disc.SortingOrder = 60;
        var iconGo = new GameObject("Icon", go.Transform);
        var icon = iconGo.AddComponent<SpriteRenderer>();
        icon.Size = new Vector2(0.3f, 0.3f);
        icon.SortingLayerName = "Foreground";
        icon.SortingOrder = 61;
        var badge = go.AddComponent<PowerUpBadge>();
        badge.icon = icon;
        badge.disc = disc;
        go.SetActive(false);
        return badge;
    }

    /// <summary>Soft strips along both walls and the ceiling and floor, plus a faint wash; hidden until shown.</summary>
    private static EdgeGlow BuildGlow(string name, Color color, bool light)
    {
        var root = new GameObject(name + " effect");
        float edgeAlpha = light ? 0.8f : 0.75f;
        float washAlpha = light ? 0.1f : 0.07f;
        var parts = new List<(SpriteRenderer, float)>();
        void Strip(Vector2 at, Vector2 size)
        {
            var go = new GameObject("Edge", root.Transform);
            go.Transform.Position = new Vector3(at, 0f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprites.Get(Sprites.Glow);
            sr.Size = size;
            sr.Color = color.WithAlpha(0f);
            sr.SortingLayerName = "Effects";
            sr.SortingOrder = 10;
            parts.Add((sr, edgeAlpha));
        }
        float midY = (CeilingY + FloorY) * 0.5f;
        float height = CeilingY - FloorY;
        Strip(new Vector2(-WallInnerX, midY), new Vector2(1.1f, height + 1.2f));
        Strip(new Vector2(WallInnerX, midY), new Vector2(1.1f, height + 1.2f));
        Strip(new Vector2(0f, CeilingY), new Vector2(2f * WallInnerX + 1.2f, 0.9f));
        Strip(new Vector2(0f, FloorY), new Vector2(2f * WallInnerX + 1.2f, 0.9f));
        var washGo = new GameObject("Wash", root.Transform);
        washGo.Transform.Position = new Vector3(0f, midY, 0f);
        var wash = washGo.AddComponent<SpriteRenderer>();
        wash.Sprite = Sprites.Get(Sprites.Square);
        wash.Size = new Vector2(2f * WallInnerX, height);
        wash.Color = color.WithAlpha(0f);
        wash.SortingLayerName = "Effects";
        wash.SortingOrder = 9;
        parts.Add((wash, washAlpha));
        var glow = root.AddComponent<EdgeGlow>();
        glow.parts = parts.ToArray();
        root.SetActive(false);
        return glow;
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Fades its strips in and out with the effect.</summary>
    public sealed class EdgeGlow : Behaviour
    {
        public (SpriteRenderer Renderer, float Alpha)[] parts = Array.Empty<(SpriteRenderer, float)>();

        public void Show()
        {
            GameObject.SetActive(true);
            foreach (var (sr, alpha) in parts)
            {
                Tweens.Kill(sr);
                sr.TweenAlpha(alpha, FadeIn);
            }
        }

        public void Hide()
        {
            foreach (var (sr, _) in parts)
            {
                Tweens.Kill(sr);
                sr.TweenAlpha(0f, FadeOut);
            }
        }
    }
}

/// <summary>
/// The icon by the timer bar: shows the most recently started power-up that still runs, so an icon
/// never stays on for a power-up that has ended and two never sit on each other.
/// </summary>
public sealed class PowerUpBadge : Behaviour
{
    public SpriteRenderer? icon;

    /// <summary>A soft disc behind the icon in the power-up's colour, so it reads on any header.</summary>
    public SpriteRenderer? disc;

    // Room for every timed power-up at once: showing one makes nothing.
    private readonly List<(string Key, Sprite? Sprite, Color Color)> _running = new(4);

    /// <summary>The key of the icon on show; null when hidden.</summary>
    public string? Showing => _running.Count > 0 ? _running[^1].Key : null;

    public void Show(string key, Sprite? sprite, Color color)
    {
        Remove(key);
        _running.Add((key, sprite, color));
        Refresh();
    }

    public void Hide(string key)
    {
        Remove(key);
        Refresh();
    }

    private void Remove(string key)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].Key == key)
            {
                _running.RemoveAt(i);
            }
        }
    }

    private void Refresh()
    {
        if (_running.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        var (_, sprite, color) = _running[^1];
        if (icon is not null)
        {
            icon.Sprite = sprite;
            icon.Color = color;
        }
        if (disc is not null)
        {
            disc.Color = color.WithAlpha(0.25f);
        }
        GameObject.SetActive(true);
    }
}
