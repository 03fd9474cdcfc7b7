using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Engine.Gltf;

/// <summary>What a glTF file gives: a template body to copy with Instantiate, its clips and its meshes.</summary>
public sealed record GltfModel(SceneObject Template, IReadOnlyList<AnimationClip> Clips, IReadOnlyList<Mesh> Meshes);
