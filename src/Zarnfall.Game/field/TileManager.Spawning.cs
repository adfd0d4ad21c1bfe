using System.Numerics;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Field;

/// <summary>The field cursor walk and the making of one slot.</summary>
public sealed partial class TileManager
{
    /// <summary>True while the cursor's row has room or a new row can start below the spawn height.</summary>
    public bool SpaceAvailable()
    {
        if (spawnArea.X <= 0f || tilePools.Length == 0)
        {
            // A row without width would start new rows forever.
            return false;
        }
        while (true)
        {
            if (spawnIndex < 0)
            {
                spawnIndex = GameRandom.Range(0, tilePools.Length);
            }
            if (filledArea.X < spawnArea.X)
            {
                return true;
            }
            if (filledArea.Y >= spawnArea.Y)
            {
                return false;
            }
            filledArea.X = 0f;
            filledArea.Y += maxYCovered;
        }
    }

    /// <summary>
    /// One slot at the field cursor: maybe left empty (a skip), maybe a heavy tile that carries the
    /// skipped health, maybe with an award. The cursor advances in every case.
    /// </summary>
    public Tile? GenerateBasic(bool forceCreate, bool skipAward)
    {
        int a = GameRandom.Range(0, tilePools.Length);
        bool empty = canSkip && !forceCreate && DecideSkip();
        Tile? tile = null;
        if (!empty && a < tilePools.Length && tilePools[a].IsObjectAvailable())
        {
            tile = MakeTile(tilePools[a], skipAward);
        }
        filledArea.X += SlotPitch;
        maxYCovered = SlotPitch;
        spawnIndex = -1;
        return tile;
    }

    /// <summary>True when the slot stays empty; a candidate at the skip limit becomes a heavy tile instead.</summary>
    private bool DecideSkip()
    {
        float v = GameRandom.Value;
        if (!(skipProbMin < v && v < skipProbMax))
        {
            return false;
        }
        skipCounts += 1;
        if (skipCounts < curSkipLimit)
        {
            return true;
        }
        float b = healthBase;
        if (canRandomize)
        {
            b = MathF.Max(1f, healthBase + GameRandom.Range(-healthVariation, healthVariation));
        }
        extraTileHealth = b * skipCounts;
        curSkipLimit = (int)GameRandom.Range(1f, curSkipMaxLimit + 1f);
        skipCounts = 0;
        if (curSkipLimit >= 1)
        {
            extraTileHealth *= 0.5f;
        }
        return false;
    }

    private Tile? MakeTile(Util_ObjPool pool, bool skipAward)
    {
        var go = pool.Take_From_Pool();
        var tile = go?.GetComponent<Tile>();
        if (go is null || tile is null)
        {
            return null;
        }
        var t = go.Transform;
        t.LocalScale = new Vector3(TileScale);
        t.SetParent(Transform, true);
        t.LocalPosition = new Vector3(filledArea.X, filledArea.Y, 0f);
        if (tileMover is not null)
        {
            t.SetParent(tileMover, true);
        }
        tile.originPool = pool;
        float h = healthBase;
        if (canRandomize)
        {
            h += MathF.Max(0f, GameRandom.Range(-healthVariation, healthVariation));
        }
        int health = (int)(h + extraTileHealth);
        extraTileHealth = 0f;
        if (!skipAward)
        {
            DecideAward(tile);
        }
        tile.baseHealthValue = (int)healthBase;
        tile.Heath = health;
        tile.initialHealth = health;
        return tile;
    }

    private void DecideAward(Tile tile)
    {
        awardTimer = 0f;
        float v = GameRandom.Value;
        if (!(rnd1 < v && v < rnd2))
        {
            return;
        }
        Award? award;
        if (awardSpecialTimer >= awardSpecialDelta && awardSpecial.Length > 0)
        {
            awardSpecialTimer = 0f;
            var template = awardSpecial[GameRandom.Range(0, awardSpecial.Length)];
            award = PlaceAward(template, tile);
            tile.Set_Award(award);
        }
        else
        {
            award = PlaceAward(awardBall, tile);
            tile.award = award;
        }
        if (award is not null)
        {
            award.parentTile = tile;
        }
        healthBase += healthBaseInc;
        healthVariation += healthVarInc;
    }

    private Award? PlaceAward(ObjectTemplate? template, Tile tile)
        => template is null ? null : awards.Take(template, tile.awardPos ?? tile.Transform);
}
