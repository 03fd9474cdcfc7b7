/*
 * Polls mouse and touch every frame and hands the position to RaycastAt, which replaces the text
 * with the names hit, one per line.
 */
using System.Numerics;
using System.Text;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts.UI;

/// <summary>Debug display: names every interface element under the pointer or a finished tap.</summary>
public class LoggerUI : Behaviour
{
    public const string HitPrefix = "Hitted: ";

    internal Text? _text;

    protected override void Update()
    {
        if (Input.GetMouseButton(0))
            RaycastAt(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
        // Two or more touches cast nothing here; a single one counts only in the frame it ends.
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Ended)
                RaycastAt(touch.Position);
        }
    }

    public void RaycastAt(Vector2 position)
    {
        var builder = new StringBuilder();
        var system = EventSystem.Current;
        if (system != null)
        {
            foreach (var hit in system.RaycastAll(position))
                if (hit.SceneObject != null)
                    builder.Append(HitPrefix).Append(hit.SceneObject.Name).Append('\n');
        }
        // Assigned even without a hit or an event system, so a miss clears the earlier names.
        if (_text != null)
            _text.text = builder.ToString();
    }
}
