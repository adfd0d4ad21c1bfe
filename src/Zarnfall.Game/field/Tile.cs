using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Platform;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Field;

/// <summary>
/// One numbered block of the field; its number is its health. Hits are scored through the tile
/// manager and taken off the number; at zero the tile breaks, hands over its award and shrinks back
/// into its pool. Colour and material follow the health relative to the field's base ("visual level").
/// </summary>
public sealed partial class Tile : Behaviour
{
    /// <summary>Physics layer of live tiles (the field's searches look here only).</summary>
    public const int LiveLayer = 9;

    /// <summary>Physics layer of breaking tiles, which balls pass through.</summary>
    public const int BreakingLayer = 14;

    public GamePlayManager? gpManager;

    /// <summary>The pool that handed this tile out; without one a broken tile is destroyed.</summary>
    public Util_ObjPool? originPool;

    public int spriteID;

    private Collider2D? _collider;

    /// <summary>Index in the field's list of turned-on tiles, -1 while off.</summary>
    private int _sharedIndex = -1;

    /// <summary>The field state whose list holds this tile (the one of the game it came on in).</summary>
    private FieldShared? _joined;

    /// <summary>The field's base health when the tile was made; divisor of the visual level.</summary>
    public int baseHealthValue = 1;

    /// <summary>Health given at spawn or merge.</summary>
    public int initialHealth = 1;

    public bool isAlive;

    /// <summary>Visual level shown; -1 before any.</summary>
    public int healthLevel = -1;

    public int healthValue = 1;

    /// <summary>The theme this tile draws from; taken on the first health change and kept.</summary>
    public Theme? theme;

    /// <summary>Hidden during the EffectOnly hit effect.</summary>
    public GameObject? body_Main;

    /// <summary>Used by the hit effects; the first child when not set.</summary>
    public GameObject? body_Effect;

    /// <summary>Anchor under which an award sits.</summary>
    public Transform? awardPos;

    public float effectTime = 0.15f;

    public Award? award;

    /// <summary>The award anchor's local position as authored.</summary>
    public Vector3 oldAwawrdVal;

    public EffectType hitEffect = EffectType.Expand;

    public int fireDamage = 1;

    public bool isOnFire;

    public bool changeLevel;

    public int visualLevel;

    /// <summary>All tiles move only while set; the field freeze clears it.</summary>
    public static bool canMove
    {
        get => Shared.canMove;
        set => Shared.canMove = value;
    }

    /// <summary>Health ratio per visual level, shared by all tiles.</summary>
    public static float curBaseSplit
    {
        get => Shared.curBaseSplit;
        set => Shared.curBaseSplit = value;
    }

    /// <summary>Descent speed of all tiles, units per second.</summary>
    public static float moveSpeed
    {
        get => Shared.moveSpeed;
        set => Shared.moveSpeed = value;
    }

    /// <summary>The header's lower edge, above which the field is hidden; no header by default.</summary>
    public static float headerEdgeY
    {
        get => Shared.headerEdgeY;
        set => Shared.headerEdgeY = value;
    }

    /// <summary>Current health, the number shown; writing updates text, level, colour and material.</summary>
    public int Heath
    {
        get => healthValue;
        set => SetHealth(value);
    }

    private static FieldShared Shared => RunLong<FieldShared>.Get();

    protected override void Awake()
    {
        if (body_Effect is null && Transform.ChildCount > 0)
        {
            body_Effect = Transform.GetChild(0).GameObject;
        }
        if (awardPos is not null)
        {
            oldAwawrdVal = awardPos.LocalPosition;
        }
        CacheLook();
        _collider = GetComponent<Collider2D>();
        if (rb is not null)
        {
            // A held field (frozen, or sinking at speed 0) stays awake like a sinking one: balls meet
            // resting tiles exactly as moving ones.
            rb.SleepingAllowed = false;
        }
        else if (GetComponent<Rigidbody2D>() is null)
        {
            GameObject.AddComponent<BodylessDrift>();
        }
    }

    protected override void OnEnable()
    {
        // A burn still ticking from this copy's last life must not reach the fresh tile.
        if (isOnFire)
        {
            FireStop();
        }
        gpManager = GamePlayManager.inst;
        ShowNumber(true);
        Transform.LocalRotation = Quaternion.Identity;
        isAlive = true;
        if (awardPos is not null)
        {
            awardPos.LocalPosition = oldAwawrdVal;
        }
        GameObject.Layer = LiveLayer;
        if (_collider is not null)
        {
            _collider.Enabled = true;
        }
        Shared.Join(this);
    }

    protected override void OnDisable() => _joined?.Leave(this);

    /// <summary>Keeps every live tile's number in view under the header; once a frame (only drawing reads it).</summary>
    public static void KeepNumbersInView()
    {
        var shared = Shared;
        var tiles = shared.tiles;
        for (int i = 0; i < tiles.Count; i++)
        {
            tiles[i].KeepNumberInView(shared.headerEdgeY);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Tags.Finish))
        {
            if (TileManager.inst is TileManager tm)
            {
                tm.GameOver = true;
            }
        }
        else if (other.CompareTag(Tags.Respawn))
        {
            OnHit(healthValue + 1, DamageType.Hit);
        }
    }

    private void Burst(ObjectTemplate template)
    {
        if (TileManager.inst is TileManager tm)
        {
            tm.bursts.Play(template, Transform.Position);
        }
        else
        {
            Instantiate(template, Transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>Stores the award; a special award sits in the centre instead of the number.</summary>
    public void Set_Award(Award? awrd)
    {
        award = awrd;
        if (awardPos is not null)
        {
            awardPos.LocalPosition = Vector3.Zero;
        }
        ShowNumber(awrd is null);
    }

    /// <summary>Straight back to the pool: no effect, no award, no score (a merge consumed it).</summary>
    public void Rollback()
    {
        if (originPool is not null)
        {
            // As after breaking: the copy's next life starts without a level, so it bursts nothing.
            healthLevel = -1;
            originPool.Return_To_Pool(GameObject);
        }
    }

    public void Effects_Start(DamageType type)
    {
    }

    public void Effects_Stop()
    {
        if (body_Effect is not null)
        {
            body_Effect.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// The visual level of <paramref name="health"/>: the health per base health per split, truncated,
    /// capped at the top level. A zero base gives the top level for positive health and level 0 for none.
    /// </summary>
    public static int VisualLevel(int health, int baseHealth, float split, int levels)
    {
        float q = (float)health / (float)baseHealth / split;
        if (q >= levels - 1)
        {
            return Math.Max(levels - 1, 0);
        }
        // NaN (0 / 0) and negative ratios show the lowest level.
        return q > 0f ? (int)q : 0;
    }

    private void SetHealth(int v)
    {
        healthValue = v;
        ShowText(CompressDigit(v, 0));
        theme ??= ThemeManager.inst?.GetCurrentTheme();
        if (theme is not Theme t || t.textColors.Length == 0)
        {
            return;
        }
        int level = VisualLevel(healthValue, baseHealthValue, curBaseSplit, t.textColors.Length);
        if (level == healthLevel || !isAlive)
        {
            return;
        }
        if (healthLevel >= 1 && healthLevel < t.tileExplosions.Length)
        {
            Burst(t.tileExplosions[healthLevel]);
        }
        healthLevel = level;
        ApplyLevel(t, level);
    }

    /// <summary>
    /// Class-wide tile state of one running game. Every tile sinks at one speed, so each turned-on tile's
    /// body is given that speed as its velocity when the tile comes on or the speed changes, and the
    /// engine moves them: nothing per tile per physics step.
    /// </summary>
    private sealed class FieldShared
    {
        private bool _canMove = true;
        private float _moveSpeed = 0.3f;
        public float curBaseSplit = 1f;
        public float headerEdgeY = float.PositiveInfinity;

        /// <summary>The tiles turned on, in no order.</summary>
        public readonly List<Tile> tiles = new(64);

        public bool canMove
        {
            get => _canMove;
            set
            {
                _canMove = value;
                DriftAll();
            }
        }

        public float moveSpeed
        {
            get => _moveSpeed;
            set
            {
                _moveSpeed = value;
                DriftAll();
            }
        }

        /// <summary>The velocity of every tile, units per second.</summary>
        public Vector2 Drift => _canMove ? new Vector2(0f, -_moveSpeed) : Vector2.Zero;

        public void Join(Tile t)
        {
            if (!ReferenceEquals(t._joined, this))
            {
                t._joined?.Leave(t);
                t._sharedIndex = tiles.Count;
                tiles.Add(t);
                t._joined = this;
            }
            t.rb?.Velocity = Drift;
        }

        public void Leave(Tile t)
        {
            int i = t._sharedIndex;
            if (i < 0 || !ReferenceEquals(t._joined, this))
            {
                return;
            }
            var last = tiles[^1];
            tiles[i] = last;
            last._sharedIndex = i;
            tiles.RemoveAt(tiles.Count - 1);
            t._sharedIndex = -1;
            t._joined = null;
        }

        private void DriftAll()
        {
            var v = Drift;
            for (int i = 0; i < tiles.Count; i++)
            {
                tiles[i].rb?.Velocity = v;
            }
        }
    }

    /// <summary>Sinks a tile that has no body of its own (a bare test tile) with the field, each physics step.</summary>
    private sealed class BodylessDrift : Behaviour
    {
        protected override void FixedUpdate()
        {
            if (canMove)
            {
                var t = Transform;
                var p = t.Position;
                t.Position = new Vector3(p.X, p.Y - moveSpeed * Runtime.Timing.Time.FixedDeltaTime, p.Z);
            }
        }
    }
}
