/*
 * Checks which player names DisplayNames accepts, why it refuses others, and what it suggests from
 * the system user name. Check returns null for an accepted name and gives the trimmed form through
 * its out parameter; otherwise it returns the reason as text.
 */
using Zarnfall.Platform;

namespace Zarnfall.Tests.Platform;

public class DisplayNamesTests
{
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("   Zoë Q.  ", "Zoë Q.")]
    [InlineData("李小龍", "李小龍")]
    [InlineData("Player_42", "Player_42")]
    [InlineData("R2-D2 ⚡", "R2-D2 ⚡")]
    public void Acceptable_names_are_kept_trimmed(string raw, string kept)
    {
        Assert.Null(DisplayNames.Check(raw, out string name));
        Assert.Equal(kept, name);
    }

    /// <summary>
    /// Each row pairs a name with a piece of its refusal. Length is judged after trimming: "  ab  "
    /// has six characters but only two count. The 21-character row is one over the limit.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "at least 3" },
        { "  ab  ", "at least 3" },
        { new string('x', 21), "at most 20" },
        { new string('x', 10_000), "at most 20" },
        { "Bo\u0007b", "control" },
        { "Tab\tbed", "control" },
        { "Ann\u202Eeve", "direction" },
        { "Ann\u200Bie", "invisible" },
        { "\u200F\u200FAnn", "direction" },
        { "\U0001F600\U0001F600\U0001F600", "letter or digit" },
        { "!!! ???", "letter or digit" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_names_say_why(string raw, string reason)
    {
        Assert.Contains(reason, DisplayNames.Check(raw, out _));
    }

    /// <summary>
    /// An unacceptable system name is not repaired but replaced whole by "Player", even when only
    /// one character is at fault.
    /// </summary>
    [Theory]
    [InlineData("jdoe", "jdoe")]
    [InlineData("", "Player")]
    [InlineData("x", "Player")]
    [InlineData("evil\u202E", "Player")]
    public void The_dialog_suggests_the_system_user_name_only_when_it_is_acceptable(string system, string suggested)
    {
        Assert.Equal(suggested, DisplayNames.Suggestion(system));
    }
}
