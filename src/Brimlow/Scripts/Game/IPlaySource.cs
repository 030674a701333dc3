using Velmor.Native;

/// <summary>Where a play gets its song: the audio as a voice, the chart bytes and the count-in ticks.</summary>
public interface IPlaySource
{
    string Title { get; }
    int[] IntroCounts { get; }
    Task<NativeAudioSource> FetchAudio();
    Task<byte[]> FetchChart();
}
