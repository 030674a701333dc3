using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimlow.Engine;

/// <summary>
/// The left mouse button as SDL delivers it: every press and release, in order, as it arrives. A state poll
/// once a frame misses a click shorter than the frame; an SDL event watch sees each one.
/// </summary>
internal static unsafe class SdlMouseButtons
{
    const uint ButtonDown = 0x401, ButtonUp = 0x402;
    const uint TouchMouseId = uint.MaxValue; // mouse events SDL makes up from touches: those come as touches
    const byte LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    internal struct ButtonEvent
    {
        public uint Type, Timestamp, WindowId, Which;
        public byte Button, State, Clicks, Padding;
        public int X, Y;
    }

    static delegate* unmanaged[Cdecl]<uint> _ticks;
    static Func<bool> _accepting = () => true;

    /// <summary>Starts watching SDL's events; false when the SDL library offers no event watch.</summary>
    public static bool Install(Func<bool> accepting)
    {
        _accepting = accepting;
        if (!SdlLibrary.TryLoad(out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(lib, "SDL_GetTicks", out var ticks))
            return false;
        _ticks = (delegate* unmanaged[Cdecl]<uint>)ticks;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            ref var e = ref *(ButtonEvent*)sdlEvent;
            if (e.Type is ButtonDown or ButtonUp)
                Take(e, _ticks != null ? _ticks() : e.Timestamp, Screen.Height, _accepting());
        }
        catch (Exception ex)
        {
            // an exception must never cross into SDL
            Log.Warning("mouse event: " + ex.Message);
        }
        return 1;
    }

    /// <summary>Queues one SDL button event; <paramref name="nowTicks"/> is SDL's clock now, for the event's age.</summary>
    internal static void Take(in ButtonEvent e, uint nowTicks, int screenHeight, bool accepting)
    {
        if (e.Button != LeftButton || e.Which == TouchMouseId) return;
        var pos = new Vector2(e.X, screenHeight - e.Y);
        double at = Time.RealtimeNow - Math.Max(0, (int)(nowTicks - e.Timestamp)) / 1000.0;
        if (e.Type == ButtonDown)
        {
            if (accepting) Input.MouseDown(pos, at);
        }
        else Input.MouseUp(pos, at);
    }
}
