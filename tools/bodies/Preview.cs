/*
 * Renders the generated GLB files to PNG screenshots in one window. Run walks the characters and
 * both detail levels, loads each file with a simple lit shader and passes it with a camera to
 * Shoot, which draws and saves the picture. For the video call detail it also steps through chosen
 * animations and writes temporary files whose morph targets Bake has folded into the positions.
 * The room shots come last and share one loaded room. Loading and drawing need the window, so it
 * opens first and closes at the end.
 */
using System.Numerics;
using Raylib_cs;

namespace Orbisvale.Bodies;

/// <summary>
/// A quick look at the generated files for the person who tunes them: Raylib's own glTF loader draws
/// each body at rest, mid-walk and at the pick-up's reach, and a copy with the mouth and eye shapes baked
/// in (Raylib ignores morph targets); then the room with a body in it. Not the app's renderer.
/// </summary>
public static unsafe class Preview
{
    /// <summary>
    /// Raylib finds these attributes and uniforms by their default names, so renaming one would
    /// leave it unset.
    /// </summary>
    const string Vs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 n; out vec3 wp;
        void main() { n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); wp = vec3(matModel * vec4(vertexPosition, 1.0)); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    /// <summary>
    /// Two fixed lights, weighted 0.75 and 0.25, put d between 0 and 1, so the colour is scaled
    /// from 0.38 in shade to at most 1.1. Only the material's flat colour is used, with no
    /// textures.
    /// </summary>
    const string Fs = """
        #version 330
        in vec3 n; in vec3 wp; uniform vec4 colDiffuse; out vec4 o;
        void main() {
          vec3 k = normalize(vec3(0.35, 0.8, 0.6)); vec3 f = normalize(vec3(-0.5, 0.2, 0.7));
          float d = max(dot(normalize(n), k), 0.0) * 0.75 + max(dot(normalize(n), f), 0.0) * 0.25;
          o = vec4(colDiffuse.rgb * (0.38 + 0.72 * d), 1.0);
        }
        """;

    public static int Run(string content, string output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("preview needs a display (run under xvfb-run)"); return 2; }
        Directory.CreateDirectory(output);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 900, "bodies preview");
        if (!Raylib.IsWindowReady()) return 2;
        // Compiling a shader needs the OpenGL context that InitWindow creates.
        var shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        var tmp = Path.Combine(Path.GetTempPath(), "orbisvale-bodies-preview");
        Directory.CreateDirectory(tmp);
        foreach (var look in Look.All)
        {
            foreach (var detail in new[] { Detail.VideoCall, Detail.Chat })
            {
                var file = Path.Combine(content, ContentSet.BodyPath(look.Name, detail));
                var model = Load(file, shader);
                string tag = $"{look.Name}-{detail.Suffix}";
                Shoot(model, FullBody(look), Path.Combine(output, $"{tag}-rest.png"));
                if (detail == Detail.VideoCall)
                {
                    Shoot(model, Face(look), Path.Combine(output, $"{tag}-face.png"));
                    Shoot(model, Side(look), Path.Combine(output, $"{tag}-side.png"));
                    int count = 0;
                    var anims = Raylib.LoadModelAnimations(file, ref count);
                    for (int i = 0; i < count; i++)
                    {
                        string name = new string((sbyte*)anims[i].Name);
                        // Seconds into each clip at which to take the picture; a clip without an
                        // entry is skipped.
                        float? at = name switch { "Walking" => 0.25f, "Picking Up" => ClipLibrary.PickUpReachTime, "Wave" => 1.2f, "Dance" => 0.6f, "Crouch" => 1.0f, "Talking" => 1.0f, _ => null };
                        if (at is null) continue;
                        // Raylib resamples glTF clips at one frame per 17 ms, so 0.25 s becomes
                        // 14.7 and then frame 15. The cap keeps a time past the end on the last
                        // frame.
                        int frame = Math.Min(anims[i].FrameCount - 1, (int)MathF.Round(at.Value * 1000f / 17f));
                        Raylib.UpdateModelAnimation(model, anims[i], frame);
                        Shoot(model, name is "Picking Up" or "Crouch" ? Side(look) with { Target = new Vector3(0, 0.5f, 0), Position = new Vector3(2.6f, 0.9f, 1.2f) } : FullBody(look),
                            Path.Combine(output, $"{tag}-{name.Replace(' ', '-').ToLowerInvariant()}.png"));
                    }
                    Raylib.UnloadModel(model);
                    // The posed copy has just been freed, so a fresh load gives the unload at the
                    // end of the loop body a live model to free.
                    model = Load(file, shader);
                    // Mouth on "aa" at the weight lip sync gives a full frame (75), eyes closed.
                    var baked = Path.Combine(tmp, $"{tag}-aa.glb");
                    // Bake changes the body it is given, so the body is requested again for each
                    // mouth shape instead of reusing one that has lost its targets.
                    File.WriteAllBytes(baked, GlbWriter.WriteBody(Bake(ContentSet.Body(look, detail), new() { ["aa"] = 0.75f, [Viseme.BlinkLeft] = 1f, [Viseme.BlinkRight] = 1f })));
                    var b = Load(baked, shader);
                    Shoot(b, Face(look), Path.Combine(output, $"{tag}-aa-eyes-closed.png"));
                    Raylib.UnloadModel(b);
                    foreach (var v in new[] { "ou", "ss" })
                    {
                        var path = Path.Combine(tmp, $"{tag}-{v}.glb");
                        File.WriteAllBytes(path, GlbWriter.WriteBody(Bake(ContentSet.Body(look, detail), new() { [v] = 0.75f })));
                        var m2 = Load(path, shader);
                        Shoot(m2, Face(look), Path.Combine(output, $"{tag}-{v}.png"));
                        Raylib.UnloadModel(m2);
                    }
                }
                Raylib.UnloadModel(model);
            }
        }
        // The room with Mia in it, from the caller's eye height.
        var room = Load(Path.Combine(content, ContentSet.RoomPath), shader);
        foreach (var look in Look.All)
        {
            var body = Load(Path.Combine(content, ContentSet.BodyPath(look.Name, Detail.VideoCall)), shader);
            // The view drops 0.65 over about 3.2 of distance, so it looks roughly 11 degrees down
            // at the body.
            var cam = new Camera3D(new Vector3(0.3f, 1.65f, 2.6f), new Vector3(0, 1.0f, -0.6f), Vector3.UnitY, 55f, CameraProjection.Perspective);
            Shoot(new[] { room, body }, cam, Path.Combine(output, $"room-{look.Name}.png"));
            Raylib.UnloadModel(body);
        }
        var wide = new Camera3D(new Vector3(2.4f, 2.2f, 2.7f), new Vector3(-0.5f, 0.6f, -1.2f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var mia = Load(Path.Combine(content, ContentSet.BodyPath("Mia", Detail.VideoCall)), shader);
        Shoot(new[] { room, mia }, wide, Path.Combine(output, "room-wide.png"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The cameras scale with the character's height. Here 35 degrees at a distance of 3.3 shows
    /// about 2.08 units from top to bottom, so the tallest look, at 1.80, fits with a margin.
    /// </summary>
    static Camera3D FullBody(Look l) => new(new Vector3(0, l.Height * 0.55f, 3.3f), new Vector3(0, l.Height * 0.5f, 0), Vector3.UnitY, 35f, CameraProjection.Perspective);
    /// <summary>
    /// At 0.62 away the picture covers about 0.39 units, centred 0.13 below the top of the head.
    /// </summary>
    static Camera3D Face(Look l) => new(new Vector3(0, l.Height - 0.11f, 0.62f), new Vector3(0, l.Height - 0.13f, 0), Vector3.UnitY, 35f, CameraProjection.Perspective);
    static Camera3D Side(Look l) => new(new Vector3(2.4f, l.Height * 0.6f, 1.6f), new Vector3(0, l.Height * 0.5f, 0), Vector3.UnitY, 40f, CameraProjection.Perspective);

    static Model Load(string file, Shader shader)
    {
        var m = Raylib.LoadModel(file);
        // Materials is a pointer to native memory, so the change holds for each copy of the Model
        // struct, including the one returned.
        for (int i = 0; i < m.MaterialCount; i++) m.Materials[i].Shader = shader;
        return m;
    }

    static void Shoot(Model model, Camera3D cam, string path) => Shoot(new[] { model }, cam, path);

    static void Shoot(Model[] models, Camera3D cam, string path)
    {
        // EndDrawing swaps the front and back buffers, and the screen is read after that. Drawing
        // the same picture twice fills both, so the read cannot return the previous shot.
        for (int pass = 0; pass < 2; pass++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(38, 40, 52, 255));
            Raylib.BeginMode3D(cam);
            // The floor grid is for a body on its own; shots with the room pass two models and
            // leave it out.
            if (models.Length == 1) Raylib.DrawGrid(10, 0.25f);
            foreach (var m in models) Raylib.DrawModel(m, Vector3.Zero, 1f, Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    /// <summary>Adds morph targets into the rest shape at the given weights and drops the targets.</summary>
    public static BodyModel Bake(BodyModel body, Dictionary<string, float> weights)
    {
        foreach (var (_, s) in body.Parts)
        {
            // Targets add up, each scaled by its weight: at 0.75 a delta of 0.008 moves a vertex
            // by 0.006. A target without a weight adds nothing.
            for (int t = 0; t < s.MorphNames.Count; t++)
                if (weights.TryGetValue(s.MorphNames[t], out var w))
                    for (int i = 0; i < s.VertexCount; i++) s.Positions[i] += s.MorphDeltas[t][i] * w;
            // Names and deltas go together, so that AddMesh writes neither targets nor target
            // names. The caller's body is altered for good, and baking it again does nothing.
            s.MorphNames.Clear();
            s.MorphDeltas.Clear();
        }
        return body;
    }
}
