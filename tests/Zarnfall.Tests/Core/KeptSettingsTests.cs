using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests.Core;

/// <summary>
/// The switches read on every tile hit are kept between reads: whatever changes the store behind them,
/// the next read must see it.
/// </summary>
public sealed class KeptSettingsTests
{
    /// <summary>A store built on the memory one that fills its entries itself, as a file or a game being restored does.</summary>
    public sealed class LoadingPreferences : MemoryPreferences
    {
        public void Load(string key, int value) => Entries[key] = PreferenceValue.Of(value);
    }

    public static TheoryData<string, string, int?, Action<LoadingPreferences, string>, bool> Changes() => new()
    {
        { "set straight on the store, as a replay's starting values are", PlayerSettings.LargerNumbersKey, null, (s, k) => s.SetInt(k, 1), true },
        { "set straight on the store", PlayerSettings.ReduceFlashesKey, null, (s, k) => s.SetInt(k, 1), true },
        { "switched on through the setting", PlayerSettings.LargerNumbersKey, null, (_, _) => PlayerSettings.LargerNumbers = true, true },
        { "switched off through the setting", PlayerSettings.ReduceFlashesKey, 1, (_, _) => PlayerSettings.ReduceFlashes = false, false },
        { "its entry deleted", PlayerSettings.LargerNumbersKey, 1, (s, k) => s.DeleteKey(k), false },
        { "every entry deleted", PlayerSettings.ReduceFlashesKey, 1, (s, _) => s.DeleteAll(), false },
        { "loaded into the store's entries", PlayerSettings.LargerNumbersKey, null, (s, k) => s.Load(k, 1), true },
        { "reloaded into the store's entries", PlayerSettings.ReduceFlashesKey, 1, (s, k) => s.Load(k, 0), false },
        { "another entry written", PlayerSettings.LargerNumbersKey, 1, (s, _) => s.SetInt("Other", 3), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_switch_reads_what_its_store_holds_after_the_store_changes(string change, string key, int? start,
        Action<LoadingPreferences, string> apply, bool expected)
    {
        var store = new LoadingPreferences();
        if (start is int v)
        {
            store.SetInt(key, v);
        }
        using var host = new HeadlessHost(new RuntimeOptions { Preferences = store });
        bool Read() => key == PlayerSettings.LargerNumbersKey ? PlayerSettings.LargerNumbers : PlayerSettings.ReduceFlashes;
        Assert.Equal(start == 1, Read());
        Assert.Equal(start == 1, Read());

        apply(store, key);

        Assert.True(expected == Read(), change);
    }

    [Fact]
    public void A_kept_switch_is_read_from_the_current_context_s_own_store()
    {
        var on = new MemoryPreferences();
        on.SetInt(PlayerSettings.LargerNumbersKey, 1);
        var off = new MemoryPreferences();
        using var first = new HeadlessHost(new RuntimeOptions { Preferences = on });
        Assert.True(PlayerSettings.LargerNumbers);
        // Both stores have seen one change: only which store it is tells them apart.
        off.SetInt("Other", 1);
        using var second = new HeadlessHost(new RuntimeOptions { Preferences = off });
        Assert.False(PlayerSettings.LargerNumbers);
        first.Context.MakeCurrent();
        Assert.True(PlayerSettings.LargerNumbers);
    }
}
