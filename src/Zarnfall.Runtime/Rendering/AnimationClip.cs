/*
 * Holds four optional keyframe tracks and computes each one's value at a given time. The chainable
 * setters go through Set, which stores a sorted copy and extends Length, and the sampling methods
 * go through Sample. Animator checks the matching Has property before sampling, because an empty
 * track has no first key to read, and uses Length and Loop to wrap or stop.
 */
using System.Numerics;
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// A code-defined animation: keyframes of local position, local scale, rotation about z (degrees) and
/// colour (of the object's first <see cref="IColorTarget"/>), interpolated linearly. Built once and shared.
/// </summary>
public sealed class AnimationClip
{
    private (float Time, Vector3 Value)[] _position = Array.Empty<(float, Vector3)>();
    private (float Time, Vector3 Value)[] _scale = Array.Empty<(float, Vector3)>();
    private (float Time, float Value)[] _rotation = Array.Empty<(float, float)>();
    private (float Time, Color Value)[] _color = Array.Empty<(float, Color)>();

    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Restarts from the beginning when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Time of the last keyframe, in seconds.</summary>
    public float Length { get; private set; }

    public bool HasPosition => _position.Length > 0;
    public bool HasScale => _scale.Length > 0;
    public bool HasRotation => _rotation.Length > 0;
    public bool HasColor => _color.Length > 0;

    public AnimationClip Position(params (float Time, Vector3 Value)[] keys) => Set(ref _position, keys);

    public AnimationClip Scale(params (float Time, Vector3 Value)[] keys) => Set(ref _scale, keys);

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public AnimationClip Rotation(params (float Time, float Degrees)[] keys) => Set(ref _rotation, keys);

    public AnimationClip Colors(params (float Time, Color Value)[] keys) => Set(ref _color, keys);

    internal Vector3 PositionAt(float t) => Sample(_position, t, Vector3.Lerp);

    internal Vector3 ScaleAt(float t) => Sample(_scale, t, Vector3.Lerp);

    internal float RotationAt(float t) => Sample(_rotation, t, static (a, b, k) => a + (b - a) * k);

    /// <summary>
    /// Sample passes a fraction from 0 to 1, so the unclamped blend cannot overshoot.
    /// </summary>
    internal Color ColorAt(float t) => Sample(_color, t, Color.LerpUnclamped);

    private AnimationClip Set<T>(ref (float Time, T Value)[] field, (float Time, T Value)[] keys)
    {
        // Sorting a clone leaves the caller's array in its own order.
        var copy = ((float Time, T Value)[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        field = copy;
        if (copy.Length > 0)
        {
            // The longest track sets the length: tracks ending at 0.5 and 2 give 2.
            Length = MathF.Max(Length, copy[^1].Time);
        }
        return this;
    }

    /// <summary>
    /// Needs at least one key, in ascending time; times outside the track hold the nearest end
    /// value.
    /// </summary>
    private static T Sample<T>((float Time, T Value)[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                // With keys 10 at time 0 and 30 at time 2, t = 0.5 gives fraction 0.25 and value
                // 15.
                return lerp(a.Value, b.Value, span <= 0 ? 1f : (t - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}
