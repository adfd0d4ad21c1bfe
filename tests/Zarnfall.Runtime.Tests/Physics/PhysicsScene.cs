/*
 * Builds the objects that physics tests share and provides two behaviours that react to contacts.
 * A test first creates a host with Host, then adds boxes, balls or walls, and steps the host
 * itself; the builders never step. Box and Ball finish position, layer, shape and material before
 * they return, so a scene is ready for its first step. SpeedKeeper alters the velocity on contact,
 * while ContactLog turns callbacks into text lines that its Count and Shape methods later parse.
 */
using System.Numerics;
using Zarnfall.Runtime.Hosting;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Physics;

namespace Zarnfall.Runtime.Tests.Physics;

/// <summary>Small builders for physics test scenes (one headless host each).</summary>
internal static class PhysicsScene
{
    /// <summary>A fresh fully bouncy, frictionless material (materials belong to one game, so one per use).</summary>
    public static PhysicsMaterial2D Bouncy => new(0f, 1f);

    /// <summary>A host stepping one 0.02 s physics step per frame.</summary>
    public static HeadlessHost Host() => new(new RuntimeOptions { Seed = 1 }, 0.02);

    /// <summary>
    /// Without a body type the box gets only a collider and acts as fixed scenery; with one it gets
    /// a Rigidbody2D of that type. Z is set to 0, so tests that need depth must move the object
    /// afterwards.
    /// </summary>
    public static GameObject Box(string name, Vector2 pos, Vector2 size, RigidbodyType2D? body = null,
        bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(pos, 0f);
        if (body is { } type)
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.BodyType = type;
        }
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        box.SharedMaterial = Bouncy;
        return go;
    }

    public static Rigidbody2D Ball(string name, Vector2 pos, Vector2 velocity, float radius = 0.1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(pos, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.FixedRotation = true;
        // Bullets get continuous collision. At 13 units a second a ball moves 0.26 in a step, more
        // than the 0.2 thickness of some test walls, and could otherwise skip through.
        rb.IsBullet = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.SharedMaterial = Bouncy;
        rb.Velocity = velocity;
        return rb;
    }

    /// <summary>Four walls of the given thickness around [0, w] x [0, h] (inner faces on the bounds).</summary>
    public static void Walls(float w, float h, bool edges = false, float thickness = 0.1f)
    {
        if (edges)
        {
            var go = new GameObject("walls");
            var edge = go.AddComponent<EdgeCollider2D>();
            // The first corner is repeated at the end to close the loop; four points would leave
            // the left side open. Thickness has no effect in this mode.
            edge.Points = new[] { new Vector2(0, 0), new Vector2(w, 0), new Vector2(w, h), new Vector2(0, h), new Vector2(0, 0) };
            edge.SharedMaterial = Bouncy;
            return;
        }
        float t = thickness;
        // Each wall is shifted out by half its thickness so its inner face lies on the bound: with
        // t = 0.1 the left wall spans -0.1 to 0. The extra 2t in length fills the corners.
        Box("left", new Vector2(-t / 2, h / 2), new Vector2(t, h + 2 * t));
        Box("right", new Vector2(w + t / 2, h / 2), new Vector2(t, h + 2 * t));
        Box("floor", new Vector2(w / 2, -t / 2), new Vector2(w + 2 * t, t));
        Box("ceiling", new Vector2(w / 2, h + t / 2), new Vector2(w + 2 * t, t));
    }

    /// <summary>How deep a circle reaches into an axis-aligned box (0 or less when apart).</summary>
    public static float Penetration(Vector2 centre, float radius, Vector2 boxCentre, Vector2 boxSize)
    {
        var h = boxSize / 2;
        // Signed distance per axis from the box faces, negative inside. For a 1 x 1 box at the
        // origin and a circle of radius 0.2 at (0, 0.6), d is (-0.5, 0.1), outside is 0.1 and the
        // result 0.1. At (0, 0.4) outside is 0, inside is -0.1 and the result 0.3.
        var d = Vector2.Abs(centre - boxCentre) - h;
        float outside = Vector2.Max(d, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(d.X, d.Y), 0f);
        return radius - (outside + inside);
    }

    public static Vector2 Xy(this Transform t) => new(t.Position.X, t.Position.Y);
}

/// <summary>Restores its body's speed on every contact begin, as the game's balls do.</summary>
internal sealed class SpeedKeeper : Behaviour
{
    /// <summary>
    /// Must be set by the test: left at 0, the first contact would stop the body.
    /// </summary>
    public float Speed;
    public int Hits;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Hits++;
        var rb = GetComponent<Rigidbody2D>()!;
        var v = rb.Velocity;
        // Normalizing a zero vector gives NaN, so a body that is practically at rest, below a
        // speed of 1e-6, keeps its velocity.
        if (v.LengthSquared() > 1e-12f)
        {
            rb.Velocity = Vector2.Normalize(v) * Speed;
        }
    }
}

/// <summary>Writes every contact and trigger notification it gets as "step:kind:other".</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Optional source of the step number. When null, lines have no stamp and read "kind:other".
    /// </summary>
    public Func<long>? Clock { get; set; }
    public Action<ContactLog, string, Collider2D>? OnEvent { get; set; }

    private string Stamp => Clock is null ? "" : Clock() + ":";

    protected override void OnTriggerEnter2D(Collider2D other) => Add("trigger-enter", other);
    protected override void OnTriggerStay2D(Collider2D other) => Add("trigger-stay", other);
    protected override void OnTriggerExit2D(Collider2D other) => Add("trigger-exit", other);
    protected override void OnCollisionEnter2D(Collision2D c) => Add("enter", c.Collider);
    protected override void OnCollisionStay2D(Collision2D c) => Add("stay", c.Collider);
    protected override void OnCollisionExit2D(Collision2D c) => Add("exit", c.Collider);

    /// <summary>
    /// Counts from the end because the stamp is optional: both "3:enter:wall" and "enter:wall"
    /// yield "enter". This needs object names without a colon.
    /// </summary>
    public int Count(string kind) => Lines.Count(l => l.Split(':')[^2] == kind);

    /// <summary>The kinds in order with repeats collapsed, e.g. "trigger-enter,trigger-stay,trigger-exit".</summary>
    public string Shape()
    {
        var kinds = new List<string>();
        foreach (var l in Lines)
        {
            var k = l.Split(':')[^2];
            // Only neighbouring repeats are dropped, so enter, stay, stay, exit, enter becomes
            // "enter,stay,exit,enter" and a second contact stays visible.
            if (kinds.Count == 0 || kinds[^1] != k)
            {
                kinds.Add(k);
            }
        }
        return string.Join(",", kinds);
    }

    private void Add(string kind, Collider2D other)
    {
        Lines.Add($"{Stamp}{kind}:{other.GameObject.Name}");
        // Runs after the line is stored, so a handler that reads the log already finds the current
        // event in it.
        OnEvent?.Invoke(this, kind, other);
    }
}
