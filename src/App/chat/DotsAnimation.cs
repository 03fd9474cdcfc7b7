using System.Collections;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>A waiting label: its text followed by one, two, three dots, changing every 0.4 s.</summary>
public class DotsAnimation : Behaviour
{
    internal string _baseText = "";
    internal Text? _text;

    protected override void Start() => StartRoutine(Animate());

    private IEnumerator Animate()
    {
        int dots = 0;
        while (true)
        {
            yield return Wait.Seconds(0.4f);
            dots = dots % 3 + 1;
            if (IsAlive(_text))
                _text.text = _baseText + new string('.', dots);
        }
    }
}
