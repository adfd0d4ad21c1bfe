using System.Globalization;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Play;

/// <summary>
/// On the game-over card in Challenge mode: "verifying" while the server replays the game, then the
/// score it accepted or the reason it refused it.
/// </summary>
public sealed class ScoreVerificationLabel : Behaviour
{
    public UIText? label;

    private ScoreVerification? _shown;

    protected override void Update()
    {
        var now = GameManager.IsClassic ? null : BackendManager.Instance?.LastVerification;
        if (ReferenceEquals(now, _shown) || label is null)
        {
            return;
        }
        _shown = now;
        label.Text = Describe(now);
    }

    /// <summary>The line the card shows for <paramref name="v"/>.</summary>
    public static string Describe(ScoreVerification? v) => v?.State switch
    {
        ScoreVerificationState.Verifying => "Verifying your game with the server...",
        ScoreVerificationState.Verified => string.Create(CultureInfo.InvariantCulture, $"Verified: {v.Score:#,0} is on the weekly board"),
        ScoreVerificationState.Refused => "Not counted: " + (v.Reason ?? "the server refused the score"),
        _ => "",
    };
}
