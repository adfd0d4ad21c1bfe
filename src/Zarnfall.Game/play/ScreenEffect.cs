using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Play;

/// <summary>A named colour flash of a screen overlay sprite.</summary>
public sealed class ScreenEffect
{
    /// <summary>The red flash as the game-over panel comes.</summary>
    public const string GameOver = "GameOver";

    /// <summary>The green flash of a revive.</summary>
    public const string Revive = "Revive";

    public string name = "";

    /// <summary>The overlay sprite the effect colours.</summary>
    public SpriteRenderer? renderer;

    /// <summary>Start colour, applied at once unless <see cref="useOldColor"/>.</summary>
    public Color colA = Color.White;

    public Color colB = Color.White.WithAlpha(0f);

    public bool useOldColor;

    /// <summary>Seconds before the colour tween starts.</summary>
    public float tweenDelay;

    /// <summary>Seconds of the colour tween.</summary>
    public float tweenDuration = 0.3f;

    public GameEvent onExecuteInstant = new();

    public GameEvent onExecuteWithDelay = new();

    /// <summary>The delayed colour tween, made at its first use and kept.</summary>
    internal Action? tweenCall;
}
