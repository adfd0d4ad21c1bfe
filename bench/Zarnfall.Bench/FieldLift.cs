using System.Numerics;
using Zarnfall.Field;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Bench;

/// <summary>
/// Keeps a creeping field where it was when this was made: the field sinks at the game's own speed while
/// measured, and between measured stretches <see cref="Lift"/> raises the tiles of that moment back to
/// their places and takes back the rows that came on top meanwhile (as their cursor is put back, the
/// same rows come again in the next stretch). Without it a full field that really creeps would reach
/// the game-over line within seconds.
/// </summary>
internal sealed class FieldLift
{
    private readonly TileManager _manager;
    private readonly HashSet<Tile> _kept = new();
    private readonly Tile _marker;
    private readonly float _markerY;
    private readonly Vector2 _filledArea;
    private readonly float _maxYCovered;
    private readonly int _spawnIndex;

    public FieldLift(TileManager manager)
    {
        _manager = manager;
        Tile? marker = null;
        foreach (var tile in LiveTiles(manager))
        {
            _kept.Add(tile);
            marker ??= tile;
        }
        _marker = marker ?? throw new InvalidOperationException("no field to hold");
        _markerY = _marker.Transform.Position.Y;
        _filledArea = manager.filledArea;
        _maxYCovered = manager.maxYCovered;
        _spawnIndex = manager.spawnIndex;
    }

    /// <summary>How far the field sank since the last lift.</summary>
    public float Sunk => _markerY - _marker.Transform.Position.Y;

    /// <summary>Puts the field back as it was; call outside any timing.</summary>
    public void Lift()
    {
        float d = Sunk;
        var up = new Vector3(0f, d, 0f);
        // Copied first: taking a tile back reorders the mover's children.
        var live = LiveTiles(_manager).ToList();
        int kept = 0;
        foreach (var tile in live)
        {
            if (_kept.Contains(tile))
            {
                tile.Transform.Position += up;
                kept++;
            }
            else
            {
                tile.Rollback();
            }
        }
        if (kept != _kept.Count)
        {
            // Unbreakable tiles should never go; if they did the field is no longer the one measured.
            throw new InvalidOperationException($"the held field lost {_kept.Count - kept} of {_kept.Count} tiles");
        }
        _manager.filledArea = _filledArea;
        _manager.maxYCovered = _maxYCovered;
        _manager.spawnIndex = _spawnIndex;
        // The bodies follow now rather than in the next measured step.
        Physics2D.SyncTransforms();
    }

    private static IEnumerable<Tile> LiveTiles(TileManager manager)
    {
        var mover = manager.tileMover;
        for (int i = 0; mover is not null && i < mover.ChildCount; i++)
        {
            var go = mover.GetChild(i).GameObject;
            if (go.ActiveSelf && go.Layer == Tile.LiveLayer && go.GetComponent<Tile>() is { } tile)
            {
                yield return tile;
            }
        }
    }
}
