/*
 * Covers signing in through SocialConnect, from the dialog to the resulting player id, name and
 * codes. GamesFixture sets up the game, and its Step lets frames pass so that the dialog can open
 * or an answer can arrive. Tests then answer through f.Dialog or through simulated keys, and
 * collect the callback values in lists, so that a missing or doubled call shows up as well as a
 * wrong one. SocialConnect is static, so its properties speak for the fixture set up last.
 */
using Zarnfall.Online;
using Zarnfall.Runtime.Input;

namespace Zarnfall.Tests.Online;

public class SignInTests
{
    [Fact]
    public void A_first_run_stays_signed_out_at_start_without_opening_the_dialog()
    {
        using var f = new GamesFixture();

        Assert.True(SocialConnect.isInitialized);
        Assert.False(SocialConnect.IsAuthenticated);
        Assert.False(f.DialogOpen);
        Assert.Null(SocialConnect.AuthCode);
        Assert.Null(SocialConnect.AccessToken);
    }

    [Fact]
    public void Typing_a_name_and_confirming_signs_in_and_calls_back_once_with_true()
    {
        using var f = new GamesFixture();
        var results = new List<bool>();

        SocialConnect.SignIn(results.Add);
        f.Step();
        Assert.True(f.DialogOpen);
        // Empties the field first, so that the name consists only of the keys typed below.
        f.Dialog.Text = "";
        // Backspace removes one of the two trailing spaces and confirming trims the other, which
        // leaves "Ada Lovelace" with its inner space intact.
        f.Input.Type("Ada").NextFrame().Type(" Lovelace  ").NextFrame().TapKey(Key.Backspace).TapKey(Key.Enter);
        f.Step(8);

        Assert.Equal(new[] { true }, results);
        Assert.True(SocialConnect.IsAuthenticated);
        Assert.Equal("Ada Lovelace", SocialConnect.UserName);
        Assert.StartsWith("p-", SocialConnect.UserId);
        Assert.NotNull(SocialConnect.AuthCode);
        Assert.NotNull(SocialConnect.AccessToken);
        Assert.False(f.DialogOpen);
    }

    [Fact]
    public void A_cancelled_sign_in_calls_back_false_and_the_next_one_asks_again()
    {
        using var f = new GamesFixture();
        var results = new List<bool>();

        SocialConnect.SignIn(results.Add);
        f.Step();
        f.Input.TapKey(Key.Escape);
        f.Step(4);
        Assert.Equal(new[] { false }, results);
        Assert.False(SocialConnect.IsAuthenticated);
        Assert.Null(SocialConnect.AuthCode);

        // The refusal must not be remembered: the same callback list is used again, so it ends up
        // with false followed by true.
        SocialConnect.SignIn(results.Add);
        f.Step();
        Assert.True(f.DialogOpen);
        f.Dialog.Text = "Grace";
        f.Dialog.Submit();
        f.Step();

        Assert.Equal(new[] { false, true }, results);
        Assert.Equal("Grace", SocialConnect.UserName);
    }

    [Fact]
    public void Two_sign_ins_at_once_share_one_dialog_and_both_hear_the_answer()
    {
        using var f = new GamesFixture();
        var first = new List<bool>();
        var second = new List<bool>();

        SocialConnect.SignIn(first.Add);
        // Asked before any frame has passed, so the second request arrives while the first is
        // still unanswered.
        SocialConnect.SignIn(second.Add);
        f.Step();
        var dialogs = new List<Zarnfall.Content.SignInDialog>();
        Zarnfall.Runtime.Objects.Object.FindObjectsByType(dialogs);
        Assert.Single(dialogs);
        f.Dialog.Text = "Linus";
        f.Dialog.Submit();
        // The second Submit must have no effect; each list below still holds exactly one answer.
        f.Dialog.Submit();
        f.Step();

        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void Signing_in_while_signed_in_calls_back_true_at_once_for_the_same_player()
    {
        using var f = new GamesFixture();
        f.SignInAs("Margaret");
        string id = SocialConnect.UserId;
        var results = new List<bool>();

        // No Step follows, so the callback has to run inside SignIn itself when a player is
        // already signed in.
        SocialConnect.SignIn(results.Add);

        Assert.Equal(new[] { true }, results);
        Assert.False(f.DialogOpen);
        Assert.Equal(id, SocialConnect.UserId);
        // Reads the code as the backend would, with the fixture's clock as the time of checking,
        // and compares the player inside it with the signed-in one.
        Assert.Equal(id, SignInCodes.Claims(SocialConnect.AuthCode!, f.Clock).PlayerId);
    }

    [Fact]
    public void The_next_run_signs_the_same_player_in_quietly_at_start()
    {
        using var first = new GamesFixture();
        first.SignInAs("Hedy");
        string id = SocialConnect.UserId;

        // Sharing the first fixture's folder is what makes this the next run of the same
        // installation; with a folder of its own it would be a first run and stay signed out.
        using var second = new GamesFixture(folder: first.Folder);

        Assert.True(SocialConnect.IsAuthenticated);
        Assert.Equal(id, SocialConnect.UserId);
        Assert.Equal("Hedy", SocialConnect.UserName);
        Assert.NotNull(SocialConnect.AuthCode);
    }

    [Fact]
    public void A_named_player_is_signed_in_at_start_without_the_dialog()
    {
        using var f = new GamesFixture(namedPlayer: "Robo");

        Assert.True(SocialConnect.IsAuthenticated);
        Assert.Equal("Robo", SocialConnect.UserName);
        Assert.False(f.DialogOpen);
    }

    [Fact]
    public void The_leaderboard_button_signed_out_with_a_cancelled_sign_in_shows_nothing_and_asks_once()
    {
        using var f = new GamesFixture();

        SocialConnect.ShowLeaderboardUI();
        f.Step();
        Assert.True(f.DialogOpen);
        f.Dialog.Cancel();
        // Ten steps leave room for a second dialog or a late leaderboard to appear, which the
        // checks below rule out.
        f.Step(10);

        Assert.False(f.DialogOpen);
        Assert.Null(f.Screens.OpenScreen);
    }

    [Fact]
    public void The_leaderboard_button_signed_out_opens_the_board_once_the_player_has_signed_in()
    {
        using var f = new GamesFixture();

        // The button is pressed only once; the board must open by itself after the sign-in
        // succeeds.
        SocialConnect.ShowLeaderboardUI();
        f.Step();
        f.Dialog.Text = "Barbara";
        f.Dialog.Submit();
        f.Step();

        Assert.Equal(Zarnfall.Content.GamesServicesScreens.LeaderboardPanel, f.Screens.OpenScreen?.Name);
    }

    [Fact]
    public void Leaving_the_scene_with_the_dialog_up_answers_false_and_the_next_scene_can_ask_again()
    {
        using var f = new GamesFixture();
        f.Game.RegisterScenes();
        var results = new List<bool>();

        SocialConnect.SignIn(results.Add);
        f.Step();
        // The scene change takes the dialog away without an answer from the player, so the waiting
        // callback must be given false; otherwise the caller would wait forever.
        Zarnfall.Runtime.Scenes.SceneLoader.LoadScene(Zarnfall.Content.GameScenes.Menu);
        f.Step(4);
        Assert.Equal(new[] { false }, results);

        // Shows that no pending request is left over from the old scene, as that would keep a new
        // dialog from opening.
        SocialConnect.SignIn(results.Add);
        f.Step();
        Assert.True(f.DialogOpen);
    }

    [Fact]
    public void Signing_in_needs_no_network()
    {
        using var f = new GamesFixture();
        // Forces the device offline before the sign-in; the auth code must still be issued.
        f.Game.Use(s => s with { Reachability = new Zarnfall.Platform.DeviceReachability(forcedOffline: true) });

        f.SignInAs("Offline Olga");

        Assert.True(SocialConnect.IsAuthenticated);
        Assert.NotNull(SocialConnect.AuthCode);
    }

    /// <summary>
    /// Each name breaks one rule, and the second column is a piece of the message expected for it.
    /// The repeated emoji are long enough but contain no letter or digit, while "x" is a letter but
    /// too short.
    /// </summary>
    [Theory]
    [InlineData("\u0007\u0007\u0007", "control")]
    [InlineData("\U0001F600\U0001F600\U0001F600", "letter or digit")]
    [InlineData("abc\u202Edef", "direction")]
    [InlineData("x", "at least 3")]
    public void A_refused_name_says_why_in_the_dialog_and_cannot_be_confirmed(string name, string reason)
    {
        using var f = new GamesFixture();
        var results = new List<bool>();
        SocialConnect.SignIn(results.Add);
        f.Step();

        f.Dialog.Text = name;
        f.Dialog.Submit();
        f.Step();

        Assert.Contains(reason, f.Dialog.reason!.Text);
        Assert.False(f.Dialog.signInButton!.Interactable);
        Assert.True(f.DialogOpen);
        // A refused Submit is not a cancel: the callback stays silent and the dialog remains open
        // for another try.
        Assert.Empty(results);
    }

    [Fact]
    public void A_ten_thousand_character_paste_is_cut_and_refused_until_shortened()
    {
        using var f = new GamesFixture();
        SocialConnect.SignIn(null);
        f.Step();
        f.Dialog.Text = "";

        // The whole paste arrives within one frame, so the limit has to hold for a single large
        // input and not only for key-by-key typing.
        f.Input.Type(new string('w', 10_000)).NextFrame();
        f.Step(3);

        Assert.Equal(Zarnfall.Content.SignInDialog.MaxTyped, f.Dialog.Text.Length);
        Assert.Contains("at most 20", f.Dialog.reason!.Text);
        // The cut to MaxTyped still leaves more than the 20 characters a name may have, so the
        // text is shortened to exactly 20, the longest accepted length.
        f.Dialog.Text = f.Dialog.Text[..20];
        f.Dialog.Submit();
        f.Step();
        Assert.Equal(new string('w', 20), SocialConnect.UserName);
    }
}
