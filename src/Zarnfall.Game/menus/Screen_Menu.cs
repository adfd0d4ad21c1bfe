using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Fx;
using Zarnfall.Online;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Menus;

/// <summary>
/// The main menu's operations, one per button: play, quit, the mode switch, the themes with the
/// decorative cannon that points at the chosen one, the shop's panels, the games services and the
/// screenshot share. The mode switch and Play are the mode toggle's (its record load is shared with
/// them); the games-services buttons are their own piece, reached through <see cref="gamesButtons"/>.
/// </summary>
public sealed class Screen_Menu : Behaviour
{
    /// <summary>The decorative cannon, turned towards the chosen theme's button.</summary>
    public PortableEffect? pointingCannon;

    public MenuGamesButtons? gamesButtons;

    /// <summary>The angle at which the decorative cannon points at theme <paramref name="theme"/>: 30° less per theme from 90° for theme 0.</summary>
    public static float CannonAngle(int theme) => (3 - theme) * 30f;

    protected override void Start()
    {
        // A game left from its pause menu leaves the clock slowed.
        Time.TimeScale = 1f;
        // On arrival the cannon already points at the theme; only a change turns it.
        if (pointingCannon is not null)
        {
            pointingCannon.Transform.LocalEulerAngles = new Vector3(0f, 0f, CannonAngle(CurrentTheme));
        }
        ResumePromptBox.ShowIfAny();
    }

    private static int CurrentTheme => Util_GlobalValues.GetInt(GameManager.GV_THEME, 4);

    public void UI_Play() => MenuModeSwitch.UI_Play();

    public void UI_Exit() => Application.Quit();

    /// <summary>Switches mode; <paramref name="value"/> (the toggle's state) is ignored.</summary>
    public void Select_GameMode_Challenging(bool value) => MenuModeSwitch.ChangeGameMode();

    /// <summary>Chooses theme <paramref name="index"/> (saved), shows it at once and turns the cannon to it.</summary>
    public void UI_SetTheme(int index)
    {
        if (Screen_Global.inst is Screen_Global global)
        {
            global.UI_SetTheme(index);
        }
        else if (ThemeManager.inst is ThemeManager themes && index >= 0 && index < themes.themes.Length)
        {
            Util_GlobalValues.Set_Value(GameManager.GV_THEME, index, true);
            themes.SetCurrentTheme(index);
        }
        else
        {
            Log.Warning($"There is no theme {index}.", this);
            return;
        }
        Cannon_PointAtTheme();
    }

    public void UI_ShowUpgade(bool status) => Screen_Global.inst?.UI_Show_Upgrade(status);

    public void Show_BoosterPopup(int id) => Screen_Global.inst?.UI_Show_Booster(id);

    public void Show_ZarnPopup() => Screen_Global.inst?.Buy_Zarns();

    /// <summary>Signs in to the games services; the argument is ignored.</summary>
    public void UI_ConnectToGamesServices(bool status) => SocialConnect.SignIn(null);

    public void UI_ShowAchievementBoard() => SocialConnect.ShowAchievementUI();

    /// <summary>The weekly Challenge board in Challenge mode, the games services' leaderboard in Classic.</summary>
    public void UI_ShowLeaderBoard()
    {
        if (gamesButtons is not null)
        {
            gamesButtons.UI_ShowLeaderBoard();
        }
        else if (GameManager.inst is { CurGameMode: GameMode.Challenge })
        {
            Screen_Global.inst?.challengeLeaderboard?.Show();
        }
        else
        {
            SocialConnect.ShowLeaderboardUI();
        }
    }

    public void UI_ShareScreenShot() => ScreenShare.Start();

    public void Cannon_PointAtTheme() => pointingCannon?.Tween_ZAngleTo(CannonAngle(CurrentTheme));
}
