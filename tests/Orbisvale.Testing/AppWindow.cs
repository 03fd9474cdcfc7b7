namespace Orbisvale.Testing;

/// <summary>
/// The built app in its window on a private X server, as a window test starts it: the window found, and every
/// step of input followed by a frame of the app's (see <see cref="XvfbSession.AfterInput"/>). Disposing ends
/// the app, then the X server.
/// </summary>
public sealed class AppWindow : IDisposable
{
    private AppWindow(XvfbSession x, RunningApp app, string window)
    {
        X = x;
        App = app;
        Window = window;
    }

    public XvfbSession X { get; }

    public RunningApp App { get; }

    /// <summary>The window's id, for clicks and pictures.</summary>
    public string Window { get; }

    /// <param name="environment">Extra environment variables of the app (SDL's audio driver and its files, for example).</param>
    public static AppWindow Start(string dataFolder, string probePath, int width, int height, IReadOnlyDictionary<string, string> environment,
        params string[] args)
    {
        var x = XvfbSession.Start(width, height);
        RunningApp? app = null;
        try
        {
            app = RunningApp.StartWithEnvironment(AppProcess.AppDll, x.Display, dataFolder, probePath, environment, args);
            var window = x.WaitForWindow("Orbisvale", TimeSpan.FromSeconds(60));
            x.AfterInput = app.WaitForNextFrame;
            return new AppWindow(x, app, window);
        }
        catch
        {
            app?.Dispose();
            x.Dispose();
            throw;
        }
    }

    public void Deconstruct(out XvfbSession x, out RunningApp app, out string window)
    {
        x = X;
        app = App;
        window = Window;
    }

    public void Dispose()
    {
        App.Dispose();
        X.Dispose();
    }
}
