using Velmor.Native;

namespace Velmor;

// Audio loading: Ogg Vorbis bytes in memory to a playable voice.
public static partial class Utils
{
    /// <summary>
    /// Decodes an Ogg Vorbis file held in memory into a new voice (volume 1.0). The work is done within the
    /// call; bytes that are not Ogg Vorbis fail the operation with the decoder's error.
    /// </summary>
    public static Task<NativeAudioSource> GetAudioSource(byte[] data)
    {
        try
        {
            IntPtr buffer = NativeAudioEngine.CreateSourceBufferFromOggVorbisBuffer(data);
            return Task.FromResult(new NativeAudioSource(buffer));
        }
        catch (Exception e)
        {
            return Task.FromException<NativeAudioSource>(e);
        }
    }

    /// <summary>
    /// The same for a whole song: the decoding runs on a worker thread so no frame waits for it, and the voice is
    /// made back on the calling thread. Bytes that are not Ogg Vorbis fail the task with the decoder's error.
    /// </summary>
    public static async Task<NativeAudioSource> LoadAudioSource(byte[] data)
    {
        IntPtr buffer = await Task.Run(() => NativeAudioEngine.CreateSourceBufferFromOggVorbisBuffer(data));
        return new NativeAudioSource(buffer);
    }
}
