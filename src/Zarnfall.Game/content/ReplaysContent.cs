using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>The menu's "Replays" panel: a card with a header of columns over a scrolling list of games, sliding up to open.</summary>
public static class ReplaysContent
{
    public const string PanelName = "Replays";

    /// <summary>The menu's button that opens the panel.</summary>
    public const string OpenButton = "Replays";

    public const string RowName = "ReplayRow";

    public const string EmptyText = "No replays yet.\nEvery game you finish is kept here to watch again.";

    public const float RowHeight = 110f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 CardSize = new(940f, 1560f);

    /// <summary>Columns: date, mode, score, length, note (each label's left edge from the row's left, its width and alignment).</summary>
    private static readonly (float X, float Width, TextAnchor Align)[] Columns =
    {
        (16f, 276f, TextAnchor.MiddleLeft), (300f, 150f, TextAnchor.MiddleLeft), (450f, 150f, TextAnchor.MiddleRight),
        (606f, 114f, TextAnchor.MiddleRight), (728f, 108f, TextAnchor.MiddleCenter),
    };

    /// <summary>The list's rows sit this far in from its sides.</summary>
    private const float ListPadding = 10f;

    public static ReplaysPanel Build(GameObject canvas)
    {
        var panel = UiKit.Shade(canvas, PanelName, UiKit.ShadeColor);
        var card = UiKit.Node(panel, "Card", Center, CardSize, Vector2.Zero);
        Background(card, UiKit.PanelColor.WithAlpha(1f));
        var view = panel.AddComponent<ReplaysPanel>();

        UiKit.Text(card, "Title", "REPLAYS", 72f, UiKit.Accent, Top, new Vector2(700f, 100f), new Vector2(0f, -80f), bold: true);
        UiKit.IconButton(card, "Close", GameSprites.Cross, UiKit.Quiet, Vector2.One, 100f, new Vector2(-36f, -36f), view.Hide);

        var header = UiKit.Node(card, "Header", Top, new Vector2(860f, 60f), new Vector2(0f, -175f));
        string[] names = { "Date", "Mode", "Score", "Length", "" };
        for (int i = 0; i < names.Length; i++)
        {
            var label = UiKit.Text(header, names[i].Length == 0 ? "Note" : names[i], names[i], 34f, UiKit.DimTextColor, Left, new Vector2(Columns[i].Width, 50f),
                new Vector2(ListPadding + Columns[i].X, 0f), Columns[i].Align, bold: true);
            label.Wrap = false;
        }

        var listGo = UiKit.Node(card, "List", Top, new Vector2(860f, 1200f), new Vector2(0f, -215f));
        // A see-through graphic, so drags between rows scroll too.
        Background(listGo, new Color(1f, 1f, 1f, 0.03f));
        var list = listGo.AddComponent<UIScrollList>();
        list.Spacing = 10f;
        list.PaddingTop = 10f;
        list.PaddingBottom = 10f;
        list.PaddingSide = ListPadding;
        list.WheelStep = RowHeight + list.Spacing;
        view.list = list;
        view.rowTemplate = new ObjectTemplate(RowName, Row);

        var empty = UiKit.Text(listGo, "Empty", EmptyText, 44f, UiKit.DimTextColor, Center, new Vector2(760f, 300f), Vector2.Zero);
        empty.GameObject.SetActive(false);
        view.emptyTxt = empty;
        view.statusTxt = UiKit.Text(card, "Status", "", 34f, UiKit.DimTextColor, new Vector2(0.5f, 0f), new Vector2(860f, 70f), new Vector2(0f, 70f));

        view.panel = PanelTweens.SlideUp(panel, card);
        panel.SetActive(false);
        return view;
    }

    /// <summary>One game: an ordinary button (the keyboard and a controller reach it as any other) with a label per column.</summary>
    private static void Row(GameObject go)
    {
        go.AddComponent<RectLayout>().SizeDelta = new Vector2(0f, RowHeight);
        Background(go, new Color(1f, 1f, 1f, 0.07f));
        var row = go.AddComponent<ReplayRow>();
        row.button = go.AddComponent<UIButton>();
        row.dateTxt = Cell(go, "Date", 0, 34f, UiKit.TextColor, bold: false);
        row.modeTxt = Cell(go, "Mode", 1, 36f, UiKit.DimTextColor, bold: false);
        row.scoreTxt = Cell(go, "Score", 2, 42f, UiKit.Accent, bold: true);
        row.lengthTxt = Cell(go, "Length", 3, 36f, UiKit.TextColor, bold: false);
        // "broken file" and "another build" take two lines.
        row.noteTxt = Cell(go, "Note", 4, 28f, UiKit.Accent, bold: true, wrap: true);
    }

    private static UIText Cell(GameObject row, string name, int column, float size, Color color, bool bold, bool wrap = false)
    {
        var (x, width, align) = Columns[column];
        var t = UiKit.Text(row, name, "", size, color, Left, new Vector2(width, RowHeight * 0.8f), new Vector2(x, 0f), align, bold: bold);
        t.RichText = false;
        // One line, shrunk to fit its column rather than wrapped.
        t.Wrap = wrap;
        return t;
    }

    private static void Background(GameObject go, Color color)
    {
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = color;
    }
}
