using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Content;

/// <summary>The game's scenes by build index: 0 preloader, 1 menu, 2 game.</summary>
public static class GameScenes
{
    public const int Preloader = 0;
    public const int Menu = 1;
    public const int Game = 2;

    public static void Register(RuntimeContext ctx)
    {
        ctx.Scenes.Register(Preloader, "Preloader", () =>
        {
            RunLongObjects.AddIfMissing();
            new GameObject("Preloader").AddComponent<PreloaderStub>();
        });
        ctx.Scenes.Register(Menu, "Menu", () =>
        {
            RunLongObjects.AddIfMissing();
            MenuStubContent.Build();
        });
        ctx.Scenes.Register(Game, "Game", () =>
        {
            GameScene.Build(RunLongObjects.AddIfMissing());
        });
    }
}
