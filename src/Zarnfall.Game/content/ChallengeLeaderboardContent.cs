/*
 * Builds the weekly leaderboard panel once, wires it to its ChallengeLeaderboard view and returns
 * that view with the panel hidden. Build lays out the card, the three podium rows, the scrolling
 * list and the player's own line, storing in the view the parts it fills later. Row makes the
 * podium rows at once and the list rows on demand through an object template, so both kinds share
 * one structure and differ in colour and size. Clicks return to the view through Hide and Watch.
 */
using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Online;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Content;

/// <summary>
/// The weekly Challenge board's panel: a card with the week, three podium rows for the top three, a
/// scrolling list for the rest and the player's own line, sliding up to open.
/// </summary>
public static class ChallengeLeaderboardContent
{
    public const string PanelName = "ChallengeLeaderboard";

    /// <summary>
    /// Used for both the row template's height and the wheel step, so scrolling stays in step with
    /// the rows when it changes.
    /// </summary>
    public const float RowHeight = 104f;

    /// <summary>The name of a row's button that plays the entry's verified game.</summary>
    public const string WatchButton = "Watch";

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 CardSize = new(940f, 1560f);

    /// <summary>Gold, silver and bronze for the podium rows.</summary>
    private static readonly Color[] Podium = { Color.FromHex("#ffd24a"), Color.FromHex("#d7dde8"), Color.FromHex("#e0975a") };

    public static ChallengeLeaderboard Build(GameObject canvas)
    {
        var panel = UiKit.Shade(canvas, PanelName, UiKit.ShadeColor);
        var card = UiKit.Node(panel, "Card", Center, CardSize, Vector2.Zero);
        // Alpha is forced to 1 so that the shaded scene behind does not show through the card.
        Background(card, UiKit.PanelColor.WithAlpha(1f));
        // Created before the buttons and rows, because the close button binds to its Hide and each
        // row's watch button captures it.
        var view = panel.AddComponent<ChallengeLeaderboard>();

        UiKit.Text(card, "Title", "WEEKLY CHALLENGE", 72f, UiKit.Accent, Top, new Vector2(700f, 100f), new Vector2(0f, -80f), bold: true);
        view.weekTxt = UiKit.Text(card, "Week", "This week", 38f, UiKit.DimTextColor, Top, new Vector2(700f, 60f), new Vector2(0f, -160f));
        UiKit.IconButton(card, "Close", GameSprites.Cross, UiKit.Quiet, Vector2.One, 100f, new Vector2(-36f, -36f), view.Hide);

        var leaders = new ChallengeLeaderboarEntry[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows sit 146 apart at y -230, -376 and -522; with a height of 130 that leaves 16
            // between them. Index 0 is first place.
            var row = UiKit.Node(card, "Leader" + (i + 1), Top, new Vector2(860f, 130f), new Vector2(0f, -230f - i * 146f));
            leaders[i] = Row(row, Podium[i], 58f, podium: true, view);
        }

        var listGo = UiKit.Node(card, "Others", Top, new Vector2(860f, 760f), new Vector2(0f, -680f));
        // A see-through graphic, so drags between rows scroll too.
        Background(listGo, new Color(1f, 1f, 1f, 0.03f));
        var list = listGo.AddComponent<UIScrollList>();
        list.Spacing = 10f;
        list.PaddingTop = 10f;
        list.PaddingBottom = 10f;
        list.PaddingSide = 10f;
        // One wheel step is 104 + 10 = 114, a row and its gap, so scrolling moves by whole rows.
        list.WheelStep = RowHeight + list.Spacing;
        view.list = list;
        view.entryContainer = list.Content.Transform;
        // The callback runs for each row the template builds, so every list row gets its own entry
        // and its own watch button. The object comes without the layout that UiKit.Node gives the
        // podium rows, so it is added before the contents.
        view.otherPlayerPref = new ObjectTemplate("LeaderboardRow", go =>
        {
            go.AddComponent<RectLayout>().SizeDelta = new Vector2(0f, RowHeight);
            Row(go, UiKit.TextColor, 46f, podium: false, view);
        });

        // A child of the card and not of the list, so the player's own line stays in place while
        // the list scrolls.
        var own = UiKit.Node(card, "Own", new Vector2(0.5f, 0f), new Vector2(860f, 110f), new Vector2(0f, 50f));
        Background(own, UiKit.Accent.WithAlpha(0.16f));
        view.ownTxt = UiKit.Text(own, "Text", "", 44f, UiKit.TextColor, Center, new Vector2(820f, 90f), Vector2.Zero, bold: true);

        view.panel = PanelTweens.SlideUp(panel, card);
        // Read from the panel that SlideUp has just returned, so it has to follow the line above.
        view.tween = view.panel.tween;
        view.leaders = leaders;
        panel.SetActive(false);
        return view;
    }

    /// <summary>One row: rank, name (plain text) and score on a tinted strip; the own-row mark starts hidden.</summary>
    private static ChallengeLeaderboarEntry Row(GameObject row, Color accent, float size, bool podium, ChallengeLeaderboard view)
    {
        // Podium strips carry a tint of their medal colour; list strips use a faint white,
        // whatever accent is passed.
        Background(row, podium ? accent.WithAlpha(0.14f) : new Color(1f, 1f, 1f, 0.06f));
        var entry = row.AddComponent<ChallengeLeaderboarEntry>();
        var mark = UiKit.Image(row, "Own", Sprites.RoundedSquare, UiKit.Accent.WithAlpha(0.3f), Center, Vector2.Zero, Vector2.Zero, sliced: true);
        // Anchors at opposite corners with a zero size delta make the mark fill its row, so the
        // same code fits podium and list rows. The zero size passed above is not its final size.
        mark.Layout.AnchorMin = Vector2.Zero;
        mark.Layout.AnchorMax = Vector2.One;
        mark.Layout.SizeDelta = Vector2.Zero;
        mark.GameObject.SetActive(false);
        entry.ownMark = mark;
        var left = new Vector2(0f, 0.5f);
        entry.profileImage = UiKit.Image(row, "Picture", Sprites.Circle, accent.WithAlpha(podium ? 0.9f : 0.35f), left,
            new Vector2(size * 1.2f, size * 1.2f), new Vector2(130f, 0f));
        entry.rankTxt = UiKit.Text(row, "Rank", "", size, podium ? accent : UiKit.DimTextColor, left, new Vector2(110f, size * 1.4f), new Vector2(14f, 0f),
            TextAnchor.MiddleCenter, bold: true);
        entry.nameTxt = UiKit.Text(row, "Name", "", size * 0.86f, UiKit.TextColor, left, new Vector2(220f, size * 1.4f), new Vector2(225f, 0f),
            TextAnchor.MiddleLeft, bold: podium);
        // Names are shown as typed: markup inside a name must not restyle the row. The box has a
        // fixed width of 220, so long names shrink instead of running into the neighbouring
        // columns.
        entry.nameTxt.RichText = false;
        entry.nameTxt.ShrinkToFit = true;
        entry.scoreTxt = UiKit.Text(row, "Score", "", size * 0.9f, podium ? accent : UiKit.Accent, new Vector2(1f, 0.5f), new Vector2(230f, size * 1.4f),
            new Vector2(-24f, 0f), TextAnchor.MiddleRight, bold: true);
        entry.scoreTxt.ShrinkToFit = true;
        // Only entries whose game the server replayed can be watched.
        entry.watchButton = UiKit.Button(row, WatchButton, "Watch", UiKit.Cool, new Vector2(1f, 0.5f), new Vector2(140f, 64f), new Vector2(-266f, 0f),
            () =>
            {
                // The id is read at click time, not when the row is built, so the button plays
                // whatever entry the row holds then. With a null id the click does nothing.
                if (entry.replayId is string id)
                {
                    view.Watch(id);
                }
            });
        // Hidden by default; whatever fills the entry has to show it when there is a replay to
        // watch.
        entry.watchButton.GameObject.SetActive(false);
        return entry;
    }

    /// <summary>
    /// Puts the image on the object itself, not on a child. The sliced type keeps the rounded
    /// corners their size, so one sprite serves the tall card as well as the flat rows.
    /// </summary>
    private static void Background(GameObject go, Color color)
    {
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = color;
    }
}
