using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>The two OpenGL calls the window needs that MonoGame does not expose, looked up through SDL once.</summary>
internal static class GlCommands
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr FunctionLookup([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Command();

    private static readonly Lazy<Command?> FlushCommand = new(() => Find("glFlush"));
    private static readonly Lazy<Command?> FinishCommand = new(() => Find("glFinish"));

    /// <summary>
    /// Hands what was drawn so far to the driver's rasterizer. A software driver (llvmpipe) otherwise
    /// starts filling pixels only when the frame is presented, so its rasterizer threads wait while the
    /// game thread processes the frame's geometry, and the game thread then waits for them.
    /// </summary>
    public static void Flush() => FlushCommand.Value?.Invoke();

    /// <summary>Waits until the driver has drawn everything it was given.</summary>
    public static void Finish() => FinishCommand.Value?.Invoke();

    private static Command? Find(string name)
    {
        if (!SdlLibrary.TryGet<FunctionLookup>("SDL_GL_GetProcAddress", out var lookup)) return null;
        var address = lookup(name);
        return address == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<Command>(address);
    }
}
