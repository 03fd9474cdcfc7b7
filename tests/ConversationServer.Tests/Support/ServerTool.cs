/*
 * Starts the server's built DLL with dotnet in a child process, waits up to 60 seconds for it to
 * exit, and returns its exit code with standard output followed by standard error.
 */
using System.Diagnostics;

namespace Orbisvale.ConversationServer.Tests.Support;

/// <summary>The built server run once to its end (such as <c>--migrate</c>), configured through the environment.</summary>
public static class ServerTool
{
    public static async Task<(int ExitCode, string Output)> RunAsync(Dictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orbisvale.ConversationServer.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // Adds to the inherited environment, replacing variables of the same name.
        foreach (var (k, v) in environment) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        // Both reads start before the wait; otherwise a child that filled one of the pipes would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the process closes its ends of the pipes, which lets the two reads finish
            // and their text go into the exception.
            process.Kill();
            throw new TimeoutException("the server did not exit within 60 s: " + await output + await error);
        }
        return (process.ExitCode, await output + await error);
    }
}
