using System.Globalization;
using System.Text;
using Orbisvale.Engine;
using Orbisvale.Engine.Input;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts;

/// <summary>
/// Writes where some controls are on screen (window pixels, origin top-left) as JSON, once, a few frames
/// after start; window tests read it to know where to click.
/// </summary>
public sealed class UiMapWriter : Behaviour
{
    public string Path { get; set; } = "";
    public List<RectTransform> Targets { get; set; } = new();
    public Canvas? Canvas { get; set; }
    private int _frames;

    protected override void Update()
    {
        if (++_frames != 5 || string.IsNullOrEmpty(Path)) return;
        var sb = new StringBuilder("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"screen\": [{Screen.Width}, {Screen.Height}, {Screen.DpiScale}],\n");
        for (int i = 0; i < Targets.Count; i++)
        {
            var r = Targets[i];
            var b = RectTransformUtility.ScreenBounds(r, Canvas?.EventCamera);
            float top = Screen.Height - b.YMax;
            sb.Append(CultureInfo.InvariantCulture, $"  \"{r.Name}\": [{b.X:0.#}, {top:0.#}, {b.Width:0.#}, {b.Height:0.#}]");
            sb.Append(i + 1 < Targets.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        File.WriteAllText(Path + ".tmp", sb.ToString());
        File.Move(Path + ".tmp", Path, overwrite: true);
    }
}
