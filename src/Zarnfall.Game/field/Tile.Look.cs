using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Field;

/// <summary>Drawing, motion and tweened effects of a tile.</summary>
public sealed partial class Tile
{
    private static readonly Vector3 ExpandedScale = new(1.25f);

    /// <summary>The parts whose material follows the visual level.</summary>
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    /// <summary>Small marks under the number, as many as the visual level (none at level 0).</summary>
    public SpriteRenderer[] levelPips = Array.Empty<SpriteRenderer>();

    /// <summary>Shows the number.</summary>
    public TextLabel? healthText;

    /// <summary>The tile's kinematic body, sinking at the field's speed.</summary>
    public Rigidbody2D? rb;

    /// <summary>Widest a number may be, in the tile's own units, before it is drawn smaller.</summary>
    private const float MaxNumberWidth = 0.84f;

    /// <summary>How far the hit flash goes from the tile's colour toward white.</summary>
    public const float FlashLightening = 0.55f;

    private IColorTarget? _flash;
    private Tween _pulse;
    private Tween _halo;
    private float _numberSize;
    private string? _shownText;
    private float _shownBaseSize;
    private float _shownSize;
    private float _numberShift;

    /// <summary>Numbers' size with the larger-numbers setting, before shrinking to fit.</summary>
    public const float LargerNumberScale = 1.3f;

    /// <summary>Strength of a flash (hit or screen) with flashes reduced.</summary>
    public const float ReducedFlash = 0.3f;
    private Action? _restoreBodies;
    private Action? _afterShrink;
    private Util_ObjPool? _shrinkPool;

    private void CacheLook()
    {
        if (body_Effect is not null && body_Effect.Transform.ChildCount > 0)
        {
            _flash = body_Effect.Transform.GetChild(0).GameObject.GetComponent<IColorTarget>();
        }
        _numberSize = healthText?.Size ?? 0f;
        _restoreBodies = RestoreBodies;
        _afterShrink = AfterShrink;
    }

    private void ShowNumber(bool visible)
    {
        if (healthText is not null)
        {
            healthText.Enabled = visible;
        }
    }

    /// <summary>Draws the number again at the size the settings ask for now.</summary>
    public void RefreshNumber()
    {
        if (healthText is not null)
        {
            ShowText(healthText.Text);
        }
    }

    private void ShowText(string text)
    {
        if (healthText is null || _numberSize <= 0f)
        {
            return;
        }
        // Long numbers ("12.3K", "999999999") shrink to stay inside the tile.
        float size = PlayerSettings.LargerNumbers ? _numberSize * LargerNumberScale : _numberSize;
        // A strong tile shows the same "12.3K" for many hits: measuring it again lays the text out again.
        if (ReferenceEquals(text, _shownText) && size == _shownBaseSize && ReferenceEquals(healthText.Text, text)
            && healthText.Size == _shownSize)
        {
            return;
        }
        healthText.Text = text;
        healthText.Size = size;
        float width = healthText.TextSize.X;
        healthText.Size = width > MaxNumberWidth ? size * MaxNumberWidth / width : size;
        _shownText = text;
        _shownBaseSize = size;
        _shownSize = healthText.Size;
    }

    /// <summary>The hit flash of a tile of colour <paramref name="tile"/>: its own hue, lightened.</summary>
    public static Color FlashColorOf(Color tile) => Color.Lerp(tile, Color.White, FlashLightening).WithAlpha(1f);

    /// <summary>Half a number's height in world units plus a little air: how far under the header's edge a number's centre stays.</summary>
    public const float NumberClearance = 0.22f;

    /// <summary>
    /// Keeps the number of a tile sliding in from under the header on the tile's visible part, just below
    /// the header's edge, so no tile a ball can touch has its number hidden. Tiles still wholly under
    /// the header keep theirs in the centre (hidden with them).
    /// </summary>
    private void KeepNumberInView(float headerEdge)
    {
        if (healthText is null)
        {
            return;
        }
        float scale = Transform.LocalScale.Y;
        float y = Transform.Position.Y;
        float over = y - (headerEdge - NumberClearance);
        bool showing = y - 0.5f * scale < headerEdge;
        float shift = showing && over > 0f && scale > 0f ? -over / scale : 0f;
        if (shift != _numberShift)
        {
            _numberShift = shift;
            healthText.Transform.LocalPosition = new Vector3(0f, shift, 0f);
        }
    }

    private void ApplyLevel(Theme t, int level)
    {
        if (healthText is not null && level < t.textColors.Length)
        {
            healthText.Color = t.textColors[level];
        }
        for (int i = 0; i < levelPips.Length; i++)
        {
            levelPips[i].Enabled = i < level;
            if (level < t.textColors.Length)
            {
                levelPips[i].Color = t.textColors[level];
            }
        }
        if (level < t.tileMats.Length)
        {
            var mat = t.tileMats[level];
            for (int i = 0; i < renderers.Length; i++)
            {
                renderers[i].Material = mat;
            }
        }
    }

    private void PlayExpand()
    {
        if (body_Effect is null)
        {
            return;
        }
        var effect = body_Effect.Transform;
        // Rapid hits restart the pulse rather than stacking tweens on the same parts. Only this tile
        // tweens its pulse and halo, so the two it made last are the ones to stop: by their handles, not
        // by a search through every running tween of the field on every hit.
        _pulse.Kill();
        effect.LocalScale = Vector3.One;
        _pulse = effect.TweenScale(ExpandedScale, HitEffectTime);
        if (_flash is not null)
        {
            if (_flash.Owner is not null)
            {
                _halo.Kill();
            }
            // A halo in the tile's own colour grows out from behind the body: the number stays on the
            // tile's colour throughout, and at alpha 0 nothing of it is left around the tile.
            var body = renderers.Length > 0 && renderers[0].Material is Material m ? m.Color : Color.White;
            _flash.Color = FlashColorOf(body).WithAlpha(PlayerSettings.ReduceFlashes ? 0.9f * ReducedFlash : 0.9f);
            _halo = _flash.TweenAlpha(0f, HitEffectTime);
        }
    }

    private void RestoreBodiesLater(float delay) => Tweens.DelayedCall(delay, _restoreBodies!, GameObject);

    private void ShrinkAway(Util_ObjPool? pool)
    {
        _shrinkPool = pool;
        Transform.TweenScale(Vector3.Zero, HitEffectTime).OnComplete(_afterShrink);
    }

    private void AfterShrink()
    {
        if (_shrinkPool is not null)
        {
            _shrinkPool.Return_To_Pool(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
    }
}
