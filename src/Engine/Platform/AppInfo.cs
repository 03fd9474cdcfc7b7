using System.Reflection;

namespace Orbisvale.Engine.Platform;

/// <summary>The running app's version and name.</summary>
public static class AppInfo
{
    private static readonly Lazy<Assembly> Entry = new(() => Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly);
    private static string? _version;
    private static string? _product;

    /// <summary>The entry assembly's informational version (without a "+commit" suffix).</summary>
    public static string Version
    {
        get => _version ??= ReadVersion(Entry.Value);
        set => _version = value;
    }

    /// <summary>
    /// The app's name, which names its data folder, log file and window; the app sets it when it starts
    /// (until then, the entry assembly's product name).
    /// </summary>
    public static string ProductName
    {
        get => _product ??= Entry.Value.GetCustomAttribute<AssemblyProductAttribute>()?.Product
                            ?? Entry.Value.GetName().Name ?? "App";
        set => _product = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    internal static string ReadVersion(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString()
                ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
