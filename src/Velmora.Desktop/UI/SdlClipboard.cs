using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// The system clipboard's text through the SDL library MonoGame's window runs on. (Myra's own clipboard
/// starts a helper program for every copy and paste, on the frame loop, and finds none on many desktops.)
/// Without SDL the clipboard reads as empty and copying does nothing.
/// </summary>
internal static class SdlClipboard
{
    private static readonly string[] LibraryNames = ["libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll", "libSDL2.so", "SDL2"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetText(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    private static readonly Lazy<(GetText Get, SetText Set, Free Free)?> Functions = new(Load);

    /// <summary>The clipboard's text, or empty.</summary>
    public static string Text
    {
        get
        {
            if (Functions.Value is not { } sdl) return "";
            var text = sdl.Get();
            if (text == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(text) ?? ""; }
            finally { sdl.Free(text); }
        }
        set
        {
            if (Functions.Value is not { } sdl) return;
            var utf8 = Marshal.StringToCoTaskMemUTF8(value);
            try { sdl.Set(utf8); }
            finally { Marshal.FreeCoTaskMem(utf8); }
        }
    }

    private static (GetText, SetText, Free)? Load()
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out var get)
                && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set)
                && NativeLibrary.TryGetExport(library, "SDL_free", out var free))
                return (Marshal.GetDelegateForFunctionPointer<GetText>(get), Marshal.GetDelegateForFunctionPointer<SetText>(set),
                    Marshal.GetDelegateForFunctionPointer<Free>(free));
        }
        return null;
    }
}
