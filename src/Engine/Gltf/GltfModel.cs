using Orbisvale.Engine.Animation;

namespace Orbisvale.Engine.Rendering;

/// <summary>What a glTF file gives: a template body to copy with Instantiate, its clips and its meshes.</summary>
public sealed record GltfModel(SceneObject Template, IReadOnlyList<AnimationClip> Clips, IReadOnlyList<Mesh> Meshes);
