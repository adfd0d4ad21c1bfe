/*
 * Tests which theme ThemeManager picks at the start, what a switch changes and how a second
 * manager behaves. A typical test creates a GameManager, adds a ThemeManager with six numbered
 * themes and steps a frame, in which the saved choice is applied. Results are read from the
 * manager, from the background object under it and from the global values for the colours. The
 * saved choice is the global value Theme, backed by the preferences, so a test that needs another
 * one writes the preference before it adds the GameManager.
 */
using Zarnfall.Core;
using Zarnfall.Play;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using GV = Zarnfall.Core.Util_GlobalValues;

namespace Zarnfall.Tests.Play;

public class ThemeManagerTests
{
    /// <summary>
    /// The index is written into the colours, so a result tells which theme it came from: theme 4
    /// has 0.4 as the red of bgColor and as the green of col_CannonBase.
    /// </summary>
    private static Theme[] SixThemes(bool withBackgrounds = true) => Enumerable.Range(0, 6).Select(i => new Theme
    {
        name = $"theme {i}",
        bgColor = new Color(i / 10f, 0, 0),
        col_CannonBase = new Color(0, i / 10f, 0),
        col_CannonRing = new Color(0, 0, i / 10f),
        col_CannonBarrel = new Color(i / 10f, i / 10f, 0),
        bgTemplate = withBackgrounds ? new ObjectTemplate($"Background {i}", _ => { }) : null,
    }).ToArray();

    /// <summary>
    /// Sets the fields inside the template's build callback, so they are in place before the host
    /// steps its next frame. The callers add the GameManager first.
    /// </summary>
    private static ThemeManager AddThemeManager(TestGame game, Theme[] themes, int configured = 4)
    {
        ThemeManager? tm = null;
        new ObjectTemplate("Themes", go =>
        {
            tm = go.AddComponent<ThemeManager>();
            tm.themes = themes;
            tm.curThemeIndex = configured;
        }).Instantiate();
        return tm!;
    }

    /// <summary>
    /// Gives null for a missing background and also for a destroyed one that is still referenced.
    /// </summary>
    private static string? BackgroundName(ThemeManager tm)
        => tm.backgroundObject is { IsAlive: true } bg ? bg.Name : null;

    [Fact]
    public void The_saved_theme_is_applied_in_full_on_the_first_frame_even_when_already_configured()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var tm = AddThemeManager(game, SixThemes(), configured: 4);

        game.Host.StepFrames(1);

        Assert.Same(tm, ThemeManager.inst);
        // The saved default and the configured index are both 4 here. If equal indexes were taken
        // as nothing to do, the background and the colours checked below would be missing.
        Assert.Equal(4, tm.GetCurrentThemeIndex());
        Assert.Equal("theme 4", tm.GetCurrentThemeName());
        Assert.Equal("Background 4", BackgroundName(tm));
        Assert.Same(tm.Transform, tm.backgroundObject!.Transform.Parent);
        Assert.Equal(new Color(0.4f, 0, 0), GV.Get_Value("Col_BG"));
        Assert.Equal(new Color(0, 0.4f, 0), GV.Get_Value("Col_Cannon1"));
        Assert.Equal(new Color(0, 0, 0.4f), GV.Get_Value("Col_Cannon2"));
        Assert.Equal(new Color(0.4f, 0.4f, 0), GV.Get_Value("Col_Cannon3"));
    }

    [Fact]
    public void A_saved_choice_other_than_the_default_wins_over_the_configured_index()
    {
        using var game = new TestGame();
        // The preference says 1 while the component is configured with 4, so the two sources can
        // be told apart.
        game.Prefs.SetInt("Theme", 1);
        game.AddGameManager();
        var tm = AddThemeManager(game, SixThemes(), configured: 4);

        game.Host.StepFrames(1);

        Assert.Equal(1, tm.GetCurrentThemeIndex());
        Assert.Equal("Background 1", BackgroundName(tm));
    }

    [Fact]
    public void Switching_replaces_the_background_and_colours_but_not_the_saved_choice()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var tm = AddThemeManager(game, SixThemes());
        game.Host.StepFrames(1);
        var old = tm.backgroundObject!;

        tm.SetCurrentTheme(2);
        // A frame passes before the check, so a destruction that is carried out at the end of a
        // frame counts too.
        game.Host.StepFrames(1);

        Assert.False(old.IsAlive);
        Assert.Equal("Background 2", BackgroundName(tm));
        Assert.Single(tm.Transform.Children(), c => c.IsAlive);
        Assert.Equal(new Color(0.2f, 0, 0), GV.Get_Value("Col_BG"));
        // Theme keeps 4 although theme 2 is showing: SetCurrentTheme changes what is shown, not
        // what is saved.
        Assert.Equal(4, GV.Get_Value("Theme"));
    }

    [Fact]
    public void Setting_the_current_theme_again_destroys_and_writes_nothing()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var tm = AddThemeManager(game, SixThemes());
        game.Host.StepFrames(1);
        var bg = tm.backgroundObject;
        int writes = 0;
        // Added after the first frame, so the writes that applied the theme at the start aren't
        // counted; with false, adding the listener doesn't call it either.
        GV.Add_Listener("Col_BG", _ => writes++, false);

        tm.SetCurrentTheme(4);
        game.Host.StepFrames(1);

        Assert.Equal(0, writes);
        Assert.Same(bg, tm.backgroundObject);
        Assert.True(bg!.IsAlive);
    }

    [Fact]
    public void A_theme_without_a_background_removes_the_previous_one()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var themes = SixThemes();
        themes[3].bgTemplate = null;
        var tm = AddThemeManager(game, themes);
        game.Host.StepFrames(1);
        var old = tm.backgroundObject!;

        // Theme 4 has a background and theme 3 has none, so the reference must end as null and not
        // keep pointing at the destroyed object.
        tm.SetCurrentTheme(3);
        game.Host.StepFrames(1);

        Assert.False(old.IsAlive);
        Assert.Null(tm.backgroundObject);
    }

    [Fact]
    public void A_second_theme_manager_from_a_later_scene_destroys_itself_and_the_first_keeps_its_background()
    {
        using var game = new TestGame();
        var ctx = game.Host.Context;
        ThemeManager? second = null;
        ctx.Scenes.Register(0, "First", () =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            var go = new GameObject("Themes");
            var tm = go.AddComponent<ThemeManager>();
            tm.themes = SixThemes();
        });
        ctx.Scenes.Register(1, "Second", () =>
        {
            var go = new GameObject("Themes again");
            second = go.AddComponent<ThemeManager>();
            second.themes = SixThemes();
        });
        game.Host.LoadScene(0);
        game.Host.StepFrames(1);
        var first = ThemeManager.inst!;
        var bg = first.backgroundObject!;

        // The first manager and its background outlive the scene change, while the later manager
        // goes together with its GameObject.
        game.Host.LoadScene(1);
        game.Host.StepFrames(2);

        Assert.Same(first, ThemeManager.inst);
        Assert.False(second!.GameObject.IsAlive);
        Assert.True(bg.IsAlive);
        Assert.Equal("Background 4", BackgroundName(first));
    }

    [Fact]
    public void A_saved_theme_that_does_not_exist_falls_back_to_the_default_and_is_saved_again()
    {
        using var game = new TestGame();
        // The six themes have the indexes 0 to 5, so 9 is out of range.
        game.Prefs.SetInt("Theme", 9);
        game.AddGameManager();
        var tm = AddThemeManager(game, SixThemes(), configured: 4);

        game.Host.StepFrames(1);

        Assert.Equal(4, tm.GetCurrentThemeIndex());
        Assert.Equal(4, GV.Get_Value("Theme"));
        // The fallback goes back into the global value and the preferences, with a single warning
        // that names the key.
        Assert.Equal(4, game.Prefs.GetInt("Theme"));
        Assert.Equal(1, game.Warnings("'Theme'"));
    }

    [Fact]
    public void The_current_theme_is_handed_out_as_a_copy()
    {
        using var game = new TestGame();
        game.AddGameManager();
        var tm = AddThemeManager(game, SixThemes());
        game.Host.StepFrames(1);

        var copy = tm.GetCurrentTheme();
        // Edits to the returned object, one text and one number, must not reach the manager's own
        // theme. SixThemes doesn't set baseHealthSplit, so the 1 expected below is the value a new
        // Theme starts with.
        copy.name = "changed";
        copy.baseHealthSplit = 9f;

        Assert.Equal("theme 4", tm.GetCurrentThemeName());
        Assert.Equal(1f, tm.GetCurrentTheme().baseHealthSplit);
    }
}
