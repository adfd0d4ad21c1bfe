/*
 * Pins down which player names PlayerName.Check accepts. It returns null for a good name and hands
 * back the trimmed form, and otherwise returns the reason for refusal.
 */
using Zarnfall.Backend.Core;

namespace Zarnfall.Backend.Tests;

public sealed class PlayerNameTests
{
    /// <summary>
    /// Three and twenty characters are the accepted ends of the range. Each emoji here is four
    /// UTF-16 units, so the last name has a string length of 12 yet counts as three.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("  Ada Lovelace  ", "Ada Lovelace")]
    [InlineData("Zoë", "Zoë")]
    [InlineData("李小龍", "李小龍")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("👍🏽👍🏽👍🏽", "👍🏽👍🏽👍🏽")] // three skin-toned emoji are three characters
    public void Acceptable_names_are_kept_trimmed(string raw, string kept)
    {
        Assert.Null(PlayerName.Check(raw, out var name));
        Assert.Equal(kept, name);
    }

    /// <summary>
    /// "ab" and the 21-digit name fall just outside the range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ab")]
    [InlineData("123456789012345678901")]
    [InlineData("Ada\u0007")]
    [InlineData("Ada\nLovelace")]
    [InlineData("Ad\u200Ba")]          // zero-width space
    [InlineData("Ada\u202Eecalevol")]  // right-to-left override
    [InlineData("Ada\u2066x\u2069")]   // isolate controls
    [InlineData("Ada\u00A0Lovelace")]  // a space that is not an ordinary one
    [InlineData("Ada\uE000")]          // private use
    public void Unacceptable_names_say_why(string raw)
    {
        var reason = PlayerName.Check(raw, out _);

        Assert.False(string.IsNullOrWhiteSpace(reason));
    }

    [Fact]
    public void A_ten_thousand_character_name_is_refused()
    {
        Assert.NotNull(PlayerName.Check(new string('x', 10_000), out _));
    }
}
