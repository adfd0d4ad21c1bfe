using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Rendering;

/// <summary>
/// Base of everything drawn in the world. Renderers draw by sorting layer (see <see cref="SortingLayers"/>),
/// then by <see cref="SortingOrder"/> (higher on top); ties are grouped by kind. Disabled renderers and
/// renderers of inactive objects are not drawn.
/// </summary>
public abstract class Renderer : Behaviour
{
    private string _layerName = SortingLayers.Default;

    public string SortingLayerName
    {
        get => _layerName;
        set
        {
            _layerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value;
            SortingLayerValue = SortingLayers.ValueOf(_layerName);
        }
    }

    /// <summary>Order inside the sorting layer, -32768..32767; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Shared colour settings; null draws with the renderer's own colour only.</summary>
    public Material? Material { get; set; }

    internal int SortingLayerValue { get; private set; }

    internal int RegistryIndex { get; set; } = -1;

    internal uint Sequence { get; set; }

    internal abstract RenderKind Kind { get; }

    /// <summary>True for renderers whose state advances with time (trails, particles).</summary>
    internal virtual bool NeedsTick => false;

    internal ulong SortKey
    {
        get
        {
            ulong layer = (ulong)(SortingLayerValue + 2048) & 0xFFF;
            ulong order = (ulong)(Math.Clamp(SortingOrder, short.MinValue, short.MaxValue) + 32768) & 0xFFFF;
            return layer << 52 | order << 36 | (ulong)Kind << 32 | Sequence;
        }
    }

    /// <summary>Advances time-driven state; runs every frame whether or not a camera draws.</summary>
    internal virtual void Tick(float deltaTime, double time)
    {
    }

    internal abstract void Draw(Painter painter);

    internal virtual void OnRendererEnabled()
    {
    }

    protected sealed override void OnEnable()
    {
        RenderSystem.Of(GameObject.Context).Register(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable() => RenderSystem.Of(GameObject.Context).Unregister(this);
}
