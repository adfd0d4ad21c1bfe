using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Play;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>The game's scenes by build index: 0 preloader, 1 menu, 2 game.</summary>
public static class GameScenes
{
    public const int Preloader = 0;
    public const int Menu = 1;
    public const int Game = 2;

    /// <summary>Installs <paramref name="setup"/> in <paramref name="ctx"/> and registers the scenes, which are built with it.</summary>
    public static void Register(RuntimeContext ctx, GameSetup setup)
    {
        setup.Install(ctx);
        if (setup.ChallengeBackend is Online.BackendManager backend)
        {
            GateChallengeGames(ctx, backend);
        }
        ctx.Scenes.Register(Preloader, "Preloader", () =>
        {
            FrameWindow(ctx, RunLongObjects.AddIfMissing());
            PreloaderContent.Build();
        });
        ctx.Scenes.Register(Menu, "Menu", () =>
        {
            FrameWindow(ctx, RunLongObjects.AddIfMissing());
            MenuContent.Build();
        });
        ctx.Scenes.Register(Game, "Game", () =>
        {
            var themes = RunLongObjects.AddIfMissing();
            FrameWindow(ctx, themes);
            // A ticketed Challenge game is built on the ticket's seed, so the backend can play it again.
            Replays.ChallengeTape.Of(ctx)?.SceneBuilding();
            GameScene.Build(themes, setup);
        });
    }

    /// <summary>
    /// Every Challenge game waits for a game ticket before its scene loads (the request saves the values
    /// it starts from), then plays on the ticket's seed and is recorded as the proof of its scores. No
    /// ticket (offline, refused) and the game is played all the same, its score unverified.
    /// </summary>
    private static void GateChallengeGames(RuntimeContext ctx, Online.BackendManager backend)
    {
        var tape = Replays.ChallengeTape.Of(ctx) ?? ctx.AddSystem(new Replays.ChallengeTape(ctx, 1.0 / 60.0));
        bool waiting = false;
        ctx.Scenes.LoadGate = (index, proceed) =>
        {
            if (index != Game || GameManager.inst?.CurGameMode != GameMode.Challenge || (tape.IsArmed && !AdShowing(ctx)))
            {
                return false;
            }
            if (!waiting)
            {
                waiting = true;
                if (tape.IsArmed)
                {
                    AfterAds(ctx, Go);
                }
                else
                {
                    backend.RequestTicket(ticket =>
                    {
                        if (ticket is not null)
                        {
                            tape.Arm(ticket);
                        }
                        AfterAds(ctx, Go);
                    });
                }
            }
            return true;

            void Go()
            {
                waiting = false;
                proceed();
            }
        };
    }

    /// <summary>A full-screen ad card is up (it holds time still).</summary>
    private static bool AdShowing(RuntimeContext ctx) => ctx.GetService<GameSetup>()?.Ads is Platform.HouseAdNetwork { Showing: not null };

    /// <summary>
    /// Runs <paramref name="go"/> once no full-screen ad card is up: a recorded game starts with the
    /// card that ended the last one closed, not behind it with time held, which its replay could not
    /// reproduce (the card is not part of what the recording starts from).
    /// </summary>
    private static void AfterAds(RuntimeContext ctx, Action go)
    {
        if (!AdShowing(ctx))
        {
            go();
            return;
        }
        ctx.Dispatcher.Post(() => AfterAds(ctx, go));
    }

    /// <summary>The shape every screen is laid out for; other window shapes get margins around it.</summary>
    public const float ViewAspect = 9f / 16f;

    /// <summary>
    /// Every window shows the 9:16 composition whole (header, field, cannon and buttons together),
    /// scaled to fit, with margins in the theme's colour on the sides of a wide window or above and
    /// below a tall one: the field keeps its units, so the game plays the same at every size.
    /// </summary>
    public static void FrameWindow(RuntimeContext ctx, ThemeManager themes)
    {
        var render = RenderSystem.Of(ctx);
        render.MaxAspect = ViewAspect;
        render.MinAspect = ViewAspect;
        render.BarColor = GameScene.PaletteOf(themes).Frame;
    }
}
