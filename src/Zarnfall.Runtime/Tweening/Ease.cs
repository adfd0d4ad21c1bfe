namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// Easing curves mapping a tween's time fraction (0..1) to its value fraction. Every curve starts at 0
/// and ends at 1, except <see cref="Shake"/> and <see cref="Punch"/>, which swing about the start and
/// settle back on it (the tween's target is then the peak of the swing). Back, elastic and spring
/// overshoot past 1 on the way.
/// </summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBounce,
    OutBounce,
    InOutBounce,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,

    /// <summary>Rushes to the target, overshoots by about a fifth and settles.</summary>
    Spring,

    /// <summary>Four and a half fast swings about the start, fading out linearly; ends at the start.</summary>
    Shake,

    /// <summary>A hit towards the target (peaks there a tenth of the way in), then damped rebounds back to the start.</summary>
    Punch,
}
