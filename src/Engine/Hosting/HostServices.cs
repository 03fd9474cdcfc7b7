namespace Orbisvale.Engine.Hosting;

/// <summary>
/// Extension points of the hosts, so that layers above the engine core (UI, input) plug in without the
/// host knowing them. Registrations are process-wide and survive host resets: whoever adds, removes.
/// The desktop host calls the renderers in order in its draw phase; the headless host has no draw phase.
/// Both hosts poll the input backends at the start of every frame.
/// </summary>
public static class HostServices
{
    public static List<IFrameRenderer> Renderers { get; } = new();

    public static List<IInputBackend> InputBackends { get; } = new();

    /// <summary>Frames the window has drawn and presented in this run (a still window presents none).</summary>
    public static int FramesPresented { get; internal set; }

    /// <summary>The window's size until told otherwise, and the headless "screen": a phone's 9:19.5 portrait.</summary>
    public const int DefaultWidth = 450, DefaultHeight = 975;

    /// <summary>The size of the window (or of the headless "screen") in pixels, and its DPI scale.</summary>
    public static RenderContext Screen { get; internal set; } = new(DefaultWidth, DefaultHeight, 1f);

    /// <summary>Sets the headless screen size (the desktop host sets it from the window every frame).</summary>
    public static void SetHeadlessScreen(int widthPixels, int heightPixels, float dpiScale = 1f) =>
        Screen = new RenderContext(widthPixels, heightPixels, dpiScale);
}
