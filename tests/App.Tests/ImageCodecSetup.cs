using System.Runtime.CompilerServices;
using Orbisvale.Engine.Desktop;
using Orbisvale.Engine.Platform;

// Headless hosts read pictures and glTF textures with the codec the desktop host would supply.
internal static class ImageCodecSetup
{
    [ModuleInitializer]
    internal static void UseDesktopCodec() => ImageCodecs.Use(RaylibImageCodec.Instance);
}
