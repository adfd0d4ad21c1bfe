using Zarnfall.Online;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Field;

/// <summary>
/// Runs the tile field of one game: fills rows of fixed pitch as the field sinks, decides per slot
/// whether it stays empty, how much health the tile gets and whether it carries an award, raises the
/// difficulty over time, keeps the score of hits, freezes the field and passes the game-over flag on.
/// </summary>
public sealed partial class TileManager : Behaviour
{
    /// <summary>Width and height of one slot (single precision, as the field has always used).</summary>
    public const float SlotPitch = 1.03f;

    /// <summary>The break and level bursts of this field's tiles.</summary>
    public readonly TileBursts bursts = new();

    /// <summary>The awards this field's tiles carry, kept and handed out again.</summary>
    public readonly AwardShelf awards = new();

    /// <summary>Scale of a spawned tile; the rest of the pitch is the gap between tiles.</summary>
    public const float TileScale = 0.9f;

    public Theme curTheme = new();
    public Util_ObjPool[] tilePools = Array.Empty<Util_ObjPool>();
    public Vector3 spawnOffset = new(1, 1, 0);
    public Vector3 spawnArea = new(1, 1, 0);
    public Vector3 mergeOffset = new(1, 1, 0);
    public Vector3 mergeArea = new(1, 1, 0);
    public Vector3 awardCoinOffset = new(1, 1, 0);
    public Vector3 awardCoinArea = new(1, 1, 0);
    public bool autoSpawn;
    public Transform? tileMover;
    public float moveSpeed = 1.0f;
    public float moveSpeedMulti = 1.0f;
    public ObjectTemplate? awardBall;
    public ObjectTemplate[] awardSpecial = Array.Empty<ObjectTemplate>();
    public float rnd1 = 0.6f;
    public float rnd2 = 0.8f;
    public float awardDelta = 1.0f;
    public float awardSpecialDelta = 15.0f;
    public ObjectTemplate? awardCoin;
    public float awardCoinDelta = 6000f;
    public float healthBase = 1.0f;
    public float healthVariation;
    public float healthBaseTarget;
    public float healthBaseInc = 0.5f;
    public float healthVarInc = 0.25f;
    public bool canMerge;
    public bool canRandomize;
    public bool canSkip;
    public bool canAward;
    public bool canHuntZarn = true;
    public float mergeDelta = 1.0f;
    public float skipProbMin = 0.4f;
    public float skipProbMax = 0.5f;
    public float skiplimitInc = 0.5f;
    public float curSkipMaxLimit;
    public float skipMaxLimit;
    public float difficultyRefreshTime = 8.0f;
    public float difficultyChaseTime = 5.0f;
    public int tileHits;
    private GValues? _score;
    public int spawnIndex = -1;
    public float mergeTimer;
    public float awardTimer;
    public float awardCoinTimer;
    public float difficultyChaseTimer;
    public float difficultyIncTimer;
    public float awardSpecialTimer = 10.0f;

    /// <summary>The field cursor: where the next slot goes, in the manager's local space.</summary>
    public Vector2 filledArea;

    /// <summary>Pitch of the next row; <see cref="SlotPitch"/> once any slot was used.</summary>
    public float maxYCovered;

    public bool isGameOver;
    public bool gameOverShown = true;
    public Award? reserved;
    public int skipCounts;
    public int curSkipLimit;
    public float extraTileHealth;

    /// <summary>The live tile manager of this game scene, or null.</summary>
    public static TileManager? inst
    {
        get => Live<TileManager>.Value;
        private set => Live<TileManager>.Value = value;
    }

    /// <summary>Writing sets the game-over flag and marks it as not yet reported.</summary>
    public bool GameOver
    {
        get => isGameOver;
        set
        {
            isGameOver = value;
            gameOverShown = false;
        }
    }

    protected override void Awake()
    {
        inst = this;
        curTheme = ThemeManager.inst?.GetCurrentTheme() ?? curTheme;
        // Before any pool fills itself on its first frame, so the pools copy this theme's tiles.
        var templates = curTheme.tileTemplates;
        for (int i = 0; i < templates.Length && i < tilePools.Length; i++)
        {
            tilePools[i].objToPool = templates[i];
        }
        for (int i = 0; i < tilePools.Length; i++)
        {
            tilePools[i].prepareCopy ??= PrepareCopy;
        }
    }

    /// <summary>
    /// A new idle tile gets its burn calls, room for the award it may carry and the collider shapes of
    /// its spawn and merged sizes now, not on their first use in play.
    /// </summary>
    private static void PrepareCopy(GameObject copy)
    {
        // A burn's timed calls, bound now rather than at the tile's first fire hit.
        if (copy.GetComponent<Tile>() is { } tile)
        {
            tile.PrepareInvoke(nameof(Tile.OnFire));
            tile.PrepareInvoke(nameof(Tile.FireStop));
            var anchor = tile.awardPos ?? tile.Transform;
            anchor.ReserveChildren(anchor.ChildCount + 1);
        }
        if (copy.GetComponent<Runtime.Physics.Collider2D>() is not { } collider)
        {
            return;
        }
        float spawn = TileScale;
        collider.KeepShapesForScale(new Vector3(spawn));
        // As a merge scales the tile that takes the place of four.
        collider.KeepShapesForScale(Vector3.One * (spawn * 4f / 2f));
    }

    /// <summary>Idle awards built when the field starts: about as many as a field carries at once.</summary>
    public const int PreparedBallAwards = 24;
    public const int PreparedSpecialAwards = 2;

    /// <summary>Kept bursts made when the field starts, of the break burst and of each level burst (none by default).</summary>
    public int preparedBreakBursts;
    public int preparedLevelBursts;

    protected override void Start()
    {
        awards.Prepare(awardBall, PreparedBallAwards);
        for (int i = 0; i < awardSpecial.Length; i++)
        {
            awards.Prepare(awardSpecial[i], PreparedSpecialAwards);
        }
        awards.Prepare(awardCoin, PreparedSpecialAwards);
        var explosions = curTheme.tileExplosions;
        for (int i = 0; i < explosions.Length; i++)
        {
            bursts.Prepare(explosions[i], i == 0 ? preparedBreakBursts : preparedLevelBursts);
        }
        curSkipLimit = (int)GameRandom.Range(0f, curSkipMaxLimit);
        healthBaseTarget = healthBase;
        awardCoinTimer = GameRandom.Value * awardCoinDelta;
        Util_GlobalValues.Set_Value(GameManager.GV_SCORE, 0, false);
        Tile.curBaseSplit = curTheme.baseHealthSplit;
        Calculate_Difficulty();
        healthBase = Util_GlobalValues.GetFloat(GameManager.GV_TILE_BASE, healthBase);
        healthBaseInc = Util_GlobalValues.GetFloat(GameManager.GV_TILE_BASEDIFFINC, healthBaseInc);
    }

    protected override void LateUpdate()
    {
        Tile.KeepNumbersInView();
        if (GamePlayManager.isPaused)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (autoSpawn)
        {
            StepDifficulty(dt);
            if (canHuntZarn)
            {
                StepCoinHunt(dt);
            }
            StepSkipChase(dt);
            while (SpaceAvailable())
            {
                GenerateBasic(false, false);
            }
            filledArea.Y = MathF.Max(0f, filledArea.Y - moveSpeed * moveSpeedMulti * dt);
        }
        if (canMerge)
        {
            mergeTimer += dt;
            if (mergeTimer > mergeDelta)
            {
                mergeTimer = 0f;
                Tile_Merge();
            }
        }
        if (canAward)
        {
            awardTimer += dt;
            awardSpecialTimer += dt;
        }
        if (isGameOver && !gameOverShown)
        {
            GamePlayManager.inst?.OnGameOver();
            gameOverShown = true;
        }
    }

    /// <summary>Base health and its growth from the cannon levels (Classic) or the backend's difficulty (Challenge).</summary>
    public void Calculate_Difficulty()
    {
        int count = Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 4);
        int speed = Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLSPEED_AMT, 13);
        int damage = Util_GlobalValues.GetInt(GameManager.GV_UPGRADE_BALLDAMAGE_AMT, 1);
        float difficulty = GameManager.inst?.CurGameMode == GameMode.Challenge
            ? ChallengeUserData.Instance.GetUserData<int>(GameManager.GV_TILE_CHALLENGEDIFF)
            : (float)speed / 15f * (float)damage;
        Util_GlobalValues.Set_Value(GameManager.GV_TILE_BASE, (float)count * difficulty, false);
        Util_GlobalValues.Set_Value(GameManager.GV_TILE_BASEDIFFINC, difficulty * 2.75f, false);
    }

    /// <summary>Every hit scores five times its whole damage.</summary>
    public void OnTileHit(int value)
    {
        tileHits += value * 5;
        // Every hit writes the score: its record is kept rather than looked up by name each time.
        if ((_score ??= Util_GlobalValues.Handle(GameManager.GV_SCORE)) is { } score)
        {
            Util_GlobalValues.Set_Counter(score, tileHits);
        }
        else
        {
            Util_GlobalValues.Set_Counter(GameManager.GV_SCORE, tileHits);
        }
    }

    /// <summary>Stops (true) or restarts (false) spawning, sinking, merging, award timers and tile movement.</summary>
    public void Freeze(bool status)
    {
        autoSpawn = !status;
        canMerge = !status;
        canAward = !status;
        Tile.canMove = !status;
        moveSpeedMulti = status ? 0f : 1f;
    }

    /// <summary>The current base health, rounded.</summary>
    public int GetTileBaseValue() => (int)(healthBase + 0.5f);

    public void Tile_ChangeValueBy(int delta)
    {
    }

    public void Tile_Randomize()
    {
    }

    private void StepDifficulty(float dt)
    {
        difficultyIncTimer += dt;
        if (difficultyIncTimer <= difficultyRefreshTime)
        {
            return;
        }
        difficultyIncTimer = 0f;
        healthBaseInc *= 1.25f;
        healthVarInc *= 1.2f;
        Tile.curBaseSplit += (curTheme.baseHealthSplit - curTheme.basehealthMaxSplit) / -5f;
        Tile.curBaseSplit = MathF.Max(Tile.curBaseSplit, curTheme.basehealthMaxSplit);
    }

    private void StepCoinHunt(float dt)
    {
        awardCoinTimer += dt;
        if (awardCoinTimer >= awardCoinDelta)
        {
            awardCoinTimer = Tile_AwardCoin() ? 0f : awardCoinTimer - 0.5f;
        }
    }

    private void StepSkipChase(float dt)
    {
        difficultyChaseTimer += dt;
        if (difficultyChaseTimer > difficultyChaseTime)
        {
            difficultyChaseTimer = 0f;
            curSkipMaxLimit = MathF.Min(curSkipMaxLimit + skiplimitInc, skipMaxLimit);
        }
    }


}
