namespace Orbisvale.Engine.Gltf;

/// <summary>
/// A glTF file read by <see cref="GltfImporter.Read(string)"/> (on any thread), waiting for its scene objects.
/// </summary>
public sealed class GltfDocument
{
    private Func<GltfModel>? _build;

    internal GltfDocument(Func<GltfModel> build) => _build = build;

    /// <summary>Makes the template's scene objects: on the main thread, once.</summary>
    public GltfModel Build()
    {
        var build = Interlocked.Exchange(ref _build, null) ?? throw new InvalidOperationException("this glTF document was built already");
        return build();
    }
}
