using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

/// <summary>
/// Widens a band that spans its column (a header's shade, a dimmer) to the window's whole width: in a wide
/// window the interface is a column in the middle while the 3D room behind it fills the window, and a
/// shade or dimmer cut at the column's edges shows as a hard-edged box over the room.
/// </summary>
public class WindowWideBand : Behaviour
{
    private RectTransform? _rect;
    private float _baseWidth = float.NaN;

    protected override void Awake() => _rect = Transform as RectTransform;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Sets the band's extra width from the window's and the column's widths now.</summary>
    public void Fit()
    {
        if (_rect is null || GetComponentInParent<Canvas>()?.RootCanvas is not { } canvas) return;
        if (float.IsNaN(_baseWidth)) _baseWidth = _rect.SizeDelta.X;
        float scale = canvas.ScaleFactor;
        float extra = scale > 0 ? MathF.Max(0, Screen.Width - canvas.FittedWidth) / scale : 0;
        var wanted = new Vector2(_baseWidth + extra, _rect.SizeDelta.Y);
        if (_rect.SizeDelta != wanted) _rect.SizeDelta = wanted;
    }
}
