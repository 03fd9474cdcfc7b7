using System.Runtime.CompilerServices;

namespace Orbisvale.App.Tests.Data;

/// <summary>Fixture files live beside the tests' sources; their bytes are the point, so they are read as they are.</summary>
internal static class TestFiles
{
    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(Dir(), "Fixtures", name));

    private static string Dir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
