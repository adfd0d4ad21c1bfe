using Zarnfall.Core;
using Zarnfall.Runtime.Events;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;

namespace Zarnfall.Fx;

/// <summary>
/// Named full-screen effects: activating one raises its "on" event at once and its "off" event after its
/// stay time of game time. Every activation ends after its own stay time: an effect activated again
/// while it runs stays on until the last of its activations has run out, and one effect's end never
/// cuts another short.
/// </summary>
public sealed class Util_VisualEffects : Behaviour
{
    /// <summary>One named effect; what it shows is whatever its two events do.</summary>
    public sealed class Effect
    {
        /// <summary>The name to activate it by, matched exactly.</summary>
        public string name = "";

        /// <summary>Carried with the effect for its events' own use; not read here.</summary>
        public float onTime;

        /// <summary>Carried with the effect for its events' own use; not read here.</summary>
        public float offTime;

        /// <summary>Seconds of game time from activation to deactivation.</summary>
        public float stayTime;

        public GameEvent onActivate = new();

        public GameEvent onDeactivate = new();

        /// <summary>The timed end of one activation, made once so an activation allocates nothing.</summary>
        internal Action? endCall;
    }

    public Effect[] effects = Array.Empty<Effect>();

    /// <summary>Index of the most recently activated effect that still runs; -1 when none.</summary>
    public int effectIndex = -1;

    // Per effect: activations still running, and when (in activation order) it was last activated.
    private int[] _running = Array.Empty<int>();
    private long[] _activatedAt = Array.Empty<long>();
    private long _activations;

    public static Util_VisualEffects? inst
    {
        get => Live<Util_VisualEffects>.Value;
        private set => Live<Util_VisualEffects>.Value = value;
    }

    protected override void Awake() => inst = this;

    protected override void Start()
    {
        Track();
        // The end calls now, not at a first activation in the middle of play.
        foreach (var effect in effects)
        {
            if (effect is not null)
            {
                EndCall(effect);
            }
        }
    }

    /// <summary>Starts the named effect; a name not listed does nothing.</summary>
    public void ActivateEffect(string name)
    {
        effectIndex = -1;
        int i = IndexOf(name);
        if (i < 0)
        {
            return;
        }
        Track();
        effectIndex = i;
        _running[i]++;
        _activatedAt[i] = ++_activations;
        var effect = effects[i];
        effect.onActivate.Invoke();
        Tweens.DelayedCall(effect.stayTime, EndCall(effect), this);
    }

    private Action EndCall(Effect effect) => effect.endCall ?? MakeEndCall(effect);

    // Apart from EndCall: a method holding the lambda makes its captured state on every call, even when
    // the effect's end call already exists.
    private Action MakeEndCall(Effect effect) => effect.endCall = () => EndActivation(effect);

    /// <summary>Ends the current effect at once, whatever activations of it still run.</summary>
    public void DeactivateEffect()
    {
        if (effectIndex < 0 || effectIndex >= effects.Length)
        {
            return;
        }
        Finish(effectIndex);
    }

    /// <summary>True while the named effect runs.</summary>
    public bool IsRunning(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && i < _running.Length && _running[i] > 0;
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < effects.Length; i++)
        {
            if (effects[i] is not null && effects[i].name == name)
            {
                return i;
            }
        }
        return -1;
    }

    private void EndActivation(Effect effect)
    {
        // The list may have been changed since; the effect is found again by identity.
        int i = Array.IndexOf(effects, effect);
        if (i < 0 || i >= _running.Length || _running[i] == 0)
        {
            return;
        }
        _running[i]--;
        if (_running[i] == 0)
        {
            Finish(i);
        }
    }

    private void Finish(int i)
    {
        Track();
        _running[i] = 0;
        if (effectIndex == i)
        {
            effectIndex = LatestRunning();
        }
        effects[i].onDeactivate.Invoke();
    }

    private int LatestRunning()
    {
        int best = -1;
        for (int i = 0; i < _running.Length; i++)
        {
            if (_running[i] > 0 && (best < 0 || _activatedAt[i] > _activatedAt[best]))
            {
                best = i;
            }
        }
        return best;
    }

    private void Track()
    {
        if (_running.Length != effects.Length)
        {
            Array.Resize(ref _running, effects.Length);
            Array.Resize(ref _activatedAt, effects.Length);
        }
    }
}
