using System.Diagnostics;
using Engine.Context;

namespace Engine.Core;

/// <summary>How serious a message is. Errors and exceptions are both errors; exceptions carry the exception's own stack.</summary>
public enum LogType { Info, Warning, Error, Exception }

/// <summary>
/// One hub for every message of the process, from any thread. Subscribers see each message
/// with its stack trace and type; messages are also echoed to standard error, and handed to the engine context of
/// the code that wrote them (<see cref="EngineContext.Logged"/>).
/// </summary>
public static class Log
{
    public delegate void Handler(string message, string stackTrace, LogType type);

    private static readonly object _lock = new();
    private static Handler[] _handlers = [];

    /// <summary>
    /// What the engine puts before its own messages: the running game's prefix from its host options, so that the
    /// engine's lines read like the game's.
    /// </summary>
    public static string Prefix => EngineContext.CurrentOrNull?.Options.LogPrefix ?? "";

    /// <summary>Echo to standard error (tests may turn it off to keep their output short).</summary>
    public static bool EchoToStderr { get; set; } = true;

    public static void Subscribe(Handler handler)
    {
        lock (_lock) _handlers = [.. _handlers, handler];
    }

    public static void Unsubscribe(Handler handler)
    {
        lock (_lock) _handlers = [.. _handlers.Where(h => h != handler)];
    }

    public static void Info(string message) => Write(message, "", LogType.Info);
    public static void Warning(string message) => Write(message, "", LogType.Warning);
    public static void Error(string message) => Write(message, new StackTrace(1, false).ToString(), LogType.Error);
    public static void Exception(Exception e) => Write(e.GetType().Name + ": " + e.Message, StackOf(e), LogType.Exception);

    /// <summary>The exception's stack followed by those of its inner exceptions, so a wrapped fault keeps its origin.</summary>
    private static string StackOf(Exception e)
    {
        var stack = e.StackTrace ?? "";
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            stack += "\n--- inner " + inner.GetType().Name + ": " + inner.Message + "\n" + (inner.StackTrace ?? "");
        return stack;
    }

    public static void Write(string message, string stackTrace, LogType type)
    {
        var context = EngineContext.CurrentOrNull;
        if (EchoToStderr && (context == null || context.EchoLog))
        {
            var tag = type switch { LogType.Error or LogType.Exception => "E", LogType.Warning => "W", _ => "I" };
            Console.Error.WriteLine($"[{tag}] {message}");
            if (type == LogType.Exception && stackTrace.Length > 0) Console.Error.WriteLine(stackTrace);
        }
        // Handlers are read as a snapshot so that a subscriber may unsubscribe while being called.
        var handlers = Volatile.Read(ref _handlers);
        foreach (var h in handlers)
        {
            try { h(message, stackTrace, type); }
            catch (Exception e) { Console.Error.WriteLine("[E] log handler failed: " + e.Message); }
        }
        if (context == null) return;
        try { context.Deliver(message, stackTrace, type); }
        catch (Exception e) { Console.Error.WriteLine("[E] log handler failed: " + e.Message); }
    }

    private static int _hooked;

    /// <summary>Routes unhandled exceptions of every thread and unobserved task faults into the hub.</summary>
    public static void CaptureUnhandledExceptions()
    {
        if (Interlocked.Exchange(ref _hooked, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Exception(ex);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Exception(e.Exception);
            e.SetObserved();
        };
    }
}
