using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// The menu's games-services buttons as one piece: achievements, leaderboard, and the connect button
/// that becomes the signed-in player's name. The operations carry the menu's button names so they
/// can move into the menu as they are.
/// </summary>
public sealed class MenuGamesButtons : Behaviour
{
    public const string AchievementsButton = "Achievements";
    public const string LeaderboardButton = "Leaderboard";
    public const string ConnectButton = "Connect";

    public UIButton? connect;
    public UIText? connectLabel;
    private bool _shownSignedIn;

    /// <summary>Adds the buttons to <paramref name="canvas"/>, centred on <paramref name="at"/> (canvas units from the middle).</summary>
    public static MenuGamesButtons Build(GameObject canvas, Vector2 at)
    {
        var center = new Vector2(0.5f, 0.5f);
        var root = UiKit.Node(canvas, "GamesServices", center, new Vector2(600f, 360f), at);
        var buttons = root.AddComponent<MenuGamesButtons>();
        var size = new Vector2(600f, 110f);
        UiKit.Button(root, AchievementsButton, "Achievements", UiKit.Cool, center, size, new Vector2(0f, 125f), buttons.UI_ShowAchievementBoard, Sprites.Star);
        UiKit.Button(root, LeaderboardButton, "Leaderboard", UiKit.Cool, center, size, new Vector2(0f, 0f), buttons.UI_ShowLeaderBoard, GameSprites.Check);
        buttons.connect = UiKit.Button(root, ConnectButton, "Sign in", UiKit.Quiet, center, new Vector2(600f, 90f), new Vector2(0f, -115f), () => buttons.UI_ConnectToGamesServices(true));
        buttons.connectLabel = buttons.connect.GameObject.Transform.Find("Label")?.GameObject.GetComponent<UIText>();
        return buttons;
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (SocialConnect.IsAuthenticated != _shownSignedIn)
        {
            Refresh();
        }
    }

    /// <summary>Signs in to the games services; the argument is ignored.</summary>
    public void UI_ConnectToGamesServices(bool status) => SocialConnect.SignIn(null);

    public void UI_ShowAchievementBoard() => SocialConnect.ShowAchievementUI();

    public void UI_ShowLeaderBoard()
    {
        if (GameManager.inst is { CurGameMode: GameMode.Challenge })
        {
            // The weekly Challenge board is the backend's view, not the games services' screen.
            Screen_Global.inst?.challengeLeaderboard?.Show();
            return;
        }
        SocialConnect.ShowLeaderboardUI();
    }

    private void Refresh()
    {
        _shownSignedIn = SocialConnect.IsAuthenticated;
        if (connectLabel is not null)
        {
            connectLabel.Text = _shownSignedIn ? "Signed in as " + SocialConnect.UserName : "Sign in";
        }
        if (connect is not null)
        {
            connect.Interactable = !_shownSignedIn;
        }
    }
}
