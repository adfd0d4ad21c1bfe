/*
 * Checks the world's kept list of trigger-scan fixtures in two ways. The theory builds one small
 * scene, steps it so the list exists, makes a single change, steps again, and compares the kept
 * list with one that Fresh collects from the engine at that moment. The fact looks at the outcome
 * instead: a ContactLog on a static line must record an enter and an exit as a tile is switched on
 * and off. In both, a change is made between steps and judged after the next StepFixed.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Object = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Runtime.Tests.Physics;

/// <summary>
/// The scan after the step walks its own list of the non-dynamic bodies' fixtures instead of every engine
/// body: whatever changes which bodies or fixtures belong on it must bring the list up to date, in the
/// engine's order.
/// </summary>
public class TriggerCandidateTests
{
    public enum Change
    {
        /// <summary>
        /// NewWall has no case of its own in the switch below and runs as its default, so a member
        /// added here without a case would quietly repeat the NewWall test.
        /// </summary>
        DeactivateTile, ActivateTile, TileToDynamic, BallToKinematic, DisableTileCollider, DestroyTileCollider,
        AddColliderToTile, ResizeTileCollider, DisableWall, DestroyWall, DestroyTile, NewWall,
    }

    [Theory]
    [InlineData(Change.DeactivateTile)]
    [InlineData(Change.ActivateTile)]
    [InlineData(Change.TileToDynamic)]
    [InlineData(Change.BallToKinematic)]
    [InlineData(Change.DisableTileCollider)]
    [InlineData(Change.DestroyTileCollider)]
    [InlineData(Change.AddColliderToTile)]
    [InlineData(Change.ResizeTileCollider)]
    [InlineData(Change.DisableWall)]
    [InlineData(Change.DestroyWall)]
    [InlineData(Change.DestroyTile)]
    [InlineData(Change.NewWall)]
    public void The_scans_list_of_non_dynamic_fixtures_matches_the_engines_bodies_after_each_change(Change change)
    {
        using var host = PhysicsScene.Host();
        var world = PhysicsWorld2D.For(host.Context);
        PhysicsScene.Box("Line", Vector2.Zero, new Vector2(9f, 0.2f), trigger: true);
        var tile = PhysicsScene.Box("Tile", new Vector2(0f, 2f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        var parked = PhysicsScene.Box("Parked", new Vector2(2f, 2f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        // Switched off before the first step, so that ActivateTile has a body to bring onto the
        // list that was not there before.
        parked.SetActive(false);
        var wall = PhysicsScene.Box("Wall", new Vector2(-4f, 3f), new Vector2(0.2f, 6f));
        var ball = PhysicsScene.Ball("Ball", new Vector2(1f, 1f), Vector2.Zero);
        host.StepFixed(2);
        // ToList takes a snapshot; comparing against the live property later would compare the
        // list with itself.
        var before = world.TriggerScanCandidates.ToList();
        Assert.Equal(Fresh(world), before);

        switch (change)
        {
            case Change.DeactivateTile:
                tile.SetActive(false);
                break;
            case Change.ActivateTile:
                parked.SetActive(true);
                break;
            case Change.TileToDynamic:
                // The tile has to leave the list here, while BallToKinematic below is the opposite
                // crossing, a body that has to join it.
                tile.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Dynamic;
                break;
            case Change.BallToKinematic:
                ball.BodyType = RigidbodyType2D.Kinematic;
                break;
            case Change.DisableTileCollider:
                tile.GetComponent<BoxCollider2D>()!.Enabled = false;
                break;
            case Change.DestroyTileCollider:
                Object.Destroy(tile.GetComponent<BoxCollider2D>());
                break;
            case Change.AddColliderToTile:
                tile.AddComponent<CircleCollider2D>().Radius = 0.3f;
                break;
            case Change.ResizeTileCollider:
                // The collider and its body both stay, so the final NotEqual holds only if the
                // list carries a different Fixture object, or another order, after the resize.
                tile.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.5f, 0.5f);
                break;
            case Change.DisableWall:
                wall.GetComponent<BoxCollider2D>()!.Enabled = false;
                break;
            case Change.DestroyWall:
                Object.Destroy(wall);
                break;
            case Change.DestroyTile:
                Object.Destroy(tile);
                break;
            default:
                PhysicsScene.Box("Wall 2", new Vector2(4f, 3f), new Vector2(0.2f, 6f));
                break;
        }
        // One step is all the list gets to catch up with the change, whether that was a property
        // set, a destroy or a new object.
        host.StepFixed(1);

        var after = world.TriggerScanCandidates.ToList();
        Assert.Equal(Fresh(world), after);
        // Without this, a change that never touched the list would pass the comparison above and
        // prove nothing.
        Assert.NotEqual(before, after);
        // The proxies kept with them are the fixtures' own as they are now.
        Assert.Equal(after.SelectMany(f => f.Proxies.Take(f.ProxyCount).Select(p => (f, p.ProxyId, p.ChildIndex))), world.TriggerScanProxies);
    }

    [Fact]
    public void A_tile_turned_on_inside_a_static_line_enters_it_on_the_next_step()
    {
        using var host = PhysicsScene.Host();
        var line = PhysicsScene.Box("Line", Vector2.Zero, new Vector2(9f, 0.2f), trigger: true);
        var log = line.AddComponent<ContactLog>();
        // The tile spans y = -0.15 to 0.75 and the line reaches up to 0.1, so they overlap from
        // the start and being active is all that decides contact.
        var tile = PhysicsScene.Box("Tile", new Vector2(0f, 0.3f), new Vector2(0.9f, 0.9f), RigidbodyType2D.Kinematic);
        tile.SetActive(false);
        host.StepFixed(5);
        Assert.Equal(0, log.Count("trigger-enter"));

        tile.SetActive(true);
        host.StepFixed(1);
        Assert.Equal(1, log.Count("trigger-enter"));
        tile.SetActive(false);
        host.StepFixed(1);
        Assert.Equal(1, log.Count("trigger-exit"));
    }

    /// <summary>
    /// Collects into a new list directly from the engine's world, bypassing the kept one.
    /// Assert.Equal compares lists item by item, so a right set of fixtures in the wrong order
    /// fails too.
    /// </summary>
    private static List<Fixture> Fresh(PhysicsWorld2D world)
    {
        var fresh = new List<Fixture>();
        TriggerScanner.CollectCandidates(world.Aether, fresh);
        return fresh;
    }
}
