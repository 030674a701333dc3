using System.Runtime.InteropServices;

namespace Brimlow.Engine;

/// <summary>
/// Waiting for SDL's next event: the window sleeps between frames until an event comes in or the next frame is
/// due, and another thread that queues input wakes it. Without the SDL library the wait is a plain sleep.
/// </summary>
internal static unsafe class SdlEvents
{
    const uint UserEvent = 0x8000;

    static delegate* unmanaged[Cdecl]<IntPtr, int, int> _waitTimeout;
    static delegate* unmanaged[Cdecl]<byte*, int> _push;
    static bool _looked;

    /// <summary>Finds SDL's wait and push; false when the library lacks them.</summary>
    public static bool Install()
    {
        if (_looked) return _waitTimeout != null;
        _looked = true;
        if (!SdlLibrary.TryLoad(out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_WaitEventTimeout", out var wait) || !NativeLibrary.TryGetExport(lib, "SDL_PushEvent", out var push))
            return false;
        _waitTimeout = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)wait;
        _push = (delegate* unmanaged[Cdecl]<byte*, int>)push;
        return true;
    }

    /// <summary>Main thread: sleeps up to <paramref name="milliseconds"/> or until an event is queued (left queued for the window to take).</summary>
    public static void Wait(int milliseconds)
    {
        if (milliseconds <= 0) return;
        if (_waitTimeout != null) _waitTimeout(IntPtr.Zero, milliseconds);
        else Thread.Sleep(1);
    }

    /// <summary>Any thread: ends the main thread's wait at once.</summary>
    public static void Wake()
    {
        if (_push == null) return;
        byte* e = stackalloc byte[64]; // an SDL_Event is 56 bytes
        new Span<byte>(e, 64).Clear();
        *(uint*)e = UserEvent;
        _push(e);
    }
}

/// <summary>The SDL library MonoGame runs on, by the names it goes by.</summary>
internal static class SdlLibrary
{
    static readonly string[] Names = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib"];

    public static bool TryLoad(out IntPtr lib)
    {
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, typeof(SdlLibrary).Assembly, null, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }
}
