using System.Globalization;
using Orbisvale.Engine;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;

/// <summary>
/// One points counter: the balance, and a label that shows each change and floats away. A refused
/// payment flashes the balance red and shakes it.
/// </summary>
public class InteractionPointsUI : Behaviour, IPointsCounter
{
    /// <summary>How far the change label rises, in canvas units.</summary>
    public const float RiseDistance = 80f;

    internal Text? _currentPointsReadout;
    internal Text? _animatedPointsReadout;
    internal Transform? _animatedPointsOriginalPosition;
    internal Sequence? _pointsAnimation;
    internal Sequence? _notEnough;
    /// <summary>1 rises, -1 sinks: a counter at the top of the window sends its changes down, into view.</summary>
    internal float _riseDirection = 1f;
    internal Color _gainColor = new(0.96f, 0.77f, 0.36f, 1f);
    internal Color _lossColor = new(1f, 0.55f, 0.5f, 1f);

    private float _restingY;

    /// <summary>The change label's local y when the component was created.</summary>
    internal float RestingY => _restingY;

    protected override void Awake()
    {
        if (_animatedPointsReadout != null)
        {
            _animatedPointsOriginalPosition = _animatedPointsReadout.Transform;
            _restingY = _animatedPointsReadout.Transform.LocalPosition.Y;
            var label = _animatedPointsReadout;
            var t = label.Transform;
            _pointsAnimation = DOTween.Sequence()
                .Append(label.DOFade(1f, 0f))
                .Join(t.DOLocalMoveY(_restingY, 0f))
                .Join(t.DOScale(1f, 0f))
                .Append(t.DOLocalMoveY(_restingY + _riseDirection * RiseDistance, 0.5f))
                .Join(label.DOFade(0f, 0.5f))
                .Join(t.DOScale(1.5f, 0.5f));
            _pointsAnimation.SetAutoKill(false);
        }
        if (_currentPointsReadout != null)
        {
            var label = _currentPointsReadout;
            var t = label.Transform;
            _notEnough = DOTween.Sequence()
                .Append(label.DOColor(Color.Red, 0.1f))
                .Append(t.DOShakePosition(1f, 3f, 10, 90f, false, true, ShakeRandomnessMode.Full))
                .Join(t.DOShakeRotation(1f, 20f, 10, 90f, true, ShakeRandomnessMode.Full))
                .Append(label.DOColor(Color.White, 0.1f));
            _notEnough.SetAutoKill(false);
        }
    }

    public void SetCurrentPoints(int currentPoints, int addValue)
    {
        if (_animatedPointsReadout != null)
        {
            _animatedPointsReadout.text = addValue > 0
                ? "+" + addValue.ToString(CultureInfo.InvariantCulture)
                : addValue.ToString(CultureInfo.InvariantCulture);
            var colour = addValue >= 0 ? _gainColor : _lossColor;
            _animatedPointsReadout.Color = colour.WithAlpha(_animatedPointsReadout.Color.A);
        }
        if (_currentPointsReadout != null)
            _currentPointsReadout.text = currentPoints.ToString(CultureInfo.InvariantCulture);
        if (addValue != 0 && _pointsAnimation != null)
        {
            _pointsAnimation.Rewind();
            _pointsAnimation.Play();
        }
    }

    public void NotEnoughPoints()
    {
        if (_notEnough == null)
            return;
        _notEnough.Rewind();
        _notEnough.Play();
    }
}
