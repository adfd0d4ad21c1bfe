using Zarnfall.Content;
using Zarnfall.Replays;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>One recorded game in the menu's list: an ordinary button whose tap watches it.</summary>
public sealed class ReplayRow : Behaviour
{
    public UIButton? button;
    public UIText? dateTxt;
    public UIText? modeTxt;
    public UIText? scoreTxt;
    public UIText? lengthTxt;

    /// <summary>"BEST" on a personal best; "broken file" or "another build" on one that cannot be played.</summary>
    public UIText? noteTxt;

    public ReplayShelfItem? Item { get; private set; }

    public void Set(ReplayShelfItem item, ReplaysPanel owner)
    {
        Item = item;
        Put(dateTxt, item.DateText);
        Put(modeTxt, item.ModeText);
        Put(scoreTxt, item.ScoreText);
        Put(lengthTxt, item.LengthText);
        if (noteTxt is not null)
        {
            noteTxt.Text = item.Problem ?? (item.Best ? "BEST" : "");
            noteTxt.Color = item.Problem is null ? UiKit.Accent : UiKit.Warning;
        }
        if (button is not null)
        {
            button.Interactable = item.Watchable;
            button.OnClick.AddListener(() => owner.Watch(item));
        }
    }

    private static void Put(UIText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
