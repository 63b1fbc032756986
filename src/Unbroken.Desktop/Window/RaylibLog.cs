using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Window;

/// <summary>
/// Raylib's messages go to the game's log instead of standard output: its warnings and errors as lines of their own
/// ("raylib: ..."), its notes not at all (whatever matters, the game says in its own words). Installed before Raylib
/// is first used; a headless run never loads Raylib.
/// </summary>
internal static unsafe partial class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>The line Raylib logs, formatted from its format and arguments (at most 1 KB of it).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int Size = 1024;
            byte* line = stackalloc byte[Size];
            int n = OperatingSystem.IsWindows() ? vsnprintf_windows(line, Size, format, args) : vsnprintf(line, Size, format, args);
            string text = n < 0 ? Marshal.PtrToStringUTF8((nint)format) ?? "" : Marshal.PtrToStringUTF8((nint)line) ?? "";
            Note((TraceLogLevel)level, text);
        }
        catch (Exception)
        {
            // Nothing may leave a callback of native code.
        }
    }

    private static List<string>? overheard;

    /// <summary>
    /// Runs <paramref name="call"/> with Raylib's notes let through, and hands back the notes it logged (the sound
    /// device names its backend and rate only at that level). Warnings and errors go to the log as ever.
    /// </summary>
    public static List<string> Overhear(Action call)
    {
        var heard = new List<string>();
        overheard = heard;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try { call(); }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            overheard = null;
        }
        return heard;
    }

    /// <summary>Where a message of that level goes: a warning or an error into the log, anything less nowhere.</summary>
    internal static void Note(TraceLogLevel level, string text)
    {
        if (level < TraceLogLevel.Warning) overheard?.Add(text);
        if (level >= TraceLogLevel.Error) Debug.LogError("raylib: " + text);
        else if (level == TraceLogLevel.Warning) Debug.LogWarning("raylib: " + text);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vsnprintf_windows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
