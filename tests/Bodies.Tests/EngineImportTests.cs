/*
 * Loads the generated body and room files through the engine's own glTF importer and checks the
 * result by the names, indices and counts that code using the models looks up. The body test runs
 * once for each name and detail level that Generated.Bodies supplies, and the room test loads a
 * single file. Nothing is rendered or animated; only the imported scene objects, meshes, clips and
 * bones are inspected.
 */
using Orbisvale.Bodies;
using Orbisvale.Engine;
using Orbisvale.Engine.Animation;
using Orbisvale.Engine.Gltf;
using Orbisvale.Engine.Rendering;

namespace Orbisvale.Bodies.Tests;

/// <summary>The files as the engine reads them: what lip sync, blinking, head tracking and actions will find.</summary>
public class EngineImportTests
{
    [Theory]
    [MemberData(nameof(Generated.Bodies), MemberType = typeof(Generated))]
    public void EngineImportsTheBodyWithItsFaceShapesBonesAndStates(string name, string detail)
    {
        var model = GltfImporter.Load(Generated.Bytes(ContentSet.BodyPath(name, Generated.DetailOf(detail))), name);
        var root = model.Template;
        // Mesh parts are named after the body, so a body called Mia needs a part called Mia_Head.
        // A missing part fails here with a null reference, before any assertion.
        SkinnedMeshRenderer Part(string suffix) => root.Transform.Find(name + suffix)!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var head = Part("_Head").SharedMesh!;
        Assert.Equal(17, head.BlendShapeCount);
        // Checking names at fixed indices pins the order of the shapes as well as their presence,
        // so inserting one earlier in the list fails the test.
        Assert.Equal("aa", head.GetBlendShapeName(10));
        Assert.Equal("Eye_Blink_R", head.GetBlendShapeName(16));
        Assert.Equal(15, Part("_Teeth").SharedMesh!.BlendShapeCount);
        Assert.NotNull(Part("_Tongue").SharedMesh);

        var animator = root.GetComponent<Animator>()!;
        foreach (var state in new[] { "Idle", "Talking", "Walking", "Picking Up", "Crouch", "Dance", "Wave" })
            Assert.True(animator.HasState(state), $"no state {state}");
        // Single also demands that exactly one clip has this name. The length is compared with the
        // constant the clip library publishes, within a thousandth of a second.
        Assert.Equal(ClipLibrary.PickUpLength, model.Clips.Single(c => c.Name == "Picking Up").Length, 0.001f);
        foreach (var bone in new[] { HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head, HumanBone.LeftEye, HumanBone.RightEye, HumanBone.Jaw })
            Assert.NotNull(animator.GetBoneTransform(bone));
        Assert.Equal("Head", animator.GetBoneTransform(HumanBone.Head)!.SceneObject.Name);
    }

    [Fact]
    public void EngineImportsTheRoomWithEveryNamedThing()
    {
        var room = GltfImporter.Load(Generated.Bytes(ContentSet.RoomPath), "room").Template;
        foreach (var name in new[] { "Floor", "Wall_Back", "Window", "Chair", "Table", "Ball", "Plant" })
            Assert.NotNull(room.Transform.Find(name)?.SceneObject.GetComponent<MeshRenderer>());
    }
}
