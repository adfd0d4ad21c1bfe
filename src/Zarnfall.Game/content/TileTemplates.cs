using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Field;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>
/// The tile templates: a 1 x 1 shape (spawned at 0.9) with its main body, an effect body whose first
/// child flashes on hits, the number label and the award anchor along the top edge.
/// </summary>
public static class TileTemplates
{
    /// <summary>Number height in the tile's units before the spawn scale.</summary>
    public const float NumberSize = 0.46f;

    /// <summary>Where an ordinary award sits while the number stays visible: along the top edge, above the digits.</summary>
    public static readonly Vector3 AwardCorner = new(0f, 0.37f, 0f);

    public static string SpriteOf(TileShape shape) => shape switch
    {
        TileShape.Square => Sprites.Square,
        TileShape.RoundedSquare => Sprites.RoundedSquare,
        TileShape.Circle => Sprites.Circle,
        TileShape.Hexagon => Sprites.Hexagon,
        _ => Sprites.Diamond,
    };

    public static ObjectTemplate Create(ThemePalette palette, TileShape shape, int spriteId)
        => new($"{palette.Name} {shape} tile", go => Build(go, shape, spriteId, palette.TileOutlineShade));

    /// <summary>Share of the tile's size the fill covers inside its rim.</summary>
    public const float FillInset = 0.88f;

    /// <summary>Level pips under the number: the level told by count as well as by colour.</summary>
    public const int PipCount = 4;
    public const float PipSize = 0.07f;
    public const float PipSpacing = 0.09f;
    public const float PipY = -0.3f;

    /// <summary>The collider follows the drawn outline, so balls bounce where the tile is seen.</summary>
    private static void AddCollider(GameObject go, TileShape shape, Sprite sprite)
    {
        switch (shape)
        {
            case TileShape.Circle:
                go.AddComponent<CircleCollider2D>().Radius = 0.5f;
                break;
            case TileShape.Hexagon or TileShape.Diamond when sprite.Outline is { Count: >= 3 } outline:
                go.AddComponent<PolygonCollider2D>().Points = outline.ToArray();
                break;
            default:
                go.AddComponent<BoxCollider2D>().Size = Vector2.One;
                break;
        }
    }

    private static void Build(GameObject go, TileShape shape, int spriteId, float outlineShade)
    {
        var sprite = Sprites.Get(SpriteOf(shape));
        go.Tag = Tags.Tile;
        go.Layer = Tile.LiveLayer;

        // The effect body must be the first child: tiles find it there.
        var effect = new GameObject("Effect", go.Transform);
        var flash = new GameObject("Flash", effect.Transform).AddComponent<SpriteRenderer>();
        flash.Sprite = shape == TileShape.Circle ? Sprites.Get(Sprites.Ring) : sprite;
        flash.Color = shape == TileShape.Circle ? Color.White.WithAlpha(0.85f) : Color.White.WithAlpha(0f);
        // Circles ring over their body; the others' flash is a halo behind it (see Tile.PlayExpand).
        flash.SortingOrder = shape == TileShape.Circle ? 2 : 0;

        var main = new GameObject("Main", go.Transform);
        SpriteRenderer look;
        SpriteRenderer? rim = null;
        if (outlineShade < 1f)
        {
            // The rim is the whole shape in the level's colour shaded; the fill sits inside it.
            rim = main.AddComponent<SpriteRenderer>();
            rim.Sprite = sprite;
            rim.Color = new Color(outlineShade, outlineShade, outlineShade, 1f);
            rim.SortingOrder = 1;
            var fill = new GameObject("Fill", main.Transform);
            fill.Transform.LocalScale = new Vector3(FillInset);
            look = fill.AddComponent<SpriteRenderer>();
        }
        else
        {
            look = main.AddComponent<SpriteRenderer>();
        }
        look.Sprite = sprite;
        look.SortingOrder = 2;

        var pips = new SpriteRenderer[PipCount];
        for (int i = 0; i < PipCount; i++)
        {
            var pip = new GameObject($"Pip {i}", go.Transform).AddComponent<SpriteRenderer>();
            pip.Sprite = Sprites.Get(Sprites.Circle);
            pip.Size = new Vector2(PipSize, PipSize);
            pip.SortingOrder = 3;
            pip.Transform.LocalPosition = new Vector3((i - (PipCount - 1) * 0.5f) * PipSpacing, PipY, 0f);
            pip.Enabled = false;
            pips[i] = pip;
        }

        var number = new GameObject("Number", go.Transform).AddComponent<TextLabel>();
        number.Size = NumberSize;
        number.Bold = true;
        number.RichText = false;
        number.SortingOrder = 4;

        var anchor = new GameObject("AwardPos", go.Transform);
        anchor.Transform.LocalPosition = AwardCorner;

        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        AddCollider(go, shape, sprite);

        var tile = go.AddComponent<Tile>();
        tile.rb = body;
        tile.spriteID = spriteId;
        tile.body_Main = main;
        tile.body_Effect = effect;
        tile.awardPos = anchor.Transform;
        tile.renderers = rim is null ? new[] { look } : new[] { look, rim };
        tile.levelPips = pips;
        tile.healthText = number;
        // Circles ring instead of pulsing; their ring also shows while they burn.
        tile.hitEffect = shape == TileShape.Circle ? EffectType.ToggleEffect : EffectType.Expand;
        if (tile.hitEffect == EffectType.ToggleEffect)
        {
            effect.SetActive(false);
        }
    }
}
