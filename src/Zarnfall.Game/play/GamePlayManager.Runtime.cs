using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Audio;
using Zarnfall.Runtime.Logging;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;
using Zarnfall.Runtime.Rendering;
using Zarnfall.Runtime.Timing;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Play;

/// <summary>The gameplay manager's reach into the runtime: theme colours, time, screen effects and the revive sweep.</summary>
public sealed partial class GamePlayManager
{
    /// <summary>Time scale while paused: not 0, so timed calls and tweens still creep on.</summary>
    public const float PausedTimeScale = 0.01f;

    /// <summary>Where the sweeper rises to, and where it returns.</summary>
    public static readonly Vector3 SweepTop = new(0f, 2f, 0f);
    public static readonly Vector3 SweepBottom = new(0f, -6f, 0f);

    public Camera? cam;
    public SpriteRenderer? sr_cannonBase;
    public SpriteRenderer? sr_cannonRing;
    public SpriteRenderer? sr_cannonBarrel;
    public Material? mat_BallN;
    public Material? mat_BallU;
    public Material? mat_BallP;
    public Material? mat_Aim;

    /// <summary>The in-game pause button; focus loss raises it as if tapped.</summary>
    public UIButton? pauseBtn;

    /// <summary>The named screen effects.</summary>
    public ScreenEffect[] effects = Array.Empty<ScreenEffect>();

    /// <summary>Colours the cannon, balls, aim line and background with the current theme.</summary>
    public void Setup_CurrentTheme()
    {
        if (mat_Aim is not null)
        {
            mat_Aim.Color = curTheme.col_Aim;
        }
        if (mat_BallN is not null)
        {
            mat_BallN.Color = curTheme.col_ballN;
        }
        if (mat_BallU is not null)
        {
            mat_BallU.Color = curTheme.col_ballU;
        }
        if (mat_BallP is not null)
        {
            mat_BallP.Color = curTheme.col_ballP;
        }
        ApplyBallColours();
        if (cam is not null)
        {
            cam.BackgroundColor = curTheme.bgColor;
        }
        if (sr_cannonBase is not null)
        {
            sr_cannonBase.Color = curTheme.col_CannonBase;
        }
        if (sr_cannonRing is not null)
        {
            sr_cannonRing.Color = curTheme.col_CannonRing;
        }
        if (sr_cannonBarrel is not null)
        {
            sr_cannonBarrel.Color = curTheme.col_CannonBarrel;
        }
    }

    /// <summary>Plays the named screen effect: start colour at once, then (after its delay) a tween to the end colour.</summary>
    public void ExecuteEffect(string name)
    {
        ScreenEffect? effect = null;
        foreach (var e in effects)
        {
            if (e.name == name)
            {
                effect = e;
                break;
            }
        }
        if (effect is null)
        {
            Log.Error("Effect Not Found > " + name);
            return;
        }
        if (!effect.useOldColor && effect.renderer is not null)
        {
            // A new flash takes over from one still fading on the same overlay.
            Tweens.Kill(effect.renderer);
            effect.renderer.Color = PlayerSettings.ReduceFlashes ? effect.colA.WithAlpha(effect.colA.A * Zarnfall.Field.Tile.ReducedFlash) : effect.colA;
        }
        effect.onExecuteInstant.Invoke();
        if (effect.tweenDelay != 0f)
        {
            Tweens.DelayedCall(effect.tweenDelay, effect.tweenCall ??= () => RunEffectTween(effect), this);
        }
        else
        {
            RunEffectTween(effect);
        }
    }

    private static void RunEffectTween(ScreenEffect effect)
    {
        if (effect.renderer is not null && effect.renderer.IsAlive)
        {
            effect.renderer.TweenColor(effect.colB, effect.tweenDuration);
        }
        effect.onExecuteWithDelay.Invoke();
    }

    /// <summary>Sound on or off: the listener is paused and silent while off; on, it plays at the master level the player chose.</summary>
    public void Sound_Toggle(bool stats) => PlayerSettings.Muted = !stats;

    private static void SetRuntimePaused(bool value)
    {
        Physics2D.AutoSimulation = !value;
        Time.TimeScale = value ? PausedTimeScale : 1f;
        AudioListener.Pause = value;
    }

    /// <summary>Raises the pause button as if tapped (the pause menu opens), then pauses.</summary>
    private void OpenPauseMenu()
    {
        pauseBtn?.Click();
        PauseGame(true);
    }

    /// <summary>The sweeper rises over the field and back; the game-over sensor is off for its first 3 seconds.</summary>
    private void StartReviveSweep()
    {
        if (tileSensor is not null)
        {
            tileSensor.Enabled = false;
        }
        var sweeper = tileDestroyer;
        if (sweeper is not null)
        {
            Tweens.Kill(sweeper.Transform);
            sweeper.SetActive(true);
            sweeper.Transform.TweenMove(SweepTop, 2f);
        }
        var sensor = tileSensor;
        Tweens.DelayedCall(3f, () =>
        {
            if (sensor is not null && sensor.IsAlive)
            {
                sensor.Enabled = true;
            }
        }, this);
        Tweens.DelayedCall(3f, () =>
        {
            if (sweeper is not null && sweeper.IsAlive)
            {
                sweeper.Transform.TweenMove(SweepBottom, 1f);
            }
        }, this);
        Tweens.DelayedCall(6f, () =>
        {
            if (sweeper is not null && sweeper.IsAlive)
            {
                sweeper.SetActive(false);
            }
        }, this);
    }

    /// <summary>The ball stock tints its balls with the theme's normal and power colours.</summary>
    private void ApplyBallColours()
    {
        if (Zarnfall.Cannon.BallManager.inst is Zarnfall.Cannon.BallManager stock)
        {
            stock.ballBaseColor = curTheme.col_ballN;
            stock.ballPowerColor = curTheme.col_ballP;
        }
    }
}
