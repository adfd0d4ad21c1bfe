/*
 * Sets up a running game with a ball stock and a cannon that refer to each other, for tests that
 * need both. The constructor starts the game, stores the ball count, then instantiates a template
 * that builds and wires the objects and hands them out through Stock and Launcher. The static
 * Template method also serves tests that want only a ball. The fixture owns its TestGame, so it
 * must be disposed.
 */
using System.Numerics;
using Zarnfall.Cannon;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Tests.Cannon;

/// <summary>A stock and a two-muzzle cannon without walls; balls come from a plain template.</summary>
internal sealed class CannonFixture : IDisposable
{
    public CannonFixture(int ballCount = 4, int maxBalls = 50, double frameLength = 1.0 / 60.0)
    {
        Game = new TestGame(frameLength: frameLength);
        Game.AddGameManager();
        // Stored before the stock is built, so that the stock finds the wanted count whenever it
        // first reads it.
        Util_GlobalValues.Set_Value(GameManager.GV_UPGRADE_BALLCOUNT_AMT, ballCount, false);
        BallTemplate = Template(b => { });
        new ObjectTemplate("Play", go =>
        {
            var stockGo = new GameObject("Stock", go.Transform);
            stockGo.Transform.Position = new Vector3(0f, -6f, 0f);
            Stock = stockGo.AddComponent<BallManager>();
            Stock.maxBallLimit = maxBalls;
            Stock.ballTemplate = BallTemplate;
            var cannonGo = new GameObject("Cannon", go.Transform);
            cannonGo.Transform.Position = new Vector3(0f, -5f, 0f);
            Launcher = cannonGo.AddComponent<BallLauncher>();
            var aim = new GameObject("Aim", cannonGo.Transform);
            // Turned to 90 degrees, the aim's local x axis points straight up, so muzzle offsets
            // along x lie ahead of the cannon.
            aim.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            Launcher.cannon = aim.Transform;
            var muzzles = new Transform[2];
            for (int i = 0; i < 2; i++)
            {
                var m = new GameObject("Muzzle" + i, aim.Transform);
                m.Transform.LocalPosition = new Vector3(0.6f, i == 0 ? 0.1f : -0.1f, 0f);
                // Cancels the aim's 90 degrees, so a muzzle's own up axis points along the barrel.
                // The muzzles end up at (-0.1, -4.4) and (0.1, -4.4).
                m.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
                muzzles[i] = m.Transform;
            }
            Launcher.gunBarrels = new[] { new CannonBarrel { name = "Twin", muzzlePoints = muzzles, animControllers = new Zarnfall.Runtime.Rendering.Animator?[2], maxTiltAngle = 45f } };
            Launcher.ballManager = Stock;
            // Stock and launcher need each other, so this link can only be made once both exist.
            Stock.bLauncher = Launcher;
        }).Instantiate();
    }

    public TestGame Game { get; }
    public BallManager Stock { get; private set; } = null!;
    public BallLauncher Launcher { get; private set; } = null!;
    public ObjectTemplate BallTemplate { get; }

    public static ObjectTemplate Template(Action<Ball> configure) => new("Ball", go =>
    {
        go.Tag = "Ball";
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        go.AddComponent<CircleCollider2D>().Radius = 0.1f;
        var b = go.AddComponent<Ball>();
        b.rb = rb;
        configure(b);
    });

    /// <summary>Puts every ball object the stock created straight into its queue, as if they had returned.</summary>
    public void ReturnAll()
    {
        // Inactive balls are included, since a ball waiting in the stock need not be active. Only
        // balls parented under the stock are found.
        foreach (var b in Stock.GameObject.GetComponentsInChildren<Ball>(includeInactive: true))
        {
            Stock.Intake(b);
        }
    }

    public void Dispose() => Game.Dispose();
}
