using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Rendering;

namespace Zarnfall.Fx;

/// <summary>
/// The camera fitter of every scene: sizes the camera on its object so the visible width is that of a
/// 9:16 portrait screen at <see cref="DEFAULT_ORTHO_SIZE"/> (<see cref="ViewWidth"/> units), whatever
/// the screen's aspect. Follows later window resizes too.
/// </summary>
public sealed class CameraOrhtoSizeController : Behaviour
{
    public const float DEFAULT_ORTHO_SIZE = 6.5f;

    /// <summary>World units across the view: the width of a 9:16 screen at the default size.</summary>
    public const float ViewWidth = 2f * DEFAULT_ORTHO_SIZE * 9f / 16f;

    private Action? _onResize;

    /// <summary>Half the visible height for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float SizeFor(int width, int height)
        => width <= 0 || height <= 0 ? DEFAULT_ORTHO_SIZE : (float)height / width * DEFAULT_ORTHO_SIZE / 1.777778f;

    protected override void Awake() => Fit();

    protected override void OnEnable()
    {
        _onResize ??= Fit;
        Screen.SizeChanged.AddListener(_onResize);
    }

    protected override void OnDisable()
    {
        if (_onResize is not null)
        {
            Screen.SizeChanged.RemoveListener(_onResize);
        }
    }

    private void Fit()
    {
        if (GameObject.TryGetComponent(out Camera cam))
        {
            // The camera keeps the width itself between frames; the size is set for readers of it.
            cam.FitWidth = ViewWidth;
            cam.OrthographicSize = SizeFor(Screen.Width, Screen.Height);
        }
    }
}
