/*
 * Compares the version compiled into the game with the repository's VERSION file, then checks that
 * the menu displays it. The first test reads the file by searching upwards from the test binaries,
 * so it needs a checkout around them. The second loads the menu scene, steps it, and inspects the
 * label's text and screen corners.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Core;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Core;

public class GameVersionTests
{
    private static string RepositoryVersion()
    {
        // The walk ends when Parent is null at the file system root. Requiring the solution file
        // beside VERSION keeps an unrelated VERSION in a nearer folder from being taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string file = Path.Combine(dir.FullName, "VERSION");
            if (File.Exists(file) && File.Exists(Path.Combine(dir.FullName, "Zarnfall.sln")))
            {
                return File.ReadAllText(file).Trim();
            }
        }
        throw new FileNotFoundException("No VERSION file above the test binaries.");
    }

    [Fact]
    public void The_game_reports_the_version_of_the_repository_version_file()
    {
        Assert.Equal(RepositoryVersion(), GameVersion.Current);
        Assert.Equal($"Zarnfall {RepositoryVersion()}", GameVersion.Banner);
    }

    [Fact]
    public void The_menu_shows_the_version_in_its_lower_right_corner()
    {
        using var game = new TestGame();
        game.RegisterScenes();
        game.Host.LoadScene(GameScenes.Menu);
        game.Host.StepFrames(2);

        var texts = new List<UIText>();
        Zarnfall.Runtime.Objects.Object.FindObjectsByType(texts);
        var label = Assert.Single(texts, t => t.GameObject.Name == VersionLabel.ObjectName);
        Assert.Equal("v" + GameVersion.Current, label!.Text);
        // c[2] supplies the right edge and c[0] the bottom edge of the label's rectangle.
        Span<Vector3> c = stackalloc Vector3[4];
        label.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(c);
        // Screen y is up: the label sits in the bottom tenth, against the right edge.
        Assert.InRange(c[2].X, Screen.Width * 0.9f, Screen.Width);
        Assert.InRange(c[0].Y, 0f, Screen.Height * 0.1f);
        Assert.Equal(0, game.Errors());
    }
}
