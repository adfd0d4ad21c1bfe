using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Replays;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// The menu's list of recorded games: date, mode, score and length, newest first, personal bests
/// marked, a row per game in a scrolling list (wheel, drag; the keyboard and a controller move among the
/// rows as in every panel). A row's press opens the game in the replay viewer; a file that cannot be
/// played shows why and opens nothing. Each opening reads the folder again.
/// </summary>
public sealed class ReplaysPanel : Behaviour
{
    public UIPanel? panel;
    public UIScrollList? list;
    public ObjectTemplate? rowTemplate;

    /// <summary>Shown instead of the list while there is no replay.</summary>
    public UIText? emptyTxt;

    /// <summary>A line under the list: what the last choice did (a refusal), or the keys.</summary>
    public UIText? statusTxt;

    public const string Hint = "Choose a game to watch it";

    private readonly List<ReplayRow> _rows = new();

    public IReadOnlyList<ReplayRow> Rows => _rows;

    public void Show()
    {
        var setup = GameSetup.Current;
        var library = new ReplayLibrary(setup.ReplayFolder ?? ReplayLibrary.InDataFolder(setup.DataFolder).Folder);
        IReadOnlyList<ReplayShelfItem> items;
        try
        {
            items = ReplayShelf.Read(library);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replays folder '{library.Folder}' cannot be read: {e.Message}");
            items = Array.Empty<ReplayShelfItem>();
        }
        Fill(items);
        panel?.Open();
    }

    public void Hide() => panel?.Close();

    /// <summary>Replaces the rows with one per item (in the order given).</summary>
    public void Fill(IReadOnlyList<ReplayShelfItem> items)
    {
        foreach (var row in _rows)
        {
            if (row.IsAlive)
            {
                Destroy(row.GameObject);
            }
        }
        _rows.Clear();
        if (list is not null && rowTemplate is not null)
        {
            foreach (var item in items)
            {
                var go = rowTemplate.Instantiate(list.Content.Transform);
                go.Transform.LocalScale = System.Numerics.Vector3.One;
                if (go.GetComponent<ReplayRow>() is ReplayRow row)
                {
                    row.Set(item, this);
                    _rows.Add(row);
                }
            }
            list.ScrollPosition = 0;
        }
        emptyTxt?.GameObject.SetActive(_rows.Count == 0);
        if (statusTxt is not null)
        {
            statusTxt.Text = _rows.Count == 0 ? "" : Hint;
        }
    }

    /// <summary>Opens the row's game in the viewer; a file that cannot be played opens nothing.</summary>
    public void Watch(ReplayShelfItem item)
    {
        if (!item.Watchable)
        {
            return;
        }
        if (!GameSetup.Current.ReplayWatcher.Watch(item.Entry.Path) && statusTxt is not null)
        {
            statusTxt.Text = "Replays can be watched in the game's window only";
        }
    }
}
