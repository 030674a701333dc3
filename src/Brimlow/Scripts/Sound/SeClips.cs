/*
 * Ties each effect number to its Ogg file and passes typed calls on to the voice pools of
 * IAudioClips, which decode, take turns and schedule.
 */
using Brimlow.Scripts.Services;

namespace Brimlow.Scripts.Sound;

/// <summary>The game's sound effects: drum centre and rim, applause, stamp, count-in stick.</summary>
public sealed class SeClips : IAudioClips, ISoundEffects, ISoundSchedule
{
    public enum SeType
    {
        /// <summary>
        /// These numbers key the base class's voice table; if two files shared one, the later would
        /// replace the earlier's voices.
        /// </summary>
        TaikoDon = 0,
        TaikoKa = 1,
        Applause = 2,
        Stamp = 3,
        Stick = 4,
    }

    static readonly IReadOnlyList<KeyValuePair<int, string>> Files =
    [
        new((int)SeType.TaikoDon, "Audio/se/taiko_don.ogg"),
        new((int)SeType.TaikoKa, "Audio/se/taiko_katsu.ogg"),
        new((int)SeType.Applause, "Audio/se/applause.ogg"),
        new((int)SeType.Stamp, "Audio/se/stamp.ogg"),
        new((int)SeType.Stick, "Audio/se/stick.ogg"),
    ];

    internal SeClips() { }

    public static SeClips GetInstance() => GameServices.Current.SoundClips;

    public override Task Load(bool force) => Load(Files, force);

    public Velmor.Native.NativeAudioSource? Play(SeType se, float volume) => Play((int)se, volume);

    /// <summary>
    /// Shares its clip's two voices with Play, so the third call in a row takes the first voice
    /// again.
    /// </summary>
    public ScheduledSound? Schedule(SeType se, float volume, Velmor.Native.NativeAudioSource song, long songFrame) =>
        Schedule((int)se, volume, song, songFrame);
}
