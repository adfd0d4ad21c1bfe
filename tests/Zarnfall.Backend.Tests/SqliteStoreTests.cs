/*
 * Puts the SQLite store under parallel writers and checks what it has kept. One test mixes writes
 * that throw with writes that succeed, and the other closes the store and opens a second one on
 * the same file. TryUseNonce serves as the probe: it gives true for a nonce still free, so trying
 * one again shows whether the earlier write stuck.
 */
using Zarnfall.Backend.Core.Storage;

namespace Zarnfall.Backend.Tests;

public sealed class SqliteStoreTests
{
    [Fact]
    public void Writes_committed_together_keep_their_own_outcome_when_one_of_them_fails()
    {
        using var test = StoreKind.Create(StoreKind.Sqlite);
        using var store = test.Open();
        store.Migrate();

        var outcomes = Enumerable.Range(0, 200).AsParallel().WithDegreeOfParallelism(16).Select(i =>
        {
            try
            {
                return store.Write(s =>
                {
                    s.TryUseNonce("n" + i, long.MaxValue);
                    return i % 3 == 0 ? throw new InvalidOperationException("fails after its insert") : true;
                });
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }).ToList();

        // The multiples of 3 from 0 to 198 are 67 values, so 67 writes throw and 133 return true.
        Assert.Equal(133, outcomes.Count(o => o));
        for (var i = 0; i < 200; i++)
        {
            // A nonce that is still free was rolled back with its failing write; the others stuck.
            var free = store.Write(s => s.TryUseNonce("n" + i, long.MaxValue));
            Assert.Equal(i % 3 == 0, free);
        }
    }

    [Fact]
    public void A_store_reopened_on_the_same_file_sees_every_acknowledged_write()
    {
        using var test = StoreKind.Create(StoreKind.Sqlite);
        using (var first = test.Open())
        {
            first.Migrate();
            Parallel.For(0, 100, i => first.Write(s => s.TryUseNonce("k" + i, long.MaxValue)));
        }

        using var second = test.Open();
        second.Migrate();
        Assert.All(Enumerable.Range(0, 100), i => Assert.False(second.Write(s => s.TryUseNonce("k" + i, long.MaxValue))));
    }
}
