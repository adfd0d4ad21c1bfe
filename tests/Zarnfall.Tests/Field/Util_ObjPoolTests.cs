/*
 * Checks the object pool: how many copies it makes, in which order it hands them out and what it
 * refuses. MakePool sets up a pool and runs the frame in which it fills itself; the tests then
 * call Take_From_Pool, Return_To_Pool and RollBack and compare objPool, the list of idle copies,
 * with curLength, the number of copies made. The two differ as soon as a copy is handed out, since
 * curLength does not drop. Warnings and errors are read from the game's log.
 */
using Zarnfall.Field;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Tests.Field;

public class Util_ObjPoolTests
{
    private static readonly ObjectTemplate Block = new("Block", _ => { });

    private static Util_ObjPool MakePool(TestGame game, int init = 25, int max = 100, bool handleActive = false)
    {
        // The context is made current first, so that the new object belongs to this test's game.
        game.Host.Context.MakeCurrent();
        var pool = new GameObject("Pool").AddComponent<Util_ObjPool>();
        pool.objToPool = Block;
        pool.initLength = init;
        pool.maxLenght = max;
        pool.handleActiveState = handleActive;
        // The initial copies are made during this frame, so the fields above have to be set before
        // it.
        game.Host.StepFrames(1);
        return pool;
    }

    [Fact]
    public void Starting_makes_the_initial_copies_as_children_and_more_on_demand()
    {
        using var game = new TestGame();
        var pool = MakePool(game);
        Assert.Equal(25, pool.curLength);
        Assert.Equal(25, pool.poolLength);
        Assert.Equal(25, pool.Transform.ChildCount);

        // One more than the initial 25, so the last copy is made on demand, which the limit of 100
        // allows.
        var taken = Enumerable.Range(0, 26).Select(_ => pool.Take_From_Pool()).ToList();

        Assert.All(taken, Assert.NotNull);
        Assert.Equal(26, taken.Distinct().Count());
        Assert.Equal(26, pool.curLength);
        Assert.All(taken, t => Assert.Same(pool.Transform, t!.Transform.Parent));
        // poolLength counts idle copies only, so it is 0 while curLength stands at 26.
        Assert.Equal(0, pool.poolLength);
    }

    [Fact]
    public void At_the_limit_with_nothing_idle_nothing_is_handed_out_and_one_warning_says_so()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 0, max: 3);
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(pool.Take_From_Pool());
        }

        Assert.False(pool.IsObjectAvailable());
        Assert.Null(pool.Take_From_Pool());

        // Asking IsObjectAvailable logs nothing; the single warning comes from the failed take.
        var warning = Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Pool Limit reached.", warning.Message);
        Assert.Equal("Pool", warning.Context);
        Assert.Equal(3, pool.curLength);
    }

    [Fact]
    public void The_last_copy_returned_is_the_first_handed_out()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 0, max: 5);
        var a = pool.Take_From_Pool()!;
        var b = pool.Take_From_Pool()!;

        pool.Return_To_Pool(a);
        pool.Return_To_Pool(b);

        // Idle copies are used as a stack: b went in last and comes out first.
        Assert.Same(b, pool.Take_From_Pool());
        Assert.Same(a, pool.Take_From_Pool());
        // Nothing is idle now, but only 2 of 5 copies exist, so room to make another also counts
        // as available.
        Assert.True(pool.IsObjectAvailable());
    }

    [Fact]
    public void Returning_the_same_copy_twice_keeps_one_entry_and_warns_once()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 0, max: 5);
        var a = pool.Take_From_Pool()!;

        pool.Return_To_Pool(a);
        pool.Return_To_Pool(a);

        Assert.Single(pool.objPool);
        Assert.Equal(1, pool.poolLength);
        Assert.Equal(1, game.Warnings("Trying to add same inside object to pool again"));
    }

    [Fact]
    public void An_initial_length_at_the_limit_is_refused_but_copies_are_still_made_on_demand()
    {
        using var game = new TestGame();
        // The initial length has to be below the limit. At 4 of 4 the pool logs an error and makes
        // no copies at the start, yet the limit of 4 still holds for later requests.
        var pool = MakePool(game, init: 4, max: 4);

        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Stupid Limitations -_-!");
        Assert.Empty(pool.objPool);
        Assert.Equal(0, pool.curLength);
        Assert.NotNull(pool.Take_From_Pool());
        Assert.Equal(1, pool.curLength);
    }

    [Fact]
    public void A_pool_that_handles_active_state_hides_idle_copies_and_shows_handed_out_ones()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 2, max: 5, handleActive: true);
        Assert.All(pool.objPool, o => Assert.False(o.ActiveSelf));

        var taken = pool.Take_From_Pool()!;
        Assert.True(taken.ActiveSelf);
        pool.Return_To_Pool(taken);
        Assert.False(taken.ActiveSelf);
        Assert.True(pool.Take_From_Pool()!.ActiveSelf);
    }

    [Fact]
    public void A_pool_that_does_not_handle_active_state_leaves_it_to_the_user_both_ways()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 2, max: 5);
        Assert.All(pool.objPool, o => Assert.True(o.ActiveSelf));

        var taken = pool.Take_From_Pool()!;
        taken.SetActive(false);
        pool.Return_To_Pool(taken);
        Assert.False(taken.ActiveSelf);
        // The copy just returned comes out first, still inactive as the user left it.
        Assert.False(pool.Take_From_Pool()!.ActiveSelf);

        var other = pool.Take_From_Pool()!;
        pool.Return_To_Pool(other);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void Roll_back_returns_the_handed_out_children_but_not_those_moved_elsewhere()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 3, max: 10);
        var stays = pool.Take_From_Pool()!;
        var moved = pool.Take_From_Pool()!;
        moved.Transform.SetParent(new GameObject("Mover").Transform);

        pool.RollBack();

        // One copy was idle all along and stays came back, which makes 2; moved is no longer a
        // child of the pool and is left out.
        Assert.Equal(2, pool.objPool.Count);
        Assert.Contains(stays, pool.objPool);
        Assert.DoesNotContain(moved, pool.objPool);
        // The copy that was already idle is passed over and not returned a second time, which
        // would have warned.
        Assert.Equal(0, game.Warnings("Trying to add"));
    }

    [Fact]
    public void A_foreign_object_is_accepted_and_handed_out_without_counting_toward_the_limit()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 0, max: 1);
        var stranger = new GameObject("Stranger");

        pool.Return_To_Pool(stranger);

        Assert.Same(stranger, pool.Take_From_Pool());
        // curLength counts only copies the pool made itself, so the stranger does not use up the
        // limit of 1.
        Assert.Equal(0, pool.curLength);
    }

    [Fact]
    public void An_idle_copy_destroyed_by_someone_else_is_never_handed_out()
    {
        using var game = new TestGame();
        var pool = MakePool(game, init: 2, max: 3);
        // The end of the list is the next copy to be handed out, so destroying it puts the dead
        // entry right in the way.
        var top = pool.objPool[^1];
        Zarnfall.Runtime.Objects.Object.Destroy(top);
        game.Host.StepFrames(1);

        var taken = pool.Take_From_Pool();

        Assert.NotNull(taken);
        Assert.True(taken!.IsAlive);
        // Both entries are gone: the dead one was dropped and the live one below it was handed
        // out.
        Assert.Empty(pool.objPool);
    }
}
