using System.Numerics;

namespace Orbisvale.Bodies;

/// <summary>
/// Hair: a cap over the skull whose hairline follows the style (a fringe above the eyes, down to the
/// nape at the back), with a rim that folds back to the scalp, plus what the style adds: a long fall of
/// hair, curls or a bun. The cap rides on the head; long hair hands over to the neck and chest.
/// </summary>
public sealed class HairBuilder
{
    readonly BodyBuilder _body;
    readonly Look _look;
    readonly Detail _detail;
    readonly Skeleton _sk;

    public HairBuilder(BodyBuilder body, Look look, Detail detail)
    {
        _body = body;
        _look = look;
        _detail = detail;
        _sk = body.Skeleton;
    }

    public Surface Build()
    {
        var s = new Surface();
        var (front, sideDeg, back, thick) = _look.Style switch
        {
            HairStyle.Short => (50f, 84f, 118f, 0.014f),
            HairStyle.Curly => (48f, 82f, 112f, 0.016f),
            HairStyle.Bun => (53f, 96f, 120f, 0.010f),
            _ => (54f, 98f, 120f, 0.011f),
        };
        Cap(s, front, sideDeg, back, thick);
        switch (_look.Style)
        {
            case HairStyle.Long: Fall(s, 0.10f, 0.15f); break;
            case HairStyle.Bun: Fall(s, 0.0f, 0.07f); Bun(s); break;
            case HairStyle.Curly: Curls(s); break;
        }
        return s;
    }

    /// <summary>Direction from the head centre at azimuth a (0 = front, toward +X positive) and polar angle b from the top.</summary>
    static Vector3 Dir(float a, float b) => new(MathF.Sin(b) * MathF.Sin(a), MathF.Cos(b), MathF.Sin(b) * MathF.Cos(a));

    void Cap(Surface s, float frontDeg, float sideDeg, float backDeg, float thick)
    {
        int head = _sk["Head"];
        int segs = _detail.Segments(64);
        int rows = Math.Max(8, (int)(20 * _detail.Factor));
        const float D = MathF.PI / 180f;
        float Edge(float a)
        {
            float c = MathF.Cos(a);
            // Front to side to back; a little wave in the fringe.
            float e = c >= 0 ? sideDeg + (frontDeg - sideDeg) * c * c : sideDeg + (backDeg - sideDeg) * c * c;
            if (c > 0.3f) e += 3.5f * MathF.Sin(a * 9f) * c;
            return e * D;
        }
        float Volume(float b) => thick + 0.012f * MathF.Cos(b * 0.9f) * MathF.Cos(b * 0.9f);
        int first = s.Triangles.Count;
        int top = s.Add(_body.HeadPoint(Vector3.UnitY, Volume(0)), Weights.One(head));
        var grid = new List<int[]>();
        // Outer rows from the crown to the hairline, then the rim back to the scalp.
        var levels = new List<(float T, float Off)>();
        for (int r = 1; r <= rows; r++) levels.Add(((float)r / rows, -1f));
        levels.Add((1.0f, thick * 0.35f));
        levels.Add((0.985f, -0.004f));
        foreach (var (t, off) in levels)
        {
            var row = new int[segs];
            for (int k = 0; k < segs; k++)
            {
                float a = 2 * MathF.PI * k / segs;
                float b = Edge(a) * t;
                float o = off < -0.5f ? Volume(b) : off;
                row[k] = s.Add(_body.HeadPoint(Dir(a, b), o), Weights.One(head));
            }
            grid.Add(row);
        }
        for (int k = 0; k < segs; k++) s.Tri(top, grid[0][k], grid[0][(k + 1) % segs], Materials.Hair);
        for (int r = 0; r + 1 < grid.Count; r++)
            for (int k = 0; k < segs; k++)
            {
                int k1 = (k + 1) % segs;
                s.Quad(grid[r][k], grid[r + 1][k], grid[r + 1][k1], grid[r][k1], Materials.Hair);
            }
        s.OrientOutward(first, _body.HeadCentre);
    }

    /// <summary>
    /// Hair falling behind and beside the head: a thick curtain from the crown down to the shoulders
    /// (sides) and lower down the back, open in front for the face.
    /// </summary>
    void Fall(Surface s, float backDrop, float sideDrop)
    {
        int head = _sk["Head"], neck = _sk["Neck"], chest = _sk["UpperChest"];
        var c = _body.HeadCentre;
        float shoulder = _sk.Joints[_sk["LeftUpperArm"]].Rest.Y + 0.035f;
        int cols = _detail.Segments(40);
        int rows = Math.Max(6, (int)(16 * _detail.Factor));
        const float D = MathF.PI / 180f;
        float a0 = 62f * D, a1 = 2 * MathF.PI - 62f * D; // azimuths: from beside the left cheek round the back to the right
        float yTop = c.Y + 0.02f;
        float Bottom(float a)
        {
            float back = -MathF.Cos(a); // 1 at the back, about −0.5 at the front edges
            float side = shoulder + 0.01f - sideDrop * 0.2f;
            float low = shoulder - backDrop - 0.06f;
            return side + (low - side) * Chain.Smooth(-0.2f, 1f, back);
        }
        float Radius(float a, float y, bool outer)
        {
            float headR = 1f / MathF.Sqrt(MathF.Pow(MathF.Sin(a) / _body.HeadRx, 2) + MathF.Pow(MathF.Cos(a) / _body.HeadRz, 2));
            float t = Chain.Smooth(c.Y, c.Y - 0.25f, y);
            float r = headR + 0.009f + 0.035f * t - 0.01f * (1 - t) * MathF.Max(0, 1 - (c.Y + 0.02f - y) / 0.05f);
            return r + (outer ? 0.012f : 0f);
        }
        Weights SkinAt(float y)
        {
            float t = Chain.Smooth(c.Y - 0.05f, shoulder - 0.02f, y);
            if (t < 0.5f) return Weights.Blend(head, neck, t * 2f * 0.6f);
            return Weights.Mix(Weights.Blend(head, neck, 0.6f), Weights.One(chest), (t - 0.5f) * 2f * 0.7f);
        }
        int first = s.Triangles.Count;
        // One loop per height: the outer arc forward, then the inner arc back.
        var loops = new List<int[]>();
        for (int r = 0; r <= rows; r++)
        {
            float t = (float)r / rows;
            var loop = new int[2 * (cols + 1)];
            for (int side = 0; side < 2; side++)
                for (int i = 0; i <= cols; i++)
                {
                    int ii = side == 0 ? i : cols - i;
                    float a = a0 + (a1 - a0) * ii / cols;
                    float y = yTop + (Bottom(a) - yTop) * t;
                    // Rows close to the bottom curl slightly inward.
                    float rad = Radius(a, y, side == 0) - 0.006f * Chain.Smooth(0.85f, 1f, t);
                    var p = new Vector3(c.X + MathF.Sin(a) * rad, y, c.Z + MathF.Cos(a) * rad);
                    loop[side * (cols + 1) + i] = s.Add(p, SkinAt(y));
                }
            loops.Add(loop);
        }
        int n = 2 * (cols + 1);
        for (int r = 0; r < rows; r++)
            for (int i = 0; i < n; i++)
            {
                int i1 = (i + 1) % n;
                s.Quad(loops[r][i], loops[r][i1], loops[r + 1][i1], loops[r + 1][i], Materials.Hair);
            }
        // Close the bottom edge: outer point i to inner point i.
        var lastLoop = loops[^1];
        for (int i = 0; i < cols; i++)
        {
            int o0 = lastLoop[i], o1 = lastLoop[i + 1], i0 = lastLoop[n - 1 - i], i1 = lastLoop[n - 2 - i];
            s.Quad(o0, i0, i1, o1, Materials.Hair);
        }
        // Outward: compare with the head's vertical axis.
        double sum = 0;
        for (int i = first; i < s.Triangles.Count; i++)
        {
            var (a, b, cc, _) = s.Triangles[i];
            var f = Vector3.Cross(s.Positions[b] - s.Positions[a], s.Positions[cc] - s.Positions[a]);
            var centre = (s.Positions[a] + s.Positions[b] + s.Positions[cc]) / 3f;
            var axis = new Vector3(c.X, centre.Y, c.Z);
            // Only the outer arc counts: its faces must point away from the axis.
            if (Vector3.Distance(centre, axis) > Radius(MathF.Atan2(centre.X - c.X, centre.Z - c.Z), centre.Y, true) - 0.004f)
                sum += Vector3.Dot(f, centre - axis);
        }
        if (sum < 0) s.FlipFrom(first);
    }

    void Bun(Surface s)
    {
        int head = _sk["Head"];
        var top = _body.HeadPoint(Vector3.Normalize(new Vector3(0, 1f, -0.12f)));
        Shapes.Ellipsoid(s, top + new Vector3(0, 0.035f, -0.006f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.05f, 0.045f, 0.05f),
            Weights.One(head), Materials.Hair, _detail.Segments(22), _detail.Segments(14));
    }

    void Curls(Surface s)
    {
        int head = _sk["Head"];
        int count = _detail.Factor >= 1f ? 46 : 26;
        const float golden = 2.39996323f;
        for (int i = 0; i < count; i++)
        {
            // Spread evenly over the cap by a golden-angle spiral, denser round the crown and the fringe.
            float t = (i + 0.5f) / count;
            float b = MathF.Acos(1f - t * 1.25f);
            float a = i * golden;
            float ca = MathF.Cos(a);
            float edge = (ca >= 0 ? 82f + (48f - 82f) * ca * ca : 82f + (112f - 82f) * ca * ca) * MathF.PI / 180f;
            if (b > edge - 0.05f) b = edge - 0.05f;
            var d = Dir(a, b);
            float r = 0.024f + 0.006f * MathF.Sin(i * 1.7f);
            var p = _body.HeadPoint(d, 0.012f);
            Shapes.Ellipsoid(s, p, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(r, r * 0.9f, r), Weights.One(head), Materials.Hair,
                _detail.Segments(12), _detail.Segments(8));
        }
    }
}
