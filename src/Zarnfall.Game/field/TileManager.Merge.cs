using System.Numerics;
using Zarnfall.Online;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Field;

/// <summary>Merging four tiles into one and the timed coin award.</summary>
public sealed partial class TileManager
{
    private static readonly Vector2 SearchBox = Vector2.One;
    private static readonly int LiveTiles = 1 << Tile.LiveLayer;

    private readonly List<Collider2D> _mergeHits = new(8);
    private readonly Collider2D[] _oneHit = new Collider2D[1];
    private bool _searchBoxMet;

    /// <summary>When exactly four live tiles meet at a random grid point, replaces them by one double-size tile.</summary>
    public void Tile_Merge()
    {
        var point = SearchPoint(mergeOffset, mergeArea);
        _mergeHits.Clear();
        Physics2D.OverlapBox(point, SearchBox, 0f, _mergeHits, LiveTiles);
        if (!_searchBoxMet)
        {
            MeetSearchBox();
        }
        if (_mergeHits.Count != 4)
        {
            return;
        }
        int total = 0, baseHealth = 1;
        var sum = Vector3.Zero;
        for (int i = 0; i < _mergeHits.Count; i++)
        {
            var tile = _mergeHits[i].GetComponent<Tile>()!;
            total += tile.healthValue;
            sum += tile.Transform.Position;
            baseHealth = tile.baseHealthValue;
            ReserveAward(tile);
            tile.award = null;
            tile.Rollback();
        }
        _mergeHits.Clear();
        var merged = GenerateBasic(true, reserved is not null);
        if (merged is null)
        {
            // The pool is exhausted: the four are gone and so is the award they carried.
            if (reserved is not null)
            {
                reserved.PutAway();
                reserved = null;
            }
            return;
        }
        merged.baseHealthValue = baseHealth;
        merged.Heath = total;
        merged.initialHealth = total;
        merged.Transform.Position = sum / 4f;
        GameAchievements.Merged();
        merged.Transform.LocalScale = Vector3.One * (merged.Transform.LocalScale.X * 4f / 2f);
        if (reserved is not null && merged.award is null)
        {
            AttachReserved(merged);
        }
    }

    /// <summary>
    /// The searches' box makes its overlap data the first time it meets a tile: met once here, on the
    /// field's first merge search (nothing has moved since that search, so the query changes nothing).
    /// </summary>
    private void MeetSearchBox()
    {
        for (int i = 0; tileMover is not null && i < tileMover.ChildCount; i++)
        {
            var go = tileMover.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy || go.Layer != Tile.LiveLayer)
            {
                continue;
            }
            var p = go.Transform.Position;
            _searchBoxMet = Physics2D.OverlapBox(new Vector2(p.X, p.Y), SearchBox, 0f, _oneHit, LiveTiles) > 0;
            _oneHit[0] = null!;
            return;
        }
    }

    /// <summary>Gives a coin award to the live tile at a random grid point, when it carries none; false otherwise.</summary>
    public bool Tile_AwardCoin()
    {
        var point = SearchPoint(awardCoinOffset, awardCoinArea);
        var hit = Physics2D.BoxCast(point, SearchBox, 0f, Vector2.UnitY, 0f, LiveTiles);
        if (!hit || awardCoin is null)
        {
            return false;
        }
        var tile = hit.Collider!.GetComponent<Tile>()!;
        if (tile.award is not null)
        {
            return false;
        }
        var coin = awards.Take(awardCoin, tile.awardPos ?? tile.Transform);
        if (coin is null)
        {
            return false;
        }
        tile.award = coin;
        coin.parentTile = tile;
        Anchor(coin, tile);
        return true;
    }

    /// <summary>A point on the unit grid of the area, shifted half a unit right and down.</summary>
    private Vector2 SearchPoint(Vector3 offset, Vector3 area)
    {
        var p = Transform.Position;
        float u1 = GameRandom.Value;
        float u2 = GameRandom.Value;
        return new Vector2(p.X + (int)(u1 * area.X) + 0.5f, p.Y + offset.Y + (int)(u2 * area.Y) - 0.5f);
    }

    private void ReserveAward(Tile tile)
    {
        if (tile.award is not Award a)
        {
            return;
        }
        a.Transform.SetParent(null, true);
        if (reserved is null)
        {
            reserved = a;
        }
        else
        {
            a.PutAway();
        }
    }

    private void AttachReserved(Tile merged)
    {
        var a = reserved!;
        if (a.type is AwardType.Ball or AwardType.Gem)
        {
            merged.award = a;
        }
        else
        {
            merged.Set_Award(a);
        }
        a.parentTile = merged;
        Anchor(a, merged);
        reserved = null;
    }

    private static void Anchor(Award a, Tile tile)
    {
        var t = a.Transform;
        t.SetParent(tile.awardPos ?? tile.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
