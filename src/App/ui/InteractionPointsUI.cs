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

    internal Text? currentPointsReadout;
    internal Text? animatedPointsReadout;
    internal Transform? animatedPointsOriginalPosition;
    internal Sequence? pointsAnimation;
    internal Sequence? notEnough;
    /// <summary>1 rises, -1 sinks: a counter at the top of the window sends its changes down, into view.</summary>
    internal float riseDirection = 1f;
    internal Color gainColor = new(0.96f, 0.77f, 0.36f, 1f);
    internal Color lossColor = new(1f, 0.55f, 0.5f, 1f);

    private float _restingY;

    /// <summary>The change label's local y when the component was created.</summary>
    internal float RestingY => _restingY;

    protected override void Awake()
    {
        if (animatedPointsReadout != null)
        {
            animatedPointsOriginalPosition = animatedPointsReadout.Transform;
            _restingY = animatedPointsReadout.Transform.LocalPosition.Y;
            var label = animatedPointsReadout;
            var t = label.Transform;
            pointsAnimation = DOTween.Sequence()
                .Append(label.DOFade(1f, 0f))
                .Join(t.DOLocalMoveY(_restingY, 0f))
                .Join(t.DOScale(1f, 0f))
                .Append(t.DOLocalMoveY(_restingY + riseDirection * RiseDistance, 0.5f))
                .Join(label.DOFade(0f, 0.5f))
                .Join(t.DOScale(1.5f, 0.5f));
            pointsAnimation.SetAutoKill(false);
        }
        if (currentPointsReadout != null)
        {
            var label = currentPointsReadout;
            var t = label.Transform;
            notEnough = DOTween.Sequence()
                .Append(label.DOColor(Color.Red, 0.1f))
                .Append(t.DOShakePosition(1f, 3f, 10, 90f, false, true, ShakeRandomnessMode.Full))
                .Join(t.DOShakeRotation(1f, 20f, 10, 90f, true, ShakeRandomnessMode.Full))
                .Append(label.DOColor(Color.White, 0.1f));
            notEnough.SetAutoKill(false);
        }
    }

    public void SetCurrentPoints(int currentPoints, int addValue)
    {
        if (animatedPointsReadout != null)
        {
            animatedPointsReadout.text = addValue > 0
                ? "+" + addValue.ToString(CultureInfo.InvariantCulture)
                : addValue.ToString(CultureInfo.InvariantCulture);
            var colour = addValue >= 0 ? gainColor : lossColor;
            animatedPointsReadout.Color = colour.WithAlpha(animatedPointsReadout.Color.A);
        }
        if (currentPointsReadout != null)
            currentPointsReadout.text = currentPoints.ToString(CultureInfo.InvariantCulture);
        if (addValue != 0 && pointsAnimation != null)
        {
            pointsAnimation.Rewind();
            pointsAnimation.Play();
        }
    }

    public void NotEnoughPoints()
    {
        if (notEnough == null)
            return;
        notEnough.Rewind();
        notEnough.Play();
    }
}
