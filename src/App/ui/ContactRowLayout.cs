using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.UI;

/// <summary>Centres a row's name when it has no preview line under it (a contact never written to).</summary>
public class ContactRowLayout : Behaviour
{
    public Text? name;
    public Text? preview;
    public float nameBottomWithPreview;

    private bool? _centred;

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(name) || !EngineObject.IsAlive(preview)) return;
        bool centre = preview.text.Length == 0;
        if (_centred == centre) return;
        _centred = centre;
        var r = name.RectTransform;
        r.AnchorMin = new Vector2(0, centre ? 0 : 0.5f);
        r.OffsetMin = new Vector2(r.OffsetMin.X, centre ? 0 : nameBottomWithPreview);
        name.Alignment = centre ? Orbisvale.Engine.UI.Typography.TextAnchor.MiddleLeft : Orbisvale.Engine.UI.Typography.TextAnchor.LowerLeft;
    }
}
