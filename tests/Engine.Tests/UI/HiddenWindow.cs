using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Orbisvale.Engine.Tests.UI;

/// <summary>
/// One hidden window, and so one GL context, for all window tests, on a thread of its own. Closing the
/// window and opening another in the same process can crash inside InitWindow (GL entry points left over
/// from the first context), and a GL context only works on the thread that made it. The window tests
/// share a collection, so they run one after another and the window is closed when they are done: an
/// open window would feed its real mouse and keys to the headless tests.
/// </summary>
internal static class HiddenWindow
{
    public const string Collection = "hidden window";

    private static readonly BlockingCollection<Action> Work = new();
    private static Thread? _owner;

    /// <summary>Runs <paramref name="body"/> on the window's thread with its context current; rethrows what it throws.</summary>
    public static T Run<T>(Func<T> body)
    {
        Open();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromMinutes(3))) throw new TimeoutException("work on the hidden window did not finish within 180 s");
        failure?.Throw();
        return result;
    }

    public static void Run(Action body) => Run<object?>(() =>
    {
        body();
        return null;
    });

    private static void Open()
    {
        lock (Work)
        {
            if (_owner is not null)
                return;
            if (Work.IsAddingCompleted)
                throw new InvalidOperationException("The hidden window was closed; a process opens it once.");
            using var ready = new ManualResetEventSlim();
            _owner = new Thread(() =>
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "window tests");
                ready.Set();
                foreach (var item in Work.GetConsumingEnumerable())
                    item();
                Raylib.CloseWindow();
            }) { IsBackground = true, Name = "hidden window" };
            _owner.Start();
            if (!ready.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the hidden window did not open within 60 s");
        }
    }

    /// <summary>Closes the window once the work given so far is done.</summary>
    public static void Close()
    {
        lock (Work)
        {
            Work.CompleteAdding();
            if (_owner is { } owner && !owner.Join(TimeSpan.FromSeconds(30))) throw new TimeoutException("the hidden window did not close within 30 s");
        }
    }
}
