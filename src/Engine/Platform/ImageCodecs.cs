namespace Orbisvale.Engine.Platform;

/// <summary>
/// The image codec in use, process-wide like the host's other extension points: it survives engine resets,
/// and whoever installs it (the desktop host, a test assembly) keeps it for the process.
/// </summary>
public static class ImageCodecs
{
    private static volatile IImageCodec? _current;

    public static IImageCodec? Current => _current;

    public static void Use(IImageCodec? codec) => _current = codec;

    /// <summary>The codec, or a plain failure naming what needed it: no host supplied one.</summary>
    internal static IImageCodec Require(string what) =>
        _current ?? throw new InvalidOperationException($"{what} needs an image codec: the desktop host supplies one (ImageCodecs.Use)");
}
