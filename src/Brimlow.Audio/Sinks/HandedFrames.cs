namespace Brimlow.Audio;

/// <summary>
/// A device that asks for its frames (a library callback) gets silence while the engine is paused, and that
/// silence takes no output frame. This counts the frames handed out and turns a device frame heard back into
/// the output frame heard: during a pause's silence, the frame the output stopped at. Only the last pause is
/// kept apart; one before it is long heard. One thread (the device's) uses it.
/// </summary>
internal sealed class HandedFrames
{
    long _silentBefore;                                    // silence of the pauses before the last one
    long _pauseFrom = long.MaxValue, _pauseTo = long.MaxValue; // the last pause, in device frames

    /// <summary>Frames handed to the device so far, silence included.</summary>
    public long DeviceFrames { get; private set; }

    /// <summary><paramref name="frames"/> more were handed out: mixed output, or a pause's silence.</summary>
    public void Handed(int frames, bool mixed)
    {
        if (!mixed)
        {
            if (DeviceFrames != _pauseTo)
            {
                if (_pauseTo != long.MaxValue) _silentBefore += _pauseTo - _pauseFrom;
                _pauseFrom = DeviceFrames;
            }
            _pauseTo = DeviceFrames + frames;
        }
        DeviceFrames += frames;
    }

    /// <summary>The output frame heard when device frame <paramref name="heard"/> is; whether that is in the last pause.</summary>
    public double OutputAt(double heard, out bool inPause)
    {
        inPause = heard >= _pauseFrom && heard < _pauseTo;
        double output = heard < _pauseFrom ? heard - _silentBefore
            : inPause ? _pauseFrom - _silentBefore
            : heard - _silentBefore - (_pauseTo - _pauseFrom);
        return Math.Max(0, output);
    }

    /// <summary>The device frame where the last pause's silence ends (long.MaxValue when none).</summary>
    public long PauseEnd => _pauseTo;
}
