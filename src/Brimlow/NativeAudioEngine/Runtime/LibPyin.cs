using System.Runtime.InteropServices;

namespace Velmor.Native;

/// <summary>The library's pitch tracker. Nothing in the game uses it, and this build of the library lacks it.</summary>
public static class LibPyin
{
    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct pyinc_pitch_range
    {
        public float* begin;
        public float* end;
    }

    public static void pyinc_init(int sample_rate, int block_size, int step_size) => throw NativeAudioEngine.Missing(nameof(pyinc_init));
    public static unsafe pyinc_pitch_range pyinc_feed(float* data, int size) => throw NativeAudioEngine.Missing(nameof(pyinc_feed));
    public static void pyinc_clear() => throw NativeAudioEngine.Missing(nameof(pyinc_clear));
    public static pyinc_pitch_range pyinc_get_pitches() => throw NativeAudioEngine.Missing(nameof(pyinc_get_pitches));
}
