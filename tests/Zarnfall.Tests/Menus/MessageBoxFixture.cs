using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Menus;
using Zarnfall.Platform;
using Zarnfall.Runtime.Input;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Menus;

/// <summary>A headless game with the run-long message box, a switchable network and taps through the input source.</summary>
internal sealed class MessageBoxFixture : IDisposable
{
    public MessageBoxFixture(bool withScenes = false)
    {
        Game = new TestGame();
        Game.Use(s => s with { Reachability = Network });
        Input = InputSystem.Scripted(Game.Host.Context)!;
        if (withScenes)
        {
            Game.RegisterScenes();
            Game.Host.LoadScene(GameScenes.Game);
        }
        else
        {
            Game.Host.Context.MakeCurrent();
            new ObjectTemplate("Global", _ => MessageBoxContent.Build()).Instantiate();
        }
        Game.Host.StepFrames(2);
        Box = Screen_Global.inst!.messageBox!;
    }

    public TestGame Game { get; }

    public FakeReachability Network { get; } = new();

    public ScriptedInputSource Input { get; }

    public MessageBox Box { get; }

    public UIButton Button(string name) => Box.GameObject.Transform.Find("Card/" + name)!.GameObject.GetComponent<UIButton>()!;

    public string Label(string name) => Button(name).GetComponentInChildren<UIText>()!.Text;

    /// <summary>Waits until the opening slide has ended.</summary>
    public void Settle() => Game.Host.RunFor(PanelTweens.OpenSeconds + 0.05);

    /// <summary>Waits until a closing slide has ended.</summary>
    public void SettleClose() => Game.Host.RunFor(PanelTweens.CloseSeconds + 0.05);

    /// <summary>Taps the middle of a UI object through the input source, as a finger would.</summary>
    public void Tap(Component ui, int frames = 3)
    {
        Input.Tap(WindowPoint(ui));
        Game.Host.StepFrames(frames);
    }

    public static Vector2 WindowPoint(Component ui)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ui.GameObject.GetComponent<RectLayout>()!.GetScreenCorners(c);
        var mid = (c[0] + c[2]) * 0.5f;
        return Screen.ScreenToWindowPoint(new Vector2(mid.X, mid.Y));
    }

    public void Dispose() => Game.Dispose();

    internal sealed class FakeReachability : IReachability
    {
        public NetworkReach Reach { get; set; } = NetworkReach.ViaLocalArea;
    }
}
