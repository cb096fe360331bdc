using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// While OpenAL looks for a sound device, ALSA writes its own complaints straight to the console: on a machine
/// without a sound card eight lines that say no more than the game's one warning does. This keeps ALSA quiet for
/// that while; on a machine without ALSA there is nothing to quieten.
/// </summary>
internal static class AlsaComplaints
{
    // The handler ALSA calls is variadic; the fixed arguments are all this one needs, and it ignores them.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
    private static readonly IntPtr IgnorePointer = Marshal.GetFunctionPointerForDelegate(Ignore);

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(IntPtr handler);

    /// <summary>Runs <paramref name="action"/> with ALSA's complaints unprinted, then gives ALSA its own printer back.</summary>
    public static T Hushed<T>(Func<T> action)
    {
        var hushed = TrySetHandler(IgnorePointer);
        try
        {
            return action();
        }
        finally
        {
            // Zero is ALSA's own handler.
            if (hushed) TrySetHandler(IntPtr.Zero);
        }
    }

    private static bool TrySetHandler(IntPtr handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetErrorHandler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
