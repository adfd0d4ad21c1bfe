using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Online;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Scenes;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// The menu's mode toggle and Play as one piece: Challenge is entered only after the games-services
/// sign-in and the load of the player's record; Play in Challenge first makes sure the record is the
/// signed-in player's. The operations carry the menu's names so they can move into the menu as they
/// are. With a start mode of Challenge in the setup, the menu switches on its first visit.
/// </summary>
public sealed class MenuModeSwitch : Behaviour
{
    public const string ModeButton = "Mode";

    public UIText? modeLabel;
    private bool _shownChallenge;

    /// <summary>
    /// A record load started here waits for the backend: Play and the toggle wait for it. A load the
    /// player gave up on (the connectivity dialog closed) ends the wait with the loading indicator.
    /// </summary>
    public static bool IsBusy
    {
        get => State.busy && BackendManager.Instance is { IsLoading: true };
        private set => State.busy = value;
    }

    private static RunState State => RunLong<RunState>.Get();

    /// <summary>Adds the toggle to <paramref name="canvas"/> at <paramref name="at"/> from <paramref name="anchor"/> (canvas units).</summary>
    public static MenuModeSwitch Build(GameObject canvas, Vector2 anchor, Vector2 at)
    {
        var center = new Vector2(0.5f, 0.5f);
        var root = UiKit.Node(canvas, "ModeSwitch", anchor, new Vector2(400f, 110f), at);
        var toggle = root.AddComponent<MenuModeSwitch>();
        var button = UiKit.Button(root, ModeButton, "Classic", UiKit.Quiet, center, new Vector2(400f, 110f), Vector2.Zero,
            () => toggle.Select_GameMode_Challenging(true));
        toggle.modeLabel = button.GameObject.Transform.Find("Label")?.GameObject.GetComponent<UIText>();
        return toggle;
    }

    protected override void Start()
    {
        Refresh();
        if (!State.startModeTried && GameSetup.Current.StartMode == GameMode.Challenge && GameManager.inst is { CurGameMode: GameMode.Classic })
        {
            State.startModeTried = true;
            Select_GameMode_Challenging(true);
        }
    }

    protected override void Update()
    {
        if (IsChallenge != _shownChallenge)
        {
            Refresh();
        }
    }

    private static bool IsChallenge => GameManager.inst is { CurGameMode: GameMode.Challenge };

    /// <summary>Switches mode; <paramref name="value"/> (the toggle's state) is ignored.</summary>
    public void Select_GameMode_Challenging(bool value) => ChangeGameMode();

    /// <summary>Challenge → Classic at once; Classic → Challenge after sign-in and a loaded record, else it stays Classic.</summary>
    public static void ChangeGameMode()
    {
        if (GameManager.inst is not GameManager gm || IsBusy)
        {
            return;
        }
        if (gm.CurGameMode == GameMode.Challenge)
        {
            gm.CurGameMode = GameMode.Classic;
            return;
        }
        IsBusy = true;
        SocialConnect.SignIn(signedIn =>
        {
            if (!signedIn)
            {
                IsBusy = false;
                return;
            }
            ChallengeUserData.Instance.Initialize(ready =>
            {
                IsBusy = false;
                if (ready && GameManager.inst is GameManager now)
                {
                    now.CurGameMode = GameMode.Challenge;
                }
            });
        });
    }

    /// <summary>Starts a game in the current mode; in Challenge once the record is the signed-in player's.</summary>
    public static void UI_Play()
    {
        if (GameManager.inst is not GameManager gm)
        {
            SceneLoader.LoadScene(GameScenes.Game);
            return;
        }
        if (IsBusy)
        {
            Log.Info("Play waits: the Challenge record is still loading.");
            return;
        }
        if (gm.CurGameMode == GameMode.Classic)
        {
            gm.LoadScene(GameScenes.Game);
            return;
        }
        IsBusy = true;
        ChallengeUserData.Instance.Initialize(ready =>
        {
            IsBusy = false;
            if (ready && GameManager.inst is GameManager now)
            {
                now.LoadScene(GameScenes.Game);
            }
        });
    }

    private void Refresh()
    {
        _shownChallenge = IsChallenge;
        if (modeLabel is not null)
        {
            modeLabel.Text = _shownChallenge ? "Mode: Challenge" : "Mode: Classic";
        }
    }

    private sealed class RunState
    {
        public bool busy;
        public bool startModeTried;
    }
}
