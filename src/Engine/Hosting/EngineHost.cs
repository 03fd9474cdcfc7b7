using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.Gltf;
using Orbisvale.Engine.Physics;
using Orbisvale.Engine.Rendering;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.UI;

namespace Orbisvale.Engine.Hosting;

/// <summary>
/// What every host shares: it plugs the engine's systems into the frame once per process, then resets the
/// engine with a fresh main-thread context on the calling thread. The animation phase's steps are named
/// here, in the order they run, instead of following whichever system registered first.
/// </summary>
public abstract class EngineHost
{
    private static readonly object Gate = new();
    private static bool _installed;

    /// <summary>
    /// The animation phase (frame step 7 of <see cref="EngineRuntime"/>), in order: tweens move what they
    /// animate, layout places the interface after them, the 3D layer keeps last frame's poses, animators
    /// sample their clips and run their IK pass, a camera that moved asks for a frame, and aim constraints
    /// turn their bones last, from the poses the animators left.
    /// </summary>
    internal static readonly (string Name, Action Run)[] AnimationPhase =
    {
        ("tweens", UIRuntime.TickTweens),
        ("layout", UIRuntime.RebuildLayout),
        ("previous frame", PreviousFrame.Tick),
        ("animators", AnimationRuntime.TickAnimators),
        ("moved cameras", Camera.RequestFramesIfMoved),
        ("aim constraints", AnimationRuntime.ApplyConstraints),
    };

    /// <summary>The names of the animation phase's steps, in the order they run.</summary>
    public static IReadOnlyList<string> AnimationSteps { get; } = Array.ConvertAll(AnimationPhase, s => s.Name);

    public MainThreadContext Context { get; private set; } = null!;

    /// <summary>Installs the systems (once per process) and resets the engine; call it where the host is ready for a fresh run.</summary>
    protected void StartEngine()
    {
        lock (Gate)
        {
            if (!_installed)
            {
                _installed = true;
                UIRuntime.Install();
                RenderingRuntime.Install();
                AnimationRuntime.Install();
                PhysicsRuntime.Install();
                // The sun's glow hides behind what physics says is in the way.
                LensFlare.SightBlocked = (from, direction, layers) => Physics.Physics.Raycast(from, direction, out _, float.PositiveInfinity, layers);
                // Downloaded bodies (.glb) load as templates through the glTF importer.
                if (!ContentLoaders.IsRegistered(".glb")) ContentLoaders.Register(".glb", GltfImporter.Read, document => document.Build().Template);
                foreach (var (_, run) in AnimationPhase) EngineLoop.AddAnimationSystem(run);
            }
        }
        Context = new MainThreadContext();
        EngineRuntime.Reset(Context);
    }

    public void LoadScene(string name) => SceneManager.LoadScene(name, LoadSceneMode.Single);
}
