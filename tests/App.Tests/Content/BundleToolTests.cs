/*
 * Tests the bundle tool against the test server, with a made-up bundle format so that no real
 * bundle file is needed. Tool spawns the component with its address, version field and status
 * text; a test then changes the version or asks for an object by index and waits, in real time,
 * for a placed object or a log line.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Content;
using Orbisvale.Engine.UI;

namespace Orbisvale.App.Tests.Content;

/// <summary>The tester's bundle tool: version parsing, errors in the log and on its status line, placing.</summary>
public sealed class BundleToolTests : ContentTest
{
    /// <summary>
    /// Registered once, before the class is first used. A .bundle file is read as plain text, each
    /// line naming one child of a template, so a child's index is its line number counted from 0.
    /// </summary>
    static BundleToolTests() => ContentLoaders.Register(".bundle", path =>
    {
        var root = SceneObject.CreateTemplate("Bundle");
        foreach (var name in File.ReadAllLines(path)) _ = new SceneObject(name, root.Transform);
        return root;
    });

    private DownloadAssetBundles Tool(string url) => Spawn<DownloadAssetBundles>(t =>
    {
        t.bundleUrl = url;
        t.versionfield = UIFactory.CreateInputField("Version Field", UIFactory.CreateCanvas().Transform, "Cache version");
        t._statusText = UIFactory.CreateText("Status", t.versionfield.Transform, "");
    });

    /// <summary>
    /// 4294967295 is the largest uint; one more overflows and gives 0, as do a sign, a fraction and
    /// an empty field.
    /// </summary>
    [Theory]
    [InlineData("12", 12u)]
    [InlineData("4294967295", uint.MaxValue)]
    [InlineData("4294967296", 0u)]
    [InlineData("-1", 0u)]
    [InlineData("1.5", 0u)]
    [InlineData("", 0u)]
    public void The_version_field_parses_as_an_unsigned_number_or_gives_0(string text, uint expected)
    {
        var tool = Tool("http://127.0.0.1:1/x.bundle");
        // Starting from 7 shows that bad input overwrites the old version with 0 instead of
        // leaving it.
        tool.BundleVersion = 7;
        tool.versionfield!.text = text;
        tool.ChangeVersionNumber();
        Assert.Equal(expected, tool.BundleVersion);
    }

    [Fact]
    public void A_bundle_object_is_placed_at_the_origin_and_an_index_outside_the_list_places_nothing()
    {
        // Two lines make two children, Ball at 0 and Chair at 1; the final line break adds none,
        // so index 2 is the first one outside.
        Server.Files["test/testbundle2.bundle"] = "Ball\nChair\n"u8.ToArray();
        var tool = Tool(new Uri(Server.Address, "test/testbundle2.bundle").ToString());
        tool.DownloadBundleByIndex(1);
        Assert.True(RunUntilReal(() => tool.placed is not null, 30));
        // The placed object is a copy whose name may carry a "(Clone)" suffix, so that is removed
        // before comparing.
        Assert.Equal("Chair", tool.placed!.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim());
        Assert.False(tool.placed.IsTemplate);
        Assert.Equal(System.Numerics.Vector3.Zero, tool.placed.Transform.Position);

        var placed = tool.placed;
        tool.DownloadBundleByIndex(2);
        Assert.True(RunUntilReal(() => Log.Contains("The bundle's object is missing"), 30));
        // A missing index leaves the object placed earlier where it is.
        Assert.Same(placed, tool.placed);
        // The same version came from the cache: one request for both.
        Assert.Equal(1, Server.RequestsFor("test/testbundle2.bundle"));
    }

    [Fact]
    public void A_failed_request_is_logged_with_its_address_and_shown()
    {
        var url = new Uri(Server.Address, "test/missing.bundle").ToString();
        var tool = Tool(url);
        tool.DownloadBundleByIndex(0);
        Assert.True(RunUntilReal(() => Log.Any(l => l.StartsWith("Error on the get request at: " + url + " ", StringComparison.Ordinal)), 30));
        Assert.Contains("404", tool._statusText!.text);
        Assert.Null(tool.placed);
    }
}
