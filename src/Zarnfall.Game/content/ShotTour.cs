using System.Collections;
using Zarnfall.Cannon;
using Zarnfall.Field;
using Zarnfall.Play;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Content;

/// <summary>
/// A development aid for looking at the game: plays for a few seconds with a sweeping aim, then saves
/// three screenshots (play, the pause menu, the game-over card) into <see cref="folder"/> and quits.
/// The game scene adds it when the game's setup names a tour folder.
/// </summary>
public sealed class ShotTour : Behaviour
{
    public string folder = ".";

    /// <summary>Seconds of play before the first picture.</summary>
    public float playSeconds = 7f;

    /// <summary>Another window shape (wide, tall) to look at, without resizing by hand; null: as the window opens.</summary>
    public (int Width, int Height)? windowSize;

    protected override void Start()
    {
        if (windowSize is (int width, int height))
        {
            Zarnfall.Runtime.Hosting.RuntimeContext.Current.GetSystem<RenderSystem>()?.SetWindowSize(width, height);
        }
        StartRoutine(Tour());
    }

    private IEnumerator Tour()
    {
        var pause = FindAnyObjectByType<PauseMenu>();
        float t = 0f;
        while (t < playSeconds)
        {
            // Another window taking the focus pauses the game; the tour is about play, so it plays on.
            if (pause is not null && pause.IsOpen)
            {
                pause.Resume();
            }
            // A slow sweep across the field, as a player would aim.
            BallLauncher.inst?.Turn(MathF.Sin(t * 1.3f) * 30f * Time.DeltaTime);
            t += Time.DeltaTime;
            yield return null;
        }
        yield return Shot("game.png");

        pause?.Open();
        yield return new WaitForSecondsRealtime(0.4f);
        yield return Shot("pause.png");
        pause?.Resume();
        yield return null;

        if (TileManager.inst is TileManager tm)
        {
            tm.GameOver = true;
        }
        // The field reports the game over on its next unpaused frame.
        float waited = 0f;
        while (!(GamePlayManager.inst?.IsGameOverShown ?? true) && waited < 10f)
        {
            if (pause is not null && pause.IsOpen)
            {
                pause.Resume();
            }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        yield return new WaitForSecondsRealtime(1.2f);
        yield return Shot("gameover.png");
        Application.Quit();
    }

    private IEnumerator Shot(string name)
    {
        ScreenCapture.CaptureAtEndOfFrame(Path.Combine(folder, name));
        yield return null;
        yield return null;
    }
}
