using Brimlow.Scripts.Services;
using Velmor.Native;

namespace Brimlow.Scripts.Sound;

/// <summary>Sound effects that can be started on a song voice's timeline.</summary>
public interface ISoundSchedule
{
    /// <summary>Starts <paramref name="se"/> where <paramref name="song"/> plays <paramref name="songFrame"/>; null when it cannot.</summary>
    ScheduledSound? Schedule(SeClips.SeType se, float volume, NativeAudioSource song, long songFrame);
}

/// <summary>
/// Sounds a play knows ahead (auto play's hits, the count-in's clicks), one slot for each, started on the song
/// voice's timeline rather than when the clock reaches them: a sound started "now" is heard only after the
/// output queue, while one scheduled at its frame of the song is heard with it, whatever the queue, a late frame
/// or a stall does. Each is asked for a little more than the output queue ahead, and cancelled when it will not
/// be wanted after all. Where the sound effects cannot schedule (a test's recorder), nothing is scheduled and
/// every sound plays when its time comes, as before.
/// </summary>
public sealed class SongTimedSounds(int slots)
{
    /// <summary>Two frames at 61 fps: the clock is looked at once a frame, and a frame may come late.</summary>
    const long TwoFramesMs = 2 * 1000 / 61 + 1;

    readonly ScheduledSound?[] _slots = new ScheduledSound?[slots];
    int _pending;
    long _lastNow = long.MinValue;

    /// <summary>Sounds whose time lies less than this ahead of the clock are asked for now.</summary>
    public static long LeadMs => NativeAudioEngine.ScheduleLeadMs + TwoFramesMs;

    /// <summary>The game's sound effects, when they can schedule.</summary>
    public static ISoundSchedule? Player => GameServices.Current.SoundEffects as ISoundSchedule;

    /// <summary>True once per clock that went back since the last look (a continue, a seek): everything was cancelled.</summary>
    public bool WentBack(long now)
    {
        bool back = now < _lastNow;
        _lastNow = now;
        if (back) CancelAll();
        return back;
    }

    /// <summary>Schedules slot <paramref name="slot"/>'s sound at <paramref name="ms"/> of the song; false when it could not be.</summary>
    public bool Schedule(int slot, SeClips.SeType se, float volume, NativeAudioSource? song, long ms)
    {
        if (song == null || _slots[slot] != null || Player is not { } player) return false;
        var s = player.Schedule(se, volume, song, Brimlow.Audio.AudioFormat.MsToFrames(ms));
        if (s == null) return false;
        _slots[slot] = s;
        _pending++;
        return true;
    }

    /// <summary>The slot's time has come: true when its sound was scheduled (and will sound, or has), false when it must play now.</summary>
    public bool Claim(int slot)
    {
        if (_slots[slot] == null) return false;
        _slots[slot] = null;
        _pending--;
        return true;
    }

    public bool IsScheduled(int slot) => _slots[slot] != null;

    /// <summary>Cancels every scheduled sound not yet claimed.</summary>
    public void CancelAll()
    {
        if (_pending == 0) return;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is not { } s) continue;
            s.Cancel();
            _slots[i] = null;
        }
        _pending = 0;
    }
}
