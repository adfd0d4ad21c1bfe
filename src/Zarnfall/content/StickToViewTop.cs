using System.Numerics;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Content;

/// <summary>Keeps a world object a fixed distance below the top of the main camera's view (under the HUD's top bar), across resizes.</summary>
public sealed class StickToViewTop : Behaviour
{
    /// <summary>World units below the view's top edge.</summary>
    public float offset = 1.5f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return;
        }
        var p = Transform.Position;
        float y = cam.Transform.Position.Y + cam.OrthographicSize - offset;
        if (p.Y != y)
        {
            Transform.Position = new Vector3(p.X, y, p.Z);
        }
    }
}
