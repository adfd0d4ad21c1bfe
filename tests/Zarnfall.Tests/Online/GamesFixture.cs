using Zarnfall.Content;
using Zarnfall.Online;
using Zarnfall.Platform;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Storage;

namespace Zarnfall.Tests.Online;

/// <summary>
/// A headless game with the desktop games services on a profile folder of its own, their screens and
/// the run-long component configured on the first frame (which tries the quiet sign-in).
/// </summary>
internal sealed class GamesFixture : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public GamesFixture(string? namedPlayer = null, string? folder = null, bool withGameManager = true, Func<string, IPreferences>? prefs = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("zarnfall-games-").FullName;
        OwnsFolder = folder is null;
        Game = new TestGame(prefs?.Invoke(Folder));
        if (withGameManager)
        {
            Game.AddGameManager();
        }
        Game.Host.Context.MakeCurrent();
        Clock = new ManualClock(Start);
        Services = new LocalGamesServices(new PlayerProfileStore(Path.Combine(Folder, "profile")), Clock, namedPlayer);
        Game.Use(s => s with { GamesServices = Services });
        var go = new GameObject("SocialConnect");
        go.AddComponent<SocialConnect>().screens = Screens = new GamesServicesScreens();
        Game.Host.StepFrames(2);
    }

    public string Folder { get; }

    private bool OwnsFolder { get; }

    public TestGame Game { get; }

    public ManualClock Clock { get; }

    public LocalGamesServices Services { get; }

    public GamesServicesScreens Screens { get; }

    /// <summary>The dialog; a closed dialog that was never opened reads as closed too.</summary>
    public SignInDialog Dialog => Screens.Dialog ?? throw new InvalidOperationException("No sign-in dialog was opened.");

    public bool DialogOpen => Screens.Dialog is { IsOpen: true };

    public ScriptedInputSource Input => InputSystem.Scripted(Game.Host.Context)!;

    public void Step(int frames = 2) => Game.Host.StepFrames(frames);

    /// <summary>Signs in through the dialog with <paramref name="name"/>.</summary>
    public void SignInAs(string name)
    {
        SocialConnect.SignIn(null);
        Step();
        Dialog.Text = name;
        Dialog.Submit();
        Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        Services.Dispose();
        if (OwnsFolder)
        {
            try
            {
                Directory.Delete(Folder, true);
            }
            catch (IOException)
            {
                // A temp folder left behind harms nobody.
            }
        }
    }
}
