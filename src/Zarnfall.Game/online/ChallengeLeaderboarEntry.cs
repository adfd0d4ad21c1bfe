using System.Globalization;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Online;

/// <summary>One row of the weekly Challenge board: rank, name and score (the picture slot is left as it is).</summary>
public sealed class ChallengeLeaderboarEntry : Behaviour
{
    public UIImage? profileImage;
    public UIText? scoreTxt;
    public UIText? nameTxt;
    public UIText? rankTxt;

    /// <summary>Shown when the server verified the entry's game: plays it in the replay viewer.</summary>
    public UIButton? watchButton;

    /// <summary>The stored replay of the entry's verified game, or null.</summary>
    public string? replayId;

    /// <summary>Lit on the signed-in player's own row.</summary>
    public UIImage? ownMark;

    /// <summary>Fills the row: the score ("0" when absent), the name as plain text, the rank. <paramref name="picURL"/> is not read.</summary>
    public void SetEntry(int rank, string name, long? score, string? picURL)
    {
        if (scoreTxt is not null)
        {
            scoreTxt.Text = (score ?? 0).ToString("#,0", CultureInfo.InvariantCulture);
        }
        if (nameTxt is not null)
        {
            // Names come from players: never read as markup.
            nameTxt.RichText = false;
            nameTxt.Text = name;
        }
        if (rankTxt is not null)
        {
            rankTxt.Text = rank.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Offers "Watch" for a verified game's replay; null hides it.</summary>
    public void SetReplay(string? id)
    {
        replayId = id;
        if (watchButton is not null)
        {
            watchButton.GameObject.SetActive(id is not null);
        }
    }

    /// <summary>Back to an empty row (no name, no score, no rank).</summary>
    public void Clear()
    {
        SetReplay(null);
        foreach (var label in new[] { scoreTxt, nameTxt, rankTxt })
        {
            if (label is not null)
            {
                label.Text = "";
            }
        }
        MarkOwn(false);
    }

    public void MarkOwn(bool own)
    {
        if (ownMark is not null)
        {
            ownMark.GameObject.SetActive(own);
        }
    }
}
