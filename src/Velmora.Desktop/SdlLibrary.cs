using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Functions of the SDL library that MonoGame ships and has already loaded, for the few things the
/// window needs that MonoGame does not expose.
/// </summary>
internal static class SdlLibrary
{
    private static readonly string[] Names = ["libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll", "libSDL2.so", "SDL2"];

    private static readonly Lazy<IntPtr> Library = new(() =>
    {
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out var library)) return library;
        return IntPtr.Zero;
    });

    /// <summary>The SDL function of that name; false when SDL or the function is not there.</summary>
    public static bool TryGet<TFunction>(string name, [NotNullWhen(true)] out TFunction? function) where TFunction : Delegate
    {
        function = null;
        if (Library.Value == IntPtr.Zero || !NativeLibrary.TryGetExport(Library.Value, name, out var address)) return false;
        function = Marshal.GetDelegateForFunctionPointer<TFunction>(address);
        return true;
    }
}
