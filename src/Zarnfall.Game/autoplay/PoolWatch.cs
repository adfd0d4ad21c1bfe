using System.Globalization;
using System.Text;
using Zarnfall.Cannon;
using Zarnfall.Field;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Autoplay;

/// <summary>
/// The sizes of what the game keeps around, sampled during a run: the tile pools (copies made, idle,
/// limit), the tiles on the field, the ball objects and the running tweens, with the largest of each
/// seen. A pool that only ever grows shows up as its largest size climbing to its limit.
/// </summary>
internal sealed class PoolWatch
{
    private readonly SortedDictionary<string, Figure> _figures = new(StringComparer.Ordinal);

    private sealed class Figure
    {
        public int Last;
        public int Peak;
        public int Limit = -1;
    }

    public void Sample()
    {
        if (TileManager.inst is TileManager tm)
        {
            foreach (var pool in tm.tilePools)
            {
                if (pool is not null)
                {
                    Note($"{pool.GameObject.Name} copies", pool.curLength, pool.maxLenght);
                    Note($"{pool.GameObject.Name} idle", pool.objPool.Count);
                }
            }
            Note("tiles under the field", tm.tileMover?.ChildCount ?? 0);
            Note("award copies", tm.awards.Made);
            Note("award copies idle", tm.awards.Idle);
        }
        if (BallManager.inst is BallManager stock)
        {
            Note("ball objects", stock.GetComponentsInChildren<Ball>(true).Length, stock.maxBallLimit);
        }
        Note("running tweens", Tweens.ActiveCount);
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("  pools and live objects (last sample / largest seen / limit)\n");
        foreach (var (name, f) in _figures)
        {
            sb.Append(c, $"    {name,-26} {f.Last,6} {f.Peak,6} {(f.Limit >= 0 ? f.Limit.ToString(c) : "-"),6}").AppendLine();
        }
        return sb.ToString();
    }

    private void Note(string name, int value, int limit = -1)
    {
        if (!_figures.TryGetValue(name, out var f))
        {
            f = new Figure();
            _figures[name] = f;
        }
        f.Last = value;
        f.Peak = Math.Max(f.Peak, value);
        f.Limit = limit;
    }
}
