using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Timing;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its object when triggers are set: SetTrigger("Fire") starts the
/// clip mapped to "Fire" (by default the clip of that name) from its start, on scaled time. A trigger
/// with no clip is kept until one is added or it is reset. When a clip ends its last values stay.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggerToClip = new(StringComparer.Ordinal);
    private readonly List<string> _triggers = new(2);
    private AnimationClip? _playing;
    private float _time;
    private IColorTarget? _colorTarget;

    /// <summary>The clip playing, or null.</summary>
    public AnimationClip? Current => _playing;

    public bool IsPlaying => _playing is not null;

    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime => _time;

    /// <summary>Multiplier of playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Adds a clip, optionally played by a trigger of another name.</summary>
    public Animator AddClip(AnimationClip clip, string? trigger = null)
    {
        _clips[clip.Name] = clip;
        if (trigger is not null)
        {
            _triggerToClip[trigger] = clip.Name;
        }
        return this;
    }

    public void SetTrigger(string name)
    {
        if (!_triggers.Contains(name))
        {
            _triggers.Add(name);
        }
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Starts the named clip from its beginning now; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        if (!_clips.TryGetValue(clipName, out var clip))
        {
            return false;
        }
        _playing = clip;
        _time = 0;
        Apply(clip, 0);
        return true;
    }

    public void Stop() => _playing = null;

    protected override void Update()
    {
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            string t = _triggers[i];
            string clip = _triggerToClip.TryGetValue(t, out var mapped) ? mapped : t;
            if (Play(clip))
            {
                _triggers.RemoveAt(i);
                _time = -Time.DeltaTime * Speed;
            }
        }
        if (_playing is null)
        {
            return;
        }
        _time += Time.DeltaTime * Speed;
        var c = _playing;
        if (_time >= c.Length)
        {
            if (c.Loop && c.Length > 0)
            {
                _time %= c.Length;
            }
            else
            {
                Apply(c, c.Length);
                _playing = null;
                return;
            }
        }
        Apply(c, MathF.Max(0, _time));
    }

    private void Apply(AnimationClip clip, float t)
    {
        var tr = Transform;
        if (clip.HasPosition)
        {
            tr.LocalPosition = clip.PositionAt(t);
        }
        if (clip.HasScale)
        {
            tr.LocalScale = clip.ScaleAt(t);
        }
        if (clip.HasRotation)
        {
            tr.LocalEulerAngles = new System.Numerics.Vector3(0, 0, clip.RotationAt(t));
        }
        if (clip.HasColor)
        {
            _colorTarget ??= GameObject.GetComponent<IColorTarget>();
            if (_colorTarget is not null)
            {
                _colorTarget.Color = clip.ColorAt(t);
            }
        }
    }
}
