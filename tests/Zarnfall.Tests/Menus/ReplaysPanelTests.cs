/*
 * Tests the replay list at two levels: ReplayShelf, which turns the files of a library into items,
 * and the menu panel, which shows them as rows. Save writes variants of one recorded game into a
 * temporary data folder, and Stage builds a fixed set of five from it. OpenMenu starts the real
 * game on that folder, so the files must be saved before it is called. A watcher held in memory
 * notes the paths asked for, so nothing is really played back.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Fx;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Replays;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;
using Zarnfall.Tests.Replays;
using RuntimeObject = Zarnfall.Runtime.Objects.Object;

namespace Zarnfall.Tests.Menus;

/// <summary>The menu's list of replays over a folder of its own: real files, a damaged one and one of another build.</summary>
public sealed class ReplaysPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets an empty folder and
    /// a watcher that has noted nothing.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("zarnfall-replays-menu-").FullName;
    private readonly MemoryReplayWatcher _watcher = new();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private ReplayLibrary Library => ReplayLibrary.InDataFolder(_data);

    /// <summary>A recorded game saved again as another game: its date, mode and score as given.</summary>
    private string Save(DateTimeOffset at, int mode, int score, string? build = null)
    {
        // Everything but date, mode, score and, if given, the build is taken over from the
        // recording, so the copy stays a complete file that can be listed with its real length.
        var f = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        var copy = new ReplayFile
        {
            Build = build ?? f.Build, Seed = f.Seed, StartScene = f.StartScene, StartingValues = f.StartingValues, Mode = mode, Score = score,
            RecordedAt = at, GameStartFrame = f.GameStartFrame, Drawn = f.Drawn, Ads = f.Ads, Theme = f.Theme, StartMode = f.StartMode,
            GameSeconds = f.GameSeconds, BaseStep = f.BaseStep, FrameCount = f.FrameCount, EncodedFrames = f.EncodedFrames, Checks = f.Checks,
        };
        return Library.Save(copy);
    }

    private static readonly DateTimeOffset Day = new(2026, 12, 20, 18, 0, 0, TimeSpan.Zero);

    /// <summary>Five games, oldest first: Classic 500, Challenge 900, Classic 300, Classic 800 (damaged), Classic 700 (another build).</summary>
    private void Stage()
    {
        Save(Day, 0, 500);
        Save(Day.AddHours(1), 1, 900);
        Save(Day.AddHours(2), 0, 300);
        string damaged = Save(Day.AddHours(3), 0, 800);
        var bytes = File.ReadAllBytes(damaged);
        // Keeps the first half of the file. The shelf can still tell its mode and score from that,
        // but has to mark it as broken.
        File.WriteAllBytes(damaged, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        Save(Day.AddHours(4), 0, 700, build: "0.0.9 (000000000000)");
    }

    [Fact]
    public void The_shelf_lists_newest_first_marks_personal_bests_but_not_on_damaged_files_and_tells_which_cannot_be_played()
    {
        Stage();

        var items = ReplayShelf.Read(Library);

        // A game is a best when it beats the earlier ones of its mode. Classic 500 comes first and
        // counts, 300 is lower, the damaged 800 is left out, and so 700 counts against 500;
        // Challenge 900 is judged on its own.
        Assert.Equal(
            new[] { ("Classic", 700, true, "another build"), ("Classic", 800, false, "broken file"), ("Classic", 300, false, null), ("Challenge", 900, true, null), ("Classic", 500, true, null) },
            items.Select(i => (i.ModeText, i.Entry.Score, i.Best, i.Problem)).ToArray());
        var first = ReplayFile.FromBytes(Recorded.FirstGameBytes());
        // The expected text is worked out from the recording: 65.4 seconds would round to 65 and
        // read "1:05".
        int seconds = (int)Math.Round(first.GameSeconds);
        Assert.Equal($"{seconds / 60}:{seconds % 60:00}", items[2].LengthText);
        Assert.Equal(Day.AddHours(2).ToLocalTime().ToString("yyyy-MM-dd HH:mm"), items[2].DateText);
        Assert.Equal("1,234,567", (items[2] with { Entry = items[2].Entry with { Score = 1234567 } }).ScoreText);
    }

    /// <summary>
    /// Hours appear only when there are any: 3599 is still "59:59", while 3725 is 3600 + 2 * 60 + 5
    /// and reads "1:02:05".
    /// </summary>
    [Theory]
    [InlineData(59, "0:59")]
    [InlineData(61, "1:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "1:02:05")]
    public void A_game_s_length_reads_as_minutes_and_seconds(int seconds, string text)
        => Assert.Equal(text, new ReplayShelfItem(new ReplayEntry("x", Day, true, 0, seconds), false, null).LengthText);

    /// <summary>The real menu on this test's data folder, the panel opened by its button.</summary>
    private TestGame OpenMenu()
    {
        var game = new TestGame(cacheFolder: Path.Combine(_data, "cache"));
        game.Use(s => s with { DataFolder = _data, ReplayWatcher = _watcher, GamesServices = new LocalGamesServices(new PlayerProfileStore(null)) });
        game.RegisterScenes();
        RenderSystem.Of(game.Host.Context).SetWindowSize(540, 960);
        game.Host.LoadScene(GameScenes.Preloader);
        game.Host.StepFrames(8);
        Tap(game, ReplaysContent.OpenButton);
        // Turns the slide's seconds into frames at 60 a second and adds ten to spare.
        game.Host.StepFrames((int)(PanelTweens.OpenSeconds * 60) + 10);
        return game;
    }

    /// <summary>
    /// Looked up anew at each use, so it is always the panel of the game now running; it needs
    /// OpenMenu first.
    /// </summary>
    private static ReplaysPanel Panel => RuntimeObject.FindAnyObjectByType<ReplaysPanel>()!;

    private static void Tap(TestGame game, string name, int index = 0)
    {
        var buttons = new List<UIButton>();
        RuntimeObject.FindObjectsByType(buttons);
        // Rows and panels may share button names, so only those active in the hierarchy count, and
        // index picks among them.
        var button = buttons.Where(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy).ElementAtOrDefault(index);
        Assert.True(button is not null, $"no button {name} #{index}");
        TapAt(game, button!.GameObject);
    }

    private static void TapAt(TestGame game, GameObject target)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetComponent<RectLayout>()!.GetScreenCorners(c);
        var mid = new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y) * 0.5f;
        // Layout points have Y upwards and the input source wants it downwards from the top of the
        // window, so Y is flipped and the view's offset added to X.
        InputSystem.Scripted(game.Host.Context)!.Tap(new Vector2(mid.X + Screen.ViewOffsetX, Screen.Height - mid.Y));
        game.Host.StepFrames(4);
    }

    [Fact]
    public void The_menu_s_replays_button_lists_the_games_and_a_tap_on_one_watches_it()
    {
        Stage();
        using var game = OpenMenu();

        Assert.True(Panel.panel!.IsOpenNow);
        Assert.Equal(5, Panel.Rows.Count);
        Assert.False(Panel.emptyTxt!.GameObject.ActiveSelf);
        var rows = Panel.Rows;
        // Rows run from newest to oldest, so index 3 is the second game saved, the Challenge one.
        Assert.Equal(("Challenge", "900", "BEST"), (rows[3].modeTxt!.Text, rows[3].scoreTxt!.Text, rows[3].noteTxt!.Text));
        Assert.Equal("broken file", rows[1].noteTxt!.Text);
        Assert.False(rows[1].button!.Interactable);

        TapAt(game, rows[3].GameObject);
        Assert.Equal(new[] { rows[3].Item!.Entry.Path }, _watcher.Asked);
        // A damaged file and one of another build open nothing.
        TapAt(game, rows[1].GameObject);
        TapAt(game, rows[0].GameObject);
        // Still the one request from the tap before: rows 1 and 0 added none.
        Assert.Single(_watcher.Asked);
    }

    [Fact]
    public void The_keys_reach_the_rows_scroll_the_chosen_one_into_view_and_open_it_and_escape_closes_the_panel()
    {
        for (int i = 0; i < 14; i++)
        {
            Save(Day.AddMinutes(i), 0, 100 + i);
        }
        using var game = OpenMenu();
        var script = InputSystem.Scripted(game.Host.Context)!;
        var list = Panel.list!;
        Assert.True(list.MaxScroll > 0, "fourteen rows fit without scrolling");

        // Twenty presses for fourteen rows: the focus has to stop at the last row and not start
        // again at the top.
        for (int i = 0; i < 20; i++)
        {
            script.TapKey(Key.Down);
            game.Host.StepFrames(3);
        }
        var last = Panel.Rows[^1];
        Assert.Same(last.GameObject, Panel.GetComponent<UIFocusScope>()!.Current);
        // The last row is in view only when the list is scrolled to its end, compared to one
        // decimal place.
        Assert.Equal(list.MaxScroll, list.ScrollPosition, 1);
        script.TapKey(Key.Enter);
        game.Host.StepFrames(3);
        Assert.Equal(new[] { last.Item!.Entry.Path }, _watcher.Asked);

        script.TapKey(Key.Escape);
        game.Host.StepFrames((int)(PanelTweens.CloseSeconds * 60) + 10);
        Assert.False(Panel.panel!.IsOpenNow);
    }

    [Fact]
    public void With_no_replay_the_panel_says_so()
    {
        // Nothing was saved beforehand, so the library is empty when the panel opens.
        using var game = OpenMenu();

        Assert.Empty(Panel.Rows);
        Assert.True(Panel.emptyTxt!.GameObject.ActiveInHierarchy);
        Assert.Equal(ReplaysContent.EmptyText, Panel.emptyTxt.Text);
    }
}
