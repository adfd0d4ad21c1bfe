using Zarnfall.Core;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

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
        ctx.Scenes.Register(Preloader, "Preloader", () =>
        {
            RunLongObjects.AddIfMissing();
            PreloaderContent.Build();
        });
        ctx.Scenes.Register(Menu, "Menu", () =>
        {
            RunLongObjects.AddIfMissing();
            MenuContent.Build();
        });
        ctx.Scenes.Register(Game, "Game", () =>
        {
            GameScene.Build(RunLongObjects.AddIfMissing(), setup);
        });
    }
}
