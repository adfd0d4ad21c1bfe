/*
 * Checks when MenuModeSwitch.ChangeGameMode really changes the mode, with a ChallengeFixture whose
 * transport gives canned answers and counts the calls made. Entering Challenge has to wait for the
 * player's record, so the tests call the toggle and then step the game with Until; leaving takes
 * effect within the call itself.
 */
using Zarnfall.Core;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Tests.Online;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Menus;

public class MenuModeSwitchTests
{
    [Fact]
    public void The_toggle_enters_challenge_only_after_the_record_loaded_and_leaves_it_at_once_without_signing_in()
    {
        using var f = new ChallengeFixture();
        // Starts from an amount other than 4, so the 4 read after the switch cannot be this one
        // left over.
        GV.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT, 9, false);

        MenuModeSwitch.ChangeGameMode();
        Assert.Equal(GameMode.Classic, f.Manager.CurGameMode);
        f.Until(() => f.Manager.CurGameMode == GameMode.Challenge);
        Assert.Equal(4, GV.Get_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT));
        Assert.Equal(1, f.Transport.Count(BackendCallKind.SignIn));

        MenuModeSwitch.ChangeGameMode();
        Assert.Equal(GameMode.Classic, f.Manager.CurGameMode);
        // The mode is already Classic, but leaving also sends an event to the backend, so the
        // counts are read only when nothing is pending.
        f.Until(() => f.Backend.Pending == 0);
        Assert.Equal(1, f.Transport.Count(BackendCallKind.SignIn));
        Assert.Equal(1, f.Transport.Count(BackendCallKind.Event, Zarnfall.Online.AppData.SAVE_DATA_KEY));

        // The record is the same player's: back to Challenge with no sign-in.
        MenuModeSwitch.ChangeGameMode();
        Assert.Equal(GameMode.Challenge, f.Manager.CurGameMode);
        Assert.Equal(1, f.Transport.Count(BackendCallKind.SignIn));
    }

    [Fact]
    public void A_record_that_cannot_be_loaded_leaves_the_game_in_classic()
    {
        using var f = new ChallengeFixture(_ => new CannedTransport(503, "down"));

        MenuModeSwitch.ChangeGameMode();
        f.Until(() => !f.Backend.IsLoading);
        // Extra frames after loading ends would let a late switch to Challenge show.
        f.Game.Host.StepFrames(3);

        Assert.Equal(GameMode.Classic, f.Manager.CurGameMode);
        Assert.Equal(Zarnfall.Online.ChallengeUserData.FailTitle, f.Box.titleText!.Text);
        Assert.False(MenuModeSwitch.IsBusy);
    }
}
