/*
 * Builds the whole room as one glTF scene in memory and returns its saved bytes. Write makes the
 * material list first, then fills a fresh Surface for each prop through Solid, Shapes or direct
 * vertex calls and hands it to the local function Add, which creates the node with its mesh,
 * placement and collider. The two lights get their nodes without Add. Colliders are typed in
 * beside the geometry and not measured from it, so a change to a prop's dimensions must be
 * repeated in its collider and in extras such as seatHeight.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Orbisvale.Bodies;

/// <summary>
/// The video call's room: a 6 m square with 2.7 m walls, a window with daylight in the back wall, an
/// armchair (Chair), a round table, a ball (Ball) and a plant. The character stands at the origin facing
/// +Z, where the camera is. Every node names its collider in its extras, in the node's own space.
/// </summary>
public static class RoomBuilder
{
    /// <summary>
    /// In metres. Size is the clear distance between inner wall faces, because the thickness Wall
    /// is added outside that square.
    /// </summary>
    public const float Size = 6f, WallHeight = 2.7f, Wall = 0.12f;
    /// <summary>
    /// Positions in the mats array of Write. Triangles store only these numbers, so a new material
    /// must take the same place in both lists, or props take on another material's look.
    /// </summary>
    const int Wood = 0, WallPaint = 1, Floor = 2, Frame = 3, Glass = 4, Fabric = 5, Cushion = 6, BallRed = 7, BallWhite = 8, Pot = 9, Leaf = 10, Soil = 11, BallBlue = 12;

    /// <summary>
    /// The detail factor scales the segment counts of round parts and, below 1, reduces the number
    /// of leaves; boxes and colliders do not depend on it.
    /// </summary>
    public static byte[] Write(float detail = 1f)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Room");
        var mats = new[]
        {
            GlbWriter.CreateMaterial(model, "Wood", Look.Hex("9a6b47"), 0.7f),
            GlbWriter.CreateMaterial(model, "Wall Paint", Look.Hex("efe4d6"), 0.95f),
            GlbWriter.CreateMaterial(model, "Floor Boards", Look.Hex("b58a62"), 0.8f),
            GlbWriter.CreateMaterial(model, "Window Frame", Look.Hex("fbfbf8"), 0.6f),
            GlbWriter.CreateMaterial(model, "Window Glass", Look.Hex("cfe8ff"), 0.1f, emissive: Look.Hex("cfe8ff")),
            GlbWriter.CreateMaterial(model, "Armchair Fabric", Look.Hex("3f7f86"), 0.95f),
            GlbWriter.CreateMaterial(model, "Cushion", Look.Hex("f2c46d"), 0.95f),
            GlbWriter.CreateMaterial(model, "Ball Red", Look.Hex("e4473f"), 0.5f),
            GlbWriter.CreateMaterial(model, "Ball White", Look.Hex("f7f4ee"), 0.5f),
            GlbWriter.CreateMaterial(model, "Terracotta", Look.Hex("c8714d"), 0.9f),
            GlbWriter.CreateMaterial(model, "Leaf", Look.Hex("3f8f4a"), 0.8f),
            GlbWriter.CreateMaterial(model, "Soil", Look.Hex("4a3426"), 1f),
            GlbWriter.CreateMaterial(model, "Ball Blue", Look.Hex("3d74c4"), 0.5f),
        };
        // Rounds down but keeps at least 8 segments: at detail 0.5, seg(40) gives 20, while
        // seg(10) would give 5 and is raised to 8. The minimum also guarantees the ball has rows
        // between its poles, which rows[0] and rows[^1] need.
        int seg(int n) => Math.Max(8, (int)(n * detail));
        float half = Size / 2f;

        // Surface and collider share the node's own space, so the position and yaw given here move
        // both together.
        Node Add(string name, Surface s, Vector3 at, float yawDeg, JsonObject collider, JsonObject? more = null)
        {
            var node = scene.CreateNode(name);
            node.LocalTransform = new AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f), at);
            node.Mesh = GlbWriter.AddMesh(model, name, s, mats, skinned: false);
            var extras = new JsonObject { ["collider"] = collider };
            // A JsonNode can have only one parent and these values already belong to another
            // object, so assigning them without cloning would throw.
            if (more is not null) foreach (var (k, v) in more) extras[k] = v?.DeepClone();
            node.Extras = extras;
            return node;
        }

        // Floor: boards as a slab whose top is y = 0.
        var floor = new Surface();
        Solid.Box(floor, new Vector3(-half, -0.1f, -half), new Vector3(half, 0, half), Floor);
        // Eleven strips mark the joints of twelve 0.5 m boards, the first at x = -2.5. They stand
        // 0.8 mm above the slab, since two faces at the same height would flicker against each
        // other.
        for (int i = 1; i < 12; i++)
        {
            float x = -half + i * Size / 12f;
            Solid.Box(floor, new Vector3(x - 0.004f, -0.0995f, -half), new Vector3(x + 0.004f, 0.0008f, half), Wood);
        }
        Add("Floor", floor, Vector3.Zero, 0, Box(new Vector3(0, -0.05f, 0), new Vector3(Size, 0.1f, Size)));

        // Walls; the back one has the window opening.
        const float winX = 0.9f, winW = 1.4f, sill = 0.85f, winTop = 2.2f;
        // Local z = 0 is the inner face and the thickness runs back to -Wall. Boxes to the left,
        // right, below and above leave x from 0.2 to 1.6 and y from 0.85 to 2.2 open.
        var back = new Surface();
        Solid.Box(back, new Vector3(-half, 0, -Wall), new Vector3(winX - winW / 2, WallHeight, 0), WallPaint);
        Solid.Box(back, new Vector3(winX + winW / 2, 0, -Wall), new Vector3(half, WallHeight, 0), WallPaint);
        Solid.Box(back, new Vector3(winX - winW / 2, 0, -Wall), new Vector3(winX + winW / 2, sill, 0), WallPaint);
        Solid.Box(back, new Vector3(winX - winW / 2, winTop, -Wall), new Vector3(winX + winW / 2, WallHeight, 0), WallPaint);
        Solid.Box(back, new Vector3(-half, 0, -0.004f), new Vector3(half, 0.1f, 0.012f), Frame); // skirting
        // The collider is one unbroken box, so the window opening is solid to physics.
        Add("Wall_Back", back, new Vector3(0, 0, -half), 0, Box(new Vector3(0, WallHeight / 2, -Wall / 2), new Vector3(Size, WallHeight, Wall)));
        // These walls are modelled facing +Z like the back one, then turned inward: a yaw of -90
        // degrees takes +Z to -X, which points into the room from x = 3. Left and right are the
        // character's own.
        foreach (var (name, at, yaw) in new[] { ("Wall_Left", new Vector3(half, 0, 0), -90f), ("Wall_Right", new Vector3(-half, 0, 0), 90f), ("Wall_Front", new Vector3(0, 0, half), 180f) })
        {
            var w = new Surface();
            Solid.Box(w, new Vector3(-half, 0, -Wall), new Vector3(half, WallHeight, 0), WallPaint);
            Solid.Box(w, new Vector3(-half, 0, -0.004f), new Vector3(half, 0.1f, 0.012f), Frame);
            Add(name, w, at, yaw, Box(new Vector3(0, WallHeight / 2, -Wall / 2), new Vector3(Size, WallHeight, Wall)));
        }

        var ceiling = new Surface();
        Solid.Box(ceiling, new Vector3(-half, WallHeight, -half), new Vector3(half, WallHeight + 0.1f, half), WallPaint);
        Add("Ceiling", ceiling, Vector3.Zero, 0, Box(new Vector3(0, WallHeight + 0.05f, 0), new Vector3(Size, 0.1f, Size)));

        // The window: frame, cross bars and a glowing pane; its light shines in and down.
        var win = new Surface();
        // The window's origin is the bottom middle of the opening, so its heights run from 0 to wh
        // = 2.2 - 0.85 = 1.35.
        float fw = 0.06f, wh = winTop - sill;
        Solid.Box(win, new Vector3(-winW / 2, 0, -0.02f), new Vector3(winW / 2, fw, 0.05f), Frame);
        Solid.Box(win, new Vector3(-winW / 2, wh - fw, -0.02f), new Vector3(winW / 2, wh, 0.04f), Frame);
        Solid.Box(win, new Vector3(-winW / 2, 0, -0.02f), new Vector3(-winW / 2 + fw, wh, 0.04f), Frame);
        Solid.Box(win, new Vector3(winW / 2 - fw, 0, -0.02f), new Vector3(winW / 2, wh, 0.04f), Frame);
        Solid.Box(win, new Vector3(-0.02f, 0, -0.01f), new Vector3(0.02f, wh, 0.03f), Frame);
        Solid.Box(win, new Vector3(-winW / 2, wh * 0.55f - 0.02f, -0.01f), new Vector3(winW / 2, wh * 0.55f + 0.02f, 0.03f), Frame);
        // The pane lies around z = -0.06, the middle of the 0.12 m wall, and so stays behind the
        // frame and bars.
        Solid.Box(win, new Vector3(-winW / 2, 0, -0.065f), new Vector3(winW / 2, wh, -0.055f), Glass);
        Add("Window", win, new Vector3(winX, sill, -half), 0, Box(new Vector3(0, wh / 2, -0.02f), new Vector3(winW, wh, 0.1f)),
            new JsonObject { ["light"] = "Window Light" });
        var sun = model.CreatePunctualLight("Window Light", PunctualLightType.Directional);
        // Intensity and range follow the colour. A directional light does not fade with distance,
        // so the range has no use here.
        sun.SetColor(Look.Hex("fff4e0"), 3f, 0f);
        var lightNode = scene.CreateNode("Window Light");
        // A directional light shines along its node's −Z: here into the room and down.
        var dir = Vector3.Normalize(new Vector3(-0.25f, -0.55f, 1f));
        // Only the rotation affects a directional light's shading. Followed from this position at
        // height 1.525, the ray drops to the floor after about 2.77 m along z, near x = 0.2, z =
        // 0, where the character stands.
        lightNode.LocalTransform = new AffineTransform(Vector3.One, LookRotation(dir), new Vector3(winX, sill + wh / 2, -half + 0.2f));
        lightNode.PunctualLight = sun;
        // Light nodes bypass Add, so they have to state their lack of a collider themselves.
        lightNode.Extras = new JsonObject { ["collider"] = new JsonObject { ["shape"] = "none" } };
        var lamp = model.CreatePunctualLight("Room Light", PunctualLightType.Point);
        lamp.SetColor(Look.Hex("ffe2b8"), 6f, 8f);
        var lampNode = scene.CreateNode("Room Light");
        lampNode.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 2.5f, 0.6f));
        lampNode.PunctualLight = lamp;
        lampNode.Extras = new JsonObject { ["collider"] = new JsonObject { ["shape"] = "none" } };

        // Armchair: legs, seat, cushion, back and arms.
        var chair = new Surface();
        // The foot is the wider end: radius 0.025 at the floor, 0.018 where the leg meets the
        // seat.
        foreach (var (x, z) in new[] { (-0.36f, -0.32f), (0.36f, -0.32f), (-0.36f, 0.32f), (0.36f, 0.32f) })
            Solid.Cylinder(chair, new Vector3(x, 0, z), 0.025f, 0.12f, Wood, seg(10), 0.018f);
        Solid.Box(chair, new Vector3(-0.42f, 0.12f, -0.38f), new Vector3(0.42f, 0.34f, 0.38f), Fabric);
        // The cushion's top, 0.45, is repeated as seatHeight below.
        Solid.Box(chair, new Vector3(-0.3f, 0.34f, -0.24f), new Vector3(0.3f, 0.45f, 0.36f), Cushion);
        Solid.Box(chair, new Vector3(-0.42f, 0.34f, -0.38f), new Vector3(0.42f, 0.92f, -0.22f), Fabric);
        // The arms start at z = -0.24, 2 cm inside the backrest, so no gap shows between them.
        Solid.Box(chair, new Vector3(-0.42f, 0.34f, -0.24f), new Vector3(-0.3f, 0.62f, 0.38f), Fabric);
        Solid.Box(chair, new Vector3(0.3f, 0.34f, -0.24f), new Vector3(0.42f, 0.62f, 0.38f), Fabric);
        // One box around the whole chair: the space above the cushion counts as filled too.
        Add("Chair", chair, new Vector3(-1.75f, 0, -1.35f), 38f, Box(new Vector3(0, 0.46f, 0), new Vector3(0.84f, 0.92f, 0.76f)),
            new JsonObject { ["description"] = "a soft teal armchair with a yellow cushion", ["seatHeight"] = 0.45 });

        // Round table on a pedestal.
        var table = new Surface();
        // Foot, pedestal and top stack to 0.03 + 0.68 + 0.04 = 0.75, which is both topHeight and
        // the collider's height.
        Solid.Cylinder(table, Vector3.Zero, 0.26f, 0.03f, Wood, seg(28));
        Solid.Cylinder(table, new Vector3(0, 0.03f, 0), 0.05f, 0.68f, Wood, seg(14));
        Solid.Cylinder(table, new Vector3(0, 0.71f, 0), 0.46f, 0.04f, Wood, seg(40));
        Add("Table", table, new Vector3(1.55f, 0, -1.25f), 0, Cylinder(new Vector3(0, 0.375f, 0), 0.46f, 0.75f),
            new JsonObject { ["description"] = "a round wooden table", ["topHeight"] = 0.75 });

        // A ball in red, white and blue segments.
        var ball = new Surface();
        const float br = 0.11f;
        int bs = seg(24), bst = seg(16);
        int top = ball.Add(new Vector3(0, br, 0), Weights.One(0));
        var rows = new List<int[]>();
        // Rows 0 and bst would shrink to single points, so the poles are added separately. At
        // detail 1 this makes 15 rows of 24 vertices.
        for (int i = 1; i < bst; i++)
        {
            float th = MathF.PI * i / bst;
            rows.Add(Enumerable.Range(0, bs).Select(k => ball.Add(new Vector3(MathF.Sin(th) * MathF.Cos(2 * MathF.PI * k / bs), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(2 * MathF.PI * k / bs)) * br, Weights.One(0))).ToArray());
        }
        int bottom = ball.Add(new Vector3(0, -br, 0), Weights.One(0));
        // Integer division sorts the columns into six wedges, and the remainder repeats three
        // colours. With 24 columns, 0 to 3 are red, 4 to 7 white, 8 to 11 blue, then red again.
        int Seg(int k) => ((k * 6 / bs) % 3) switch { 0 => BallRed, 1 => BallWhite, _ => BallBlue };
        for (int k = 0; k < bs; k++) ball.Tri(top, rows[0][(k + 1) % bs], rows[0][k], Seg(k));
        for (int i = 0; i + 1 < rows.Count; i++)
            for (int k = 0; k < bs; k++) ball.Quad(rows[i][k], rows[i][(k + 1) % bs], rows[i + 1][(k + 1) % bs], rows[i + 1][k], Seg(k));
        // The neighbours come in the opposite order to the top fan so that the winding agrees
        // everywhere; OrientOutward flips the ball as a whole and could not repair a mixture.
        for (int k = 0; k < bs; k++) ball.Tri(bottom, rows[^1][k], rows[^1][(k + 1) % bs], Seg(k));
        ball.OrientOutward(0, Vector3.Zero);
        // Behind the character, in the camera's view and beyond the 1.65 m a walk stops short of: asked to pick it
        // up, the character walks to it first.
        Add("Ball", ball, new Vector3(0.45f, br, -2.25f), 0, new JsonObject { ["shape"] = "sphere", ["center"] = Vec(Vector3.Zero), ["radius"] = br },
            new JsonObject { ["description"] = "a light striped ball", ["rigidBody"] = new JsonObject { ["mass"] = 0.45 } });

        // A leafy plant in a pot.
        var plant = new Surface();
        Solid.Cylinder(plant, Vector3.Zero, 0.17f, 0.38f, Pot, seg(24), 0.22f);
        Solid.Cylinder(plant, new Vector3(0, 0.34f, 0), 0.2f, 0.025f, Soil, seg(24));
        int leaves = detail >= 1f ? 14 : 9;
        for (int i = 0; i < leaves; i++)
        {
            // About 137.5 degrees per leaf, which spreads them around the pot instead of stacking
            // them in a few directions.
            float a = i * 2.39996323f;
            // The remainders vary tilt (0.35 to 0.85 radians) and length (0.32 to 0.48) without
            // random numbers, so builds repeat exactly. Leaf 1 gets tilt 0.6 and length 0.48.
            float tilt = 0.35f + 0.5f * ((i * 7) % 5) / 4f;
            float len = 0.32f + 0.16f * ((i * 3) % 4) / 3f;
            var up = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(a) * MathF.Sin(tilt)));
            // A cross product of parallel vectors is zero and cannot be normalised; the tilt and
            // the small x offset keep the two apart.
            var side = Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY + new Vector3(0.001f, 0, 0)));
            var flat = Vector3.Cross(side, up);
            // The value len is half the leaf, so moving the centre out by 0.95 of it leaves the
            // lower tip just inside the pot.
            var centre = new Vector3(0, 0.36f, 0) + up * (len * 0.95f);
            Shapes.Ellipsoid(plant, centre, side, up, flat, new Vector3(0.07f, len, 0.018f), Weights.One(0), Leaf, seg(12), seg(10));
        }
        // Only the pot collides; the leaves do not.
        Add("Plant", plant, new Vector3(2.35f, 0, -2.35f), 0, Cylinder(new Vector3(0, 0.19f, 0), 0.22f, 0.38f),
            new JsonObject { ["description"] = "a leafy plant in a terracotta pot" });

        scene.Extras = new JsonObject
        {
            ["room"] = "Living Room",
            ["size"] = new JsonArray(Size, WallHeight, Size),
            ["characterSpot"] = Vec(Vector3.Zero),
            ["cameraEyeHeight"] = 1.65,
        };
        return GlbWriter.Save(model);
    }

    /// <summary>
    /// Expects a direction that is neither zero nor vertical, since the cross product with +Y would
    /// vanish.
    /// </summary>
    static Quaternion LookRotation(Vector3 dir)
    {
        // The rotation that turns −Z onto dir (up kept near +Y).
        var z = -Vector3.Normalize(dir);
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are the images of the X, Y and Z
        // axes. Writing them as columns would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Rounding to millimetres also hides float noise: 0.46f widened to double would otherwise be
    /// written with a long tail of digits.
    /// </summary>
    static JsonArray Vec(Vector3 v) => new(Math.Round(v.X, 3), Math.Round(v.Y, 3), Math.Round(v.Z, 3));
    static JsonObject Box(Vector3 centre, Vector3 size) => new() { ["shape"] = "box", ["center"] = Vec(centre), ["size"] = Vec(size) };
    /// <summary>
    /// Takes the middle of the height, unlike Solid.Cylinder, which takes the centre of the base.
    /// </summary>
    static JsonObject Cylinder(Vector3 centre, float radius, float height) => new() { ["shape"] = "cylinder", ["center"] = Vec(centre), ["radius"] = Math.Round(radius, 3), ["height"] = Math.Round(height, 3) };
}
