using System.Numerics;
using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Color = Zarnfall.Runtime.Common.Color;

namespace Zarnfall.Runtime.Tweening;

/// <summary>
/// Colour and alpha tweens of anything with a tint (sprite renderers, UI graphics, labels) and of
/// named colour properties (a material's "_Tint"). Colour-target tweens are bound to the target's
/// <see cref="IColorTarget.Owner"/> and die silently with it. Components stay within 0..1 even
/// under overshooting easings.
/// </summary>
public static class ColorTweenExtensions
{
    /// <summary>Colour (alpha included) to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenColor(this IColorTarget target, Color to, float duration)
        => Start(target, TweenKind.Color, to.ToVector4(), duration);

    /// <summary>Alpha (0..1) to <paramref name="to"/>, leaving red, green and blue as they are each frame.</summary>
    public static Tween TweenAlpha(this IColorTarget target, float to, float duration)
        => Start(target, TweenKind.Alpha, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Colour property <paramref name="property"/> to <paramref name="to"/>.</summary>
    public static Tween TweenColor(this IColorPropertyTarget target, string property, Color to, float duration)
        => Start(target, property, TweenKind.PropertyColor, to.ToVector4(), duration);

    /// <summary>Alpha of colour property <paramref name="property"/> to <paramref name="to"/>.</summary>
    public static Tween TweenAlpha(this IColorPropertyTarget target, string property, float to, float duration)
        => Start(target, property, TweenKind.PropertyAlpha, new Vector4(to, 0f, 0f, 0f), duration);

    private static Tween Start(IColorTarget target, TweenKind kind, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var owner = target.Owner;
        if (owner is not null && owner.IsDestroyed)
        {
            return default;
        }
        var s = EngineFor(owner).Create(kind, duration, owner, out var handle);
        s.ColorTarget = target;
        s.To = to;
        return handle;
    }

    private static Tween Start(IColorPropertyTarget target, string property, TweenKind kind, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(property);
        var s = TweenEngine.Current.Create(kind, duration, target as Objects.Object, out var handle);
        s.PropertyTarget = target;
        s.Property = property;
        s.To = to;
        return handle;
    }

    private static TweenEngine EngineFor(Objects.Object? owner)
    {
        var go = owner switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        return go is null ? TweenEngine.Current : TweenEngine.For(go.Context);
    }
}
