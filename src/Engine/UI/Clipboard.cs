namespace Orbisvale.Engine.UI;

/// <summary>The system clipboard for input fields; the desktop backend connects it to the window, headless runs keep it in memory.</summary>
public static class Clipboard
{
    private static string _memory = "";

    public static Func<string>? Reader { get; set; }
    public static Action<string>? Writer { get; set; }

    public static string GetText()
    {
        try { return Reader?.Invoke() ?? _memory; }
        catch { return _memory; }
    }

    public static void SetText(string text)
    {
        _memory = text ?? "";
        try { Writer?.Invoke(_memory); }
        catch { /* a clipboard that cannot be written keeps the in-memory copy */ }
    }
}
