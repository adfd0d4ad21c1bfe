namespace Zarnfall.Runtime.Physics;

/// <summary>
/// Surface of a collider. When two colliders touch, friction mixes as the square root of the product
/// and bounciness as the larger of the two, so a ball with bounciness 1 bounces fully off anything.
/// Changing a value updates every collider that uses the material. A material belongs to one running
/// game (it is not thread-safe): create it in the scene or template that uses it, not in a static field.
/// </summary>
public sealed class PhysicsMaterial2D
{
    private readonly List<Collider2D> _users = new();
    private float _friction;
    private float _bounciness;

    public PhysicsMaterial2D(float friction = 0.4f, float bounciness = 0f)
    {
        _friction = MathF.Max(0f, friction);
        _bounciness = MathF.Max(0f, bounciness);
    }

    /// <summary>Coulomb friction, 0 (ice) and up; 0.4 by default.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            Changed();
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (full bounce); 0 by default.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = MathF.Max(0f, value);
            Changed();
        }
    }

    internal void AddUser(Collider2D c)
    {
        if (!_users.Contains(c))
        {
            _users.Add(c);
        }
    }

    internal void RemoveUser(Collider2D c) => _users.Remove(c);

    private void Changed()
    {
        for (int i = 0; i < _users.Count; i++)
        {
            _users[i].ApplySurface();
        }
    }
}
