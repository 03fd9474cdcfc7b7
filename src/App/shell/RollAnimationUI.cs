using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace AssetsGraphics.UI;

/// <summary>Flip-book: shows its pictures in turn, one every <see cref="_timePerFrame"/> seconds, forever.</summary>
public class RollAnimationUI : Behaviour
{
    internal List<Sprite> _sprites = new();
    internal Image? _image;
    internal float _timePerFrame = 0.1f;

    protected override void Start()
    {
        StartRoutine(PlayAnimation(), nameof(PlayAnimation));
    }

    internal IEnumerator PlayAnimation()
    {
        int counter = 0;
        while (true)
        {
            // An empty picture list has nothing to show; keep the routine alive for pictures added later.
            if (_sprites.Count > 0)
            {
                if (counter >= _sprites.Count)
                    counter = 0;
                if (_image != null)
                    _image.Sprite = _sprites[counter];
                counter++;
                if (counter >= _sprites.Count)
                    counter = 0;
            }
            yield return Wait.Seconds(_timePerFrame);
        }
    }
}
