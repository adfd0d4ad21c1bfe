/*
 * Builds the achievements list, the leaderboard and the sign-in dialog from code, on one canvas
 * that is made on first need and made again once its scene has taken it away. The two lists are
 * throwaway: showing one closes whichever is open, draws a new root from the figures passed in,
 * and that root destroys itself after sliding out. The sign-in dialog is kept instead, and
 * AskForName opens it again with new callbacks as long as it is alive. Screen returns its root
 * inactive, so a caller fills the card first and then passes the root to Open.
 */
using System.Globalization;
using System.Numerics;
using Zarnfall.Fx;
using Zarnfall.Platform;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Rendering.Text;
using Zarnfall.Runtime.UI;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Content;

/// <summary>
/// The desktop games services' screens, drawn by the game over whatever scene is showing: the
/// sign-in dialog, the achievements list and the leaderboard. Each is built when asked for, on a
/// canvas above every other in the current scene, and goes with that scene.
/// </summary>
public sealed class GamesServicesScreens : IGamesServicesScreens
{
    /// <summary>
    /// Over the game scene's own canvases (0, 10 and 20), but under the house banner (2900) and the
    /// full-screen ad card (3000).
    /// </summary>
    public const int SortingOrder = 900;
    public const string AchievementsPanel = "AchievementsScreen";
    public const string LeaderboardPanel = "LeaderboardScreen";
    public const string SignInPanel = "SignInDialog";
    public const string CloseButton = "Close";

    /// <summary>How a leaderboard line shows its date.</summary>
    public const string DateFormat = "d MMM";

    /// <summary>
    /// Anchors are fractions of the parent, measured from its bottom left. Offsets from Top are
    /// therefore negative to go down the card.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// These references can outlive their objects, since a scene change takes the canvas and its
    /// children away. The canvas and the dialog are therefore tested with IsAlive, not just for
    /// null, before they are used again.
    /// </summary>
    private GameObject? _canvas;
    private GameObject? _achievements;
    private GameObject? _leaderboard;
    private SignInDialog? _dialog;

    /// <summary>The sign-in dialog of the current scene, or null when none was asked for there.</summary>
    public SignInDialog? Dialog => _dialog is { IsAlive: true } d ? d : null;

    /// <summary>The screen now open (achievements or leaderboard), or null.</summary>
    public GameObject? OpenScreen => UIPanel.IsOpen(_achievements) ? _achievements : UIPanel.IsOpen(_leaderboard) ? _leaderboard : null;

    public void AskForName(string suggestion, Func<string, string?> check, Action<string?> done)
    {
        // A list shares the dialog's canvas, so it is sent away before the dialog opens.
        CloseScreens();
        if (Dialog is null)
        {
            // Reached on the first request and again after a scene change, because Dialog reads as
            // null once the old one is no longer alive.
            _dialog = BuildDialog(Canvas());
        }
        _dialog!.Open(suggestion, check, done);
    }

    private GameObject Canvas()
    {
        // The pattern fails for null as well as for a canvas that died with its scene, so both
        // cases build a new one.
        if (_canvas is not { IsAlive: true })
        {
            _canvas = UiKit.Canvas("GamesServicesCanvas", SortingOrder);
        }
        return _canvas;
    }

    public void ShowAchievements(IReadOnlyList<AchievementStatus> achievements)
    {
        // This has to come before the field is assigned below: otherwise the reference to a list
        // already open would be overwritten and CloseScreens could no longer reach it.
        CloseScreens();
        var (root, card) = Screen(AchievementsPanel, "Achievements");
        int unlocked = achievements.Count(a => a.IsUnlocked);
        UiKit.Text(card, "Count", $"{unlocked} of {achievements.Count} unlocked", 40f, UiKit.DimTextColor, Top, new Vector2(860f, 60f), new Vector2(0f, -175f));
        // Rows share 1180 units but never grow past 112. Up to 10 achievements keep the full 112;
        // 20 get 59 each. The last row thus ends at most 1430 below the card's top, clear of the
        // Close button, whose top edge is at 1480.
        float rowHeight = Math.Min(112f, 1180f / Math.Max(1, achievements.Count));
        for (int i = 0; i < achievements.Count; i++)
        {
            // Ten units of each row's share are left as the gap to the next.
            AchievementRow(card, achievements[i], new Vector2(0f, -250f - rowHeight * i), rowHeight - 10f);
        }
        _achievements = Open(root);
    }

    public void ShowLeaderboard(string title, IReadOnlyList<LeaderboardEntry> entries)
    {
        CloseScreens();
        var (root, card) = Screen(LeaderboardPanel, "Classic leaderboard");
        UiKit.Text(card, "Scope", title, 42f, UiKit.DimTextColor, Top, new Vector2(860f, 60f), new Vector2(0f, -175f));
        // With no entries the loop below draws nothing, but the screen still opens, with this text
        // in place of the rows.
        if (entries.Count == 0)
        {
            UiKit.Text(card, "Empty", "No scores this week yet.\nPlay a Classic game to set one.", 44f, UiKit.TextColor, Center, new Vector2(820f, 200f), new Vector2(0f, 60f));
        }
        var c = CultureInfo.CurrentCulture;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // The pitch is fixed here, unlike the achievements': 100 for the row and 12 for the
            // gap. The tenth row starts at -1308 and ends at -1408, above the Close button's top
            // edge at -1480.
            float y = -300f - i * 112f;
            var row = UiKit.Node(card, "Row" + e.Rank, Top, new Vector2(880f, 100f), new Vector2(0f, y));
            var bg = row.AddComponent<UIImage>();
            bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
            bg.Type = ImageType.Sliced;
            // The highlight follows the entry's Rank, not its place in the list, so entries
            // sharing rank 1 are all tinted.
            bg.Color = e.Rank == 1 ? new Color(1f, 0.7f, 0.28f, 0.22f) : new Color(1f, 1f, 1f, 0.06f);
            var left = new Vector2(0f, 0.5f);
            // Positions are the cells' left edges (a layout's pivot follows its anchor).
            UiKit.Text(row, "Rank", e.Rank.ToString(c), 44f, e.Rank == 1 ? UiKit.Accent : UiKit.DimTextColor, left, new Vector2(90f, 80f), new Vector2(20f, 0f), bold: true);
            UiKit.Text(row, "Name", e.PlayerName, 40f, UiKit.TextColor, left, new Vector2(330f, 80f), new Vector2(130f, 0f), TextAnchor.MiddleLeft);
            // Cells span 20-110, 130-460, 470-690 and 710-860 of the 880-unit row; widening one
            // means moving those after it. The format groups digits by the player's culture and
            // still prints a zero score as 0.
            UiKit.Text(row, "Score", e.Score.ToString("#,0", c), 44f, UiKit.TextColor, left, new Vector2(220f, 80f), new Vector2(470f, 0f), TextAnchor.MiddleRight, bold: true);
            UiKit.Text(row, "Date", e.At.ToLocalTime().ToString(DateFormat, c), 34f, UiKit.DimTextColor, left, new Vector2(150f, 80f), new Vector2(710f, 0f), TextAnchor.MiddleRight);
        }
        _leaderboard = Open(root);
    }

    /// <summary>Closes the achievements or leaderboard screen (it slides away, then goes).</summary>
    public void CloseScreens()
    {
        // Hiding only starts the slide. The fields are cleared at once, so OpenScreen is null from
        // here on while the old root finishes its exit and destroys itself.
        UIPanel.Hide(_achievements);
        UIPanel.Hide(_leaderboard);
        _achievements = _leaderboard = null;
    }

    private static GameObject Open(GameObject root)
    {
        UIPanel.Show(root);
        return root;
    }

    /// <summary>
    /// Makes the frame both lists share: shade, card, title and Close button. The root comes back
    /// inactive.
    /// </summary>
    private (GameObject Root, GameObject Card) Screen(string name, string title)
    {
        var root = UiKit.Shade(Canvas(), name, UiKit.ShadeColor);
        var card = UiKit.Node(root, "Card", Center, new Vector2(960f, 1640f), Vector2.Zero);
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor;
        UiKit.Text(card, "Title", title, 76f, UiKit.Accent, Top, new Vector2(860f, 110f), new Vector2(0f, -95f), bold: true);
        UiKit.Button(card, CloseButton, "Close", UiKit.Quiet, new Vector2(0.5f, 0f), new Vector2(420f, 120f), new Vector2(0f, 40f), CloseScreens, GameSprites.Cross);
        // Built for one showing: once slid away it is gone, and the next showing reads fresh figures.
        var panel = PanelTweens.SlideUp(root, card);
        // Cancelling through the focus scope takes the same path as the Close button, so the
        // fields are cleared either way.
        root.GetComponent<UIFocusScope>()!.Cancel = CloseScreens;
        root.SetActive(false);
        panel.onClosed.AddListener(() => RuntimeObject.Destroy(root));
        return (root, card);
    }

    /// <summary>
    /// Sizes and offsets are shares of the row's height, so text and icon shrink with the row when
    /// the list is long. Colours and icon follow IsUnlocked, while the status on the right follows
    /// UnlockedAt.
    /// </summary>
    private static void AchievementRow(GameObject card, AchievementStatus a, Vector2 at, float height)
    {
        var d = a.Definition;
        var row = UiKit.Node(card, d.Id, Top, new Vector2(880f, height), at);
        var bg = row.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = a.IsUnlocked ? new Color(0.35f, 0.82f, 0.6f, 0.16f) : new Color(1f, 1f, 1f, 0.05f);
        var left = new Vector2(0f, 0.5f);
        float icon = height * 0.62f;
        // Positions are edges on the anchor's side (a layout's pivot follows its anchor).
        UiKit.Image(row, "Icon", a.IsUnlocked ? Sprites.Star : Sprites.Ring, a.IsUnlocked ? UiKit.Accent : UiKit.Quiet, left, new Vector2(icon, icon), new Vector2(height * 0.3f, 0f));
        var nameColor = a.IsUnlocked ? UiKit.TextColor : UiKit.DimTextColor;
        // The icon runs from 0.3 to 0.92 of the height and the text starts at 1.07. At height 102
        // that is about 109, and the width of 590 - textAt ends the text at 590 whatever the
        // height, short of the status column at 620.
        float textAt = height * 0.45f + icon;
        UiKit.Text(row, "Name", d.Name, height * 0.34f, nameColor, left, new Vector2(590f - textAt, height * 0.45f), new Vector2(textAt, height * 0.2f), TextAnchor.MiddleLeft, bold: true);
        UiKit.Text(row, "Description", d.Description, height * 0.26f, UiKit.DimTextColor, left, new Vector2(590f - textAt, height * 0.38f), new Vector2(textAt, -height * 0.22f), TextAnchor.MiddleLeft);
        var c = CultureInfo.CurrentCulture;
        var right = new Vector2(1f, 0.5f);
        // The status has three forms, tried in order: the local date of unlocking, then steps with
        // a bar for an incremental achievement, then "Locked".
        if (a.UnlockedAt is DateTimeOffset when)
        {
            UiKit.Text(row, "Status", when.ToLocalTime().ToString("d MMM yyyy", c), height * 0.28f, UiKit.Good, right, new Vector2(230f, height * 0.6f), new Vector2(-30f, 0f), TextAnchor.MiddleRight);
            return;
        }
        if (d.IsIncremental)
        {
            UiKit.Text(row, "Status", $"{a.Steps.ToString("#,0", c)} / {d.Steps.ToString("#,0", c)}", height * 0.26f, UiKit.DimTextColor, right,
                new Vector2(230f, height * 0.4f), new Vector2(-30f, height * 0.14f), TextAnchor.MiddleRight);
            var track = UiKit.Image(row, "Track", Sprites.RoundedSquare, new Color(1f, 1f, 1f, 0.1f), right, new Vector2(210f, 16f), new Vector2(-30f, -height * 0.2f), sliced: true);
            var bar = UiKit.Image(track.GameObject, "Bar", Sprites.RoundedSquare, UiKit.Cool, Center, new Vector2(210f, 16f), Vector2.Zero, sliced: true);
            bar.FillMethod = FillMethod.Horizontal;
            // The cast keeps the division fractional: 25 of 100 steps fills 0.25 of the bar.
            bar.FillAmount = (float)a.Steps / d.Steps;
            return;
        }
        UiKit.Text(row, "Status", "Locked", height * 0.28f, UiKit.DimTextColor, right, new Vector2(230f, height * 0.6f), new Vector2(-30f, 0f), TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Wires the dialog's parts to its component and returns it inactive; AskForName then opens it.
    /// </summary>
    private static SignInDialog BuildDialog(GameObject canvas)
    {
        var root = UiKit.Shade(canvas, SignInPanel, UiKit.ShadeColor);
        var dialog = root.AddComponent<SignInDialog>();
        var card = UiKit.Node(root, "Card", Center, new Vector2(900f, 760f), new Vector2(0f, 120f));
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = Sprites.Get(Sprites.RoundedSquare);
        bg.Type = ImageType.Sliced;
        bg.Color = UiKit.PanelColor;
        UiKit.Text(card, "Title", "Sign in", 76f, UiKit.Accent, Top, new Vector2(800f, 110f), new Vector2(0f, -90f), bold: true);
        UiKit.Text(card, "Prompt", "Choose your player name", 42f, UiKit.TextColor, Top, new Vector2(800f, 60f), new Vector2(0f, -215f));
        var box = UiKit.Image(card, "Field", Sprites.RoundedSquare, new Color(1f, 1f, 1f, 0.1f), Top, new Vector2(780f, 120f), new Vector2(0f, -305f), sliced: true);
        dialog.field = UiKit.Text(box.GameObject, "Text", "", 52f, UiKit.TextColor, Center, new Vector2(720f, 100f), Vector2.Zero, TextAnchor.MiddleLeft);
        dialog.reason = UiKit.Text(card, "Reason", "", 34f, UiKit.DimTextColor, Top, new Vector2(780f, 60f), new Vector2(0f, -445f));
        // Two 360-wide buttons centred at -200 and 200 leave 40 units between them.
        var size = new Vector2(360f, 120f);
        UiKit.Button(card, "Cancel", "Cancel", UiKit.Quiet, new Vector2(0.5f, 0f), size, new Vector2(-200f, 110f), dialog.Cancel);
        dialog.signInButton = UiKit.Button(card, "SignIn", "Sign in", UiKit.Good, new Vector2(0.5f, 0f), size, new Vector2(200f, 110f), dialog.Submit);
        // 0.5625 is the card's 120-unit rise above the centre as a share of 1920. Change it
        // together with the card's position above.
        PanelTweens.SlideUp(root, card, new Vector2(0.5f, 0.5f + 120f / 1920f));
        // The letters are the field's, not the game's behind it; Space types.
        var scope = root.GetComponent<UIFocusScope>()!;
        // Focus follows the dialog's own state, read afresh at each call, as is the default button
        // below.
        scope.IsOpen = () => dialog.IsOpen;
        scope.Cancel = dialog.Cancel;
        scope.DefaultFocus = () => dialog.signInButton?.GameObject;
        scope.TypesText = true;
        dialog.scope = scope;
        root.SetActive(false);
        return dialog;
    }
}
