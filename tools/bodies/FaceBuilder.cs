/*
 * Generates the head, teeth and tongue meshes of a body, together with the morph targets for
 * speech and blinking. The constructor does all the work in a fixed order: it sets up a frame at
 * the mouth, builds the three surfaces, and then adds morphs, which read the finished vertex
 * positions. While the head is built, each vertex also gets an entry in _info at the same index,
 * and MouthDelta and BlinkDelta use that entry to decide how the vertex moves. Any new head
 * geometry must therefore record one entry per vertex, in the order the vertices are added.
 */
using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>
/// The head, teeth and tongue. The head's skin is one grid of edge loops centred on the mouth: the
/// innermost loop is the lip edge, the loops widen over the face and close at the back of the head, and
/// past the lip edge the same loops turn inward into the mouth. Each eye is a dome of loops of its own.
/// Mouth shapes move the loops around the mouth; blinks fold each eye's loops onto its lower lid line.
/// </summary>
public sealed class FaceBuilder
{
    readonly BodyBuilder _body;
    readonly Look _look;
    readonly Detail _detail;
    readonly Skeleton _sk;

    public readonly Surface Head = new();
    public readonly Surface Teeth = new();
    public readonly Surface Tongue = new();

    // Mouth frame (model space): centre on the skin, left, up and outward normal.
    readonly Vector3 _m, _e1, _e2, _n, _mouthDir, _hinge;
    /// <summary>
    /// Half the mouth's width, the rise of its corners above the middle, and half the opening
    /// between the lips at rest.
    /// </summary>
    const float W = 0.024f, Smile = 0.007f, Gap = 0.0016f;

    // What each head vertex is, for the morph targets: 0 skin loop, 1 mouth inside, 2 eye, 3 highlight, 4 other.
    readonly List<(int Kind, float Phi, float Rho, float Gap, float Side, Vector3 Local)> _info = new();

    public FaceBuilder(BodyBuilder body, Look look, Detail detail)
    {
        _body = body;
        _look = look;
        _detail = detail;
        _sk = body.Skeleton;
        _mouthDir = Vector3.Normalize(new Vector3(0, -0.50f, 0.87f));
        _m = body.HeadPoint(_mouthDir);
        _n = body.HeadNormal(_mouthDir);
        _e1 = Vector3.UnitX;
        // The order of this cross product makes the result point up; swapped, it would turn the
        // mouth upside down.
        _e2 = Vector3.Normalize(Vector3.Cross(_n, _e1));
        // The jaw turns about a sideways axis through this point, below and behind the head's
        // centre, so the chin swings down and back instead of sliding straight down.
        _hinge = body.HeadCentre + new Vector3(0, -0.045f, -0.025f);
        BuildHead();
        BuildTeeth();
        BuildTongue();
        AddHeadMorphs();
        AddTeethMorphs();
    }

    /// <summary>
    /// For skin, rho is the distance from the lip edge; for the inside of the mouth it holds the
    /// depth as a negative number.
    /// </summary>
    void Info(int kind, float phi = 0, float rho = 0, float gap = 0, float side = 0, Vector3 local = default) => _info.Add((kind, phi, rho, gap, side, local));

    /// <summary>
    /// Angle 0 is the corner on the body's left and pi / 2 the middle of the upper lip. This gives
    /// (0.024, 0.007) at that corner, (0, 0.0016) at the top and (0, -0.0016) at the bottom, so the
    /// rest mouth smiles slightly open.
    /// </summary>
    Vector2 Lip(float phi) => new(W * MathF.Cos(phi), Smile * MathF.Cos(phi) * MathF.Cos(phi) + Gap * MathF.Sin(phi));

    void BuildHead()
    {
        var s = Head;
        int head = _sk["Head"];
        int segs = _detail.Segments(52);
        int rings = Math.Max(14, (int)(36 * _detail.Factor));
        var c = _body.HeadCentre;
        float rm = Vector3.Distance(_m, c);
        // Distances run along the head as arcs of a sphere of radius rm. Stopping at 98.5 percent
        // of the half circle keeps the last loop a small ring, which the back pole then closes.
        float rhoMax = MathF.PI * rm * 0.985f;
        int first = s.Triangles.Count;
        var grid = new List<int[]>();

        // Inside of the mouth, deepest loop first: (width share, half height, depth).
        var pouch = new (float Wf, float H, float D)[] { (0.42f, 0.009f, 0.030f), (0.68f, 0.014f, 0.022f), (0.84f, 0.014f, 0.012f), (0.93f, 0.0065f, 0.004f) };
        var right = _e1; var up = _e2;
        // The deepest point of the mouth. Its angle of 0 makes Low give 0.5, so it follows the jaw
        // halfway.
        int pole = s.Add(_m - _n * 0.034f + up * 0.0f, Weights.One(head)); Info(1, 0, -0.034f);
        foreach (var (wf, h, d) in pouch)
        {
            var row = new int[segs];
            for (int k = 0; k < segs; k++)
            {
                float ph = 2 * MathF.PI * k / segs;
                float u = W * wf * MathF.Cos(ph);
                float v = Smile * 0.6f * (u / W) * (u / W) + h * MathF.Sin(ph);
                row[k] = s.Add(_m + right * u + up * v - _n * d, Weights.One(head));
                Info(1, ph, -d, h * MathF.Sin(ph));
            }
            grid.Add(row);
        }
        int lipRow = grid.Count;
        for (int r = 0; r <= rings; r++)
        {
            // The power packs loops around the mouth, where the morphs need detail: half of them
            // lie within about 30 percent of the full distance.
            float rho = r == 0 ? 0f : rhoMax * MathF.Pow((float)r / rings, 1.75f);
            float blend = Chain.Smooth(0f, 0.075f, rho);
            var row = new int[segs];
            for (int k = 0; k < segs; k++)
            {
                float ph = 2 * MathF.PI * k / segs;
                var lip = Lip(ph);
                // The lip outline fades into a circle as the loops widen; from 0.075 outward the
                // loops are circular.
                var q = lip * (1f - blend) + new Vector2(MathF.Cos(ph), MathF.Sin(ph)) * rho;
                float len = q.Length();
                float th = len / rm;
                // Turns the flat offset into a direction by walking the same length along an arc
                // from the mouth. At almost zero length the offset has no direction, and dividing
                // by it would fail.
                var dir = len < 1e-7f ? _mouthDir : _mouthDir * MathF.Cos(th) + (right * (q.X / len) + up * (q.Y / len)) * MathF.Sin(th);
                // A soft roll of the lips just around the opening.
                float lipBulge = 0.0016f * MathF.Exp(-MathF.Pow((rho - 0.004f) / 0.005f, 2));
                var p = _body.HeadPoint(dir, lipBulge);
                row[k] = s.Add(p, Weights.One(head));
                Info(0, ph, rho, Gap * MathF.Sin(ph) * (1f - blend));
            }
            grid.Add(row);
        }
        // Its distance lies beyond the last loop, outside the reach of every mouth movement.
        int backPole = s.Add(_body.HeadPoint(-_mouthDir), Weights.One(head)); Info(0, 0, rhoMax + 0.01f);

        for (int k = 0; k < segs; k++) s.Tri(pole, grid[0][k], grid[0][(k + 1) % segs], Materials.Mouth);
        for (int r = 0; r + 1 < grid.Count; r++)
        {
            // The four inner loops come first, so strips up to the lip row are mouth lining and
            // those after it are skin.
            int m = r + 1 <= lipRow ? Materials.Mouth : Materials.Skin;
            for (int k = 0; k < segs; k++)
            {
                int k1 = (k + 1) % segs;
                s.Quad(grid[r][k], grid[r + 1][k], grid[r + 1][k1], grid[r][k1], m);
            }
        }
        for (int k = 0; k < segs; k++) s.Tri(backPole, grid[^1][(k + 1) % segs], grid[^1][k], Materials.Skin);
        s.OrientOutward(first, c);

        // Eyes, their highlights, the blush, a small nose and the ears.
        foreach (var sx in new[] { 1f, -1f }) Eye(sx);
        foreach (var sx in new[] { 1f, -1f })
        {
            var bd = Vector3.Normalize(new Vector3(sx * 0.60f, -0.27f, 0.76f));
            var (bx, by) = Tangents(bd);
            int before = s.VertexCount;
            // The patch floats 0.0007 above the skin, as two surfaces at the same depth would
            // flicker.
            Shapes.Dome(s, (xy, h) => OnHead(bd, bx, by, xy, h + 0.0007f), new Vector2(0.0135f, 0.0085f), 0.0004f, 2, _detail.Segments(16), Weights.One(head), Materials.Blush);
            // Kind 4 takes no part in speech or blinking, but the entries are needed to keep the
            // list in step with the vertices.
            for (int i = before; i < s.VertexCount; i++) Info(4);
        }
        {
            int before = s.VertexCount;
            var nd = Vector3.Normalize(new Vector3(0, -0.22f, 1f));
            // The centre is sunk a little into the head, so the ellipsoid emerges from the skin
            // without a visible gap.
            var np = _body.HeadPoint(nd) - _body.HeadNormal(nd) * 0.003f;
            Shapes.Ellipsoid(s, np, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.010f, 0.009f, 0.0085f), Weights.One(head), Materials.Skin, _detail.Segments(14), _detail.Segments(10));
            foreach (var sx in new[] { 1f, -1f })
            {
                var ed = Vector3.Normalize(new Vector3(sx, -0.06f, -0.02f));
                var ep = _body.HeadPoint(ed) - new Vector3(sx * 0.004f, 0, 0);
                Shapes.Ellipsoid(s, ep, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.011f, 0.023f, 0.015f), Weights.One(head), Materials.Skin, _detail.Segments(14), _detail.Segments(10));
            }
            for (int i = before; i < s.VertexCount; i++) Info(4);
        }
    }

    (Vector3 X, Vector3 Y) Tangents(Vector3 dir)
    {
        // The axes point to the body's left and up along the surface. The direction must not have
        // a vertical normal, as the cross product with the Y axis would then be zero.
        var n = _body.HeadNormal(dir);
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        var y = Vector3.Cross(n, x);
        return (x, y);
    }

    /// <summary>
    /// Steps across the tangent plane, projects back onto the head and then lifts by h along the
    /// normal there. This makes flat patches follow the head's curve.
    /// </summary>
    Vector3 OnHead(Vector3 dir, Vector3 tx, Vector3 ty, Vector2 xy, float h)
    {
        var flat = _body.HeadPoint(dir) + tx * xy.X + ty * xy.Y;
        var d = Vector3.Normalize(flat - _body.HeadCentre);
        return _body.HeadPoint(d) + _body.HeadNormal(d) * h;
    }

    const float EyeW = 0.0118f, EyeH = 0.0138f, EyeBulge = 0.0032f;

    void Eye(float sx)
    {
        var s = Head;
        int joint = _sk[sx > 0 ? "LeftEye" : "RightEye"];
        var dir = BodyBuilder.EyeDirection(sx);
        var (tx, ty) = Tangents(dir);
        int before = s.VertexCount;
        int eyeRings = Math.Max(3, (int)(6 * _detail.Factor));
        var rows = Shapes.Dome(s, (xy, h) => OnHead(dir, tx, ty, xy, h + 0.0006f), new Vector2(EyeW, EyeH), EyeBulge, eyeRings, _detail.Segments(24), Weights.One(joint), Materials.Eye);
        // Record each vertex's place on the eye so the blink can fold it.
        int idx = before;
        // Relies on the rows listing vertices in the order they were added; otherwise a blink
        // would fold the wrong points.
        foreach (var row in rows)
            foreach (var _ in row) { Info(2, side: sx, local: LocalOf(idx, dir, tx, ty)); idx++; }
        int hb = s.VertexCount;
        var hc = new Vector2(0.0042f, 0.0048f);
        // The offset is the same for both eyes, not mirrored, so both highlights look lit from one
        // side. The lift of about 0.0032 keeps them in front of the eye's dome.
        Shapes.Dome(s, (xy, h) => OnHead(dir, tx, ty, hc + xy, h + EyeBulge * 0.72f + 0.0009f), new Vector2(0.0034f, 0.0036f), 0.0004f, 2, _detail.Segments(12), Weights.One(joint), Materials.EyeHighlight);
        for (int i = hb; i < s.VertexCount; i++) Info(3, side: sx);
    }

    Vector3 LocalOf(int index, Vector3 dir, Vector3 tx, Vector3 ty)
    {
        var p = Head.Positions[index] - _body.HeadPoint(dir);
        return new Vector3(Vector3.Dot(p, tx), Vector3.Dot(p, ty), Vector3.Dot(p, _body.HeadNormal(dir)));
    }

    void BuildTeeth()
    {
        int head = _sk["Head"], jaw = _sk["Jaw"];
        int segs = _detail.Segments(10);
        int n = Math.Max(6, (int)(14 * _detail.Factor));
        foreach (var (upper, joint) in new[] { (true, head), (false, jaw) })
        {
            var rings = new List<Ring>();
            for (int i = 0; i <= n; i++)
            {
                float t = -1f + 2f * i / n;
                float u = t * W * 0.74f;
                // The row curves like a dental arch: 0.0085 behind the lips in the middle and
                // 0.0185 at the ends.
                float back = 0.0085f + 0.010f * t * t;
                float v = Smile * 0.55f * t * t + (upper ? 0.0090f : -0.0108f);
                var centre = _m + _e1 * u + _e2 * v - _n * back;
                // The slope of that arch: depth changes by 0.02 * t while u changes by W * 0.74,
                // so the two must be edited together. At the ends the row has turned by about 48
                // degrees.
                var tangent = Vector3.Normalize(_e1 - _n * (0.02f * t / (W * 0.74f)));
                var depth = Vector3.Normalize(Vector3.Cross(tangent, _e2));
                rings.Add(new Ring(centre, depth, _e2, 0.0022f, 0.0034f, Weights.One(joint), Materials.Teeth, 0.6f));
            }
            Shapes.Tube(Teeth, rings, segs, 0.5f, 0.5f);
        }
    }

    void BuildTongue()
    {
        int jaw = _sk["Jaw"];
        var c = _m - _n * 0.024f - _e2 * 0.0098f;
        // Wholly weighted to the jaw joint; this class gives the tongue no morph targets.
        Shapes.Ellipsoid(Tongue, c, _e1, _e2, _n, new Vector3(0.014f, 0.0042f, 0.012f), Weights.One(jaw), Materials.Tongue, _detail.Segments(16), _detail.Segments(10));
    }

    /// <summary>
    /// Share of the lower lip at an angle: 1 along the bottom, 0 along the top and 0.5 at the
    /// corners, with a soft change between so the skin does not tear there.
    /// </summary>
    static float Low(float phi) => Chain.Smooth(-0.3f, 0.3f, -MathF.Sin(phi));

    Vector3 JawTurn(Vector3 p, float amount)
    {
        // An amount of 1 opens the jaw by 19 degrees. The result is a displacement from p, as
        // morph targets need, and not the new position.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, amount * 19f * MathF.PI / 180f);
        return Vector3.Transform(p - _hinge, q) + _hinge - p;
    }

    Vector3 MouthDelta(int i, Viseme v)
    {
        var (kind, phi, rho, gap, _, _) = _info[i];
        var p = Head.Positions[i];
        if (kind != 0 && kind != 1) return Vector3.Zero;
        float u = Vector3.Dot(p - _m, _e1);
        float ur = Math.Clamp(u / W, -1f, 1f);
        float low = Low(phi), upp = 1f - low;
        Vector3 d = Vector3.Zero;
        // The lining follows the jaw and the changes in width only; the finer lip movements below
        // apply to skin.
        if (kind == 1)
        {
            d += JawTurn(p, v.Open * low);
            d += _e1 * (-v.Round * 0.3f * u);
            d += _e1 * (v.Wide * 0.004f * ur);
            return d;
        }
        // Jaw movement reaches further below the mouth than beside it. Straight down it is full up
        // to 0.055 and gone at 0.105, so the chin moves along; at the corners it fades between
        // 0.02 and 0.07.
        float a = 0.02f + 0.035f * MathF.Max(0f, -MathF.Sin(phi));
        float jawFall = 1f - Chain.Smooth(a, a + 0.05f, rho);
        d += JawTurn(p, v.Open * low * jawFall);
        float lips = 1f - Chain.Smooth(0f, 0.022f, rho);
        float near = 1f - Chain.Smooth(0.004f, 0.035f, rho);
        d += _e2 * (v.Upper * 0.0028f * upp * lips);
        // The signed ur pulls the corners apart, while its square lifts both of them.
        d += _e1 * (v.Wide * 0.0065f * ur * near) + _e2 * (v.Wide * 0.0016f * ur * ur * near);
        float pucker = 1f - Chain.Smooth(0f, 0.03f, rho);
        d += _e1 * (-v.Round * 0.42f * u * pucker) + _n * (v.Round * 0.0065f * (1f - Chain.Smooth(0f, 0.022f, rho)));
        d += _e2 * (v.Round * 0.0035f * MathF.Sin(phi) * lips);
        // Moves each lip to the middle line and 2 percent past it, so that no slit remains.
        d += _e2 * (-v.Press * gap * 1.02f);
        float tuck = 1f - Chain.Smooth(0f, 0.012f, rho);
        d += (_e2 * 0.0042f - _n * 0.0025f) * (v.Tuck * low * tuck);
        return d;
    }

    Vector3 BlinkDelta(int i, float side)
    {
        var (kind, _, _, _, s, local) = _info[i];
        // Entries that belong to no eye have side 0, which matches neither eye.
        if (MathF.Sign(s) != MathF.Sign(side) || (kind != 2 && kind != 3)) return Vector3.Zero;
        var dir = BodyBuilder.EyeDirection(side);
        var (tx, ty) = Tangents(dir);
        var p = Head.Positions[i];
        // The closed lid's line is a shallow U: 0.32 of the eye's half height below the centre in
        // the middle, and 0.10 above it at the edges.
        float Lid(float x) => -0.32f * EyeH + 0.42f * EyeH * (x / EyeW) * (x / EyeW);
        // The whole highlight shrinks to one point beneath the skin, which hides it while the eye
        // is shut.
        if (kind == 3)
            return OnHead(dir, tx, ty, new Vector2(0, Lid(0)), -0.0015f) - p;
        // Keeps 11 percent of the height above or below the lid line, leaving a thin curved
        // stroke. The top of the eye, at 0.0138, comes down to about -0.0024.
        float y = Lid(local.X) + (local.Y - Lid(local.X)) * 0.11f;
        float h = local.Z * 0.3f + 0.0006f;
        return OnHead(dir, tx, ty, new Vector2(local.X, y), h) - p;
    }

    void AddHeadMorphs()
    {
        // The targets are named as on the teeth, so one mouth shape can drive both surfaces.
        foreach (var v in Viseme.WireOrder) Head.AddMorph(v.Name, i => MouthDelta(i, v));
        Head.AddMorph(Viseme.BlinkLeft, i => BlinkDelta(i, 1f));
        Head.AddMorph(Viseme.BlinkRight, i => BlinkDelta(i, -1f));
    }

    void AddTeethMorphs()
    {
        int jaw = _sk["Jaw"];
        // Lower teeth are recognised by their jaw joint and make the same turn as the lower lip,
        // which keeps them behind it; the upper teeth stay still.
        foreach (var v in Viseme.WireOrder)
            Teeth.AddMorph(v.Name, i => Teeth.Skin[i].J0 == jaw ? JawTurn(Teeth.Positions[i], v.Open) : Vector3.Zero);
    }
}
