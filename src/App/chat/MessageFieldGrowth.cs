using System.Globalization;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;
using Orbisvale.Engine.UI.Typography;

namespace Orbisvale.Scripts.UI;

/// <summary>
/// The message field grows with what is typed, up to a few lines, as messaging apps' fields do, so the
/// user sees the whole message rather than one line sliding sideways; the bar grows with it. Near the
/// character limit a counter says how much room is left.
/// </summary>
public class MessageFieldGrowth : Behaviour
{
    public const int MaxLines = 4;
    /// <summary>The counter shows from this share of the limit on.</summary>
    public const float CounterFrom = 0.8f;

    internal InputField? _field;
    internal RectTransform? _bar;
    internal Text? _counter;
    internal float _minFieldHeight;
    internal float _minBarHeight;
    internal float _verticalPadding;

    /// <summary>How many lines the field shows now.</summary>
    public int Lines { get; private set; } = 1;

    private bool _overflowing;

    protected override void LateUpdate()
    {
        if (!IsAlive(_field) || _field.TextComponent is not { } text)
            return;
        var content = _field.text;
        var layout = text.Layout;
        float lineHeight = layout.LineHeight > 0 ? layout.LineHeight : MathF.Max(1f, text.FontSize * 1.2f);
        int wrapped = content.Length == 0 ? 1 : Math.Max(1, layout.Lines.Count);
        int lines = Math.Min(wrapped, MaxLines);
        // Past the most lines the field shows, the end of the text (where one types) stays in view.
        bool overflowing = wrapped > MaxLines;
        if (lines != Lines || overflowing != _overflowing || _field.RectTransform.SizeDelta.Y < _minFieldHeight - 0.5f)
        {
            Lines = lines;
            _overflowing = overflowing;
            float extra = (lines - 1) * lineHeight;
            var field = _field.RectTransform;
            field.SizeDelta = new Vector2(field.SizeDelta.X, _minFieldHeight + extra);
            if (IsAlive(_bar))
                _bar.SizeDelta = new Vector2(_bar.SizeDelta.X, _minBarHeight + extra);
            // One line sits in the middle; more start at the top and wrap downwards.
            text.Alignment = lines == 1 ? TextAnchor.MiddleLeft : overflowing ? TextAnchor.LowerLeft : TextAnchor.UpperLeft;
        }

        if (!IsAlive(_counter))
            return;
        int limit = _field.CharacterLimit;
        bool show = limit > 0 && content.Length >= limit * CounterFrom;
        if (_counter.SceneObject.ActiveSelf != show)
            _counter.SceneObject.SetActive(show);
        if (show)
        {
            _counter.text = $"{content.Length.ToString(CultureInfo.InvariantCulture)}/{limit.ToString(CultureInfo.InvariantCulture)}";
            _counter.Color = content.Length >= limit ? AppTheme.Warning : UITheme.TextSecondary;
        }
    }
}
