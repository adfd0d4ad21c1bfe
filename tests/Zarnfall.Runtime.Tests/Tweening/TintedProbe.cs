using Zarnfall.Runtime.Common;
using Zarnfall.Runtime.Objects;

namespace Zarnfall.Runtime.Tests.Tweening;

/// <summary>Stands in for a sprite renderer or UI graphic: a component with one tint colour.</summary>
internal sealed class TintedProbe : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    public Zarnfall.Runtime.Objects.Object? Owner => this;
}
