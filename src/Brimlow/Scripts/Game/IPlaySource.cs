using Velmor;
using Velmor.Native;

namespace Brimlow.Scripts.Game;

/// <summary>Where a play gets its song: the audio as a voice, the chart (its own, read once) and the count-in ticks.</summary>
public interface IPlaySource
{
    string Title { get; }
    int[] IntroCounts { get; }
    Task<NativeAudioSource> FetchAudio();
    Task<MidiData> FetchChart();
}
