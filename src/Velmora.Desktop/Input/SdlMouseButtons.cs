using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Left mouse button presses and releases as SDL (under MonoGame's window) receives them, through an
/// event watch on the SDL library MonoGame ships. MonoGame itself only tells the button's state at the
/// moment a frame asks, which misses a click that goes down and up between two frames.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16;
    private const int XOffset = 20;
    private const int YOffset = 24;

    private readonly ConcurrentQueue<(bool Down, Vector2 At)> _events = new();
    private readonly EventFilter _filter;
    private readonly IntPtr _filterPointer;
    private readonly WatchCall _removeWatch;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(IntPtr filter, IntPtr userData);

    private SdlMouseButtons(WatchCall addWatch, WatchCall removeWatch)
    {
        _removeWatch = removeWatch;
        _filter = OnEvent;
        _filterPointer = Marshal.GetFunctionPointerForDelegate(_filter);
        addWatch(_filterPointer, IntPtr.Zero);
    }

    /// <summary>Watches the button events; null (and a line in the log) when SDL cannot be reached, and clicks are polled as before.</summary>
    public static SdlMouseButtons? TryStart(GameLog log)
    {
        if (SdlLibrary.TryGet<WatchCall>("SDL_AddEventWatch", out var add) && SdlLibrary.TryGet<WatchCall>("SDL_DelEventWatch", out var remove))
            return new SdlMouseButtons(add, remove);
        log.Warning("the SDL library was not found; mouse clicks are read once per frame, and a very quick click may be missed");
        return null;
    }

    /// <summary>The next button event since the last call, in the order they happened.</summary>
    public bool TryTake(out (bool Down, Vector2 At) buttonEvent) => _events.TryDequeue(out buttonEvent);

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            _events.Enqueue((type == MouseButtonDown, new Vector2(Marshal.ReadInt32(sdlEvent, XOffset), Marshal.ReadInt32(sdlEvent, YOffset))));
        return 1;
    }

    public void Dispose() => _removeWatch(_filterPointer, IntPtr.Zero);
}
