using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Play;

/// <summary>A named colour flash of a screen overlay sprite.</summary>
public sealed class ScreenEffect
{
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
}
