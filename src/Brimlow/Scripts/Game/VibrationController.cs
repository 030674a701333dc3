using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Scripts.Game;

/// <summary>A developer panel to try vibrations: duration, intensity and sharpness typed in, then played.</summary>
public sealed class VibrationController : MonoBehaviour
{
    public InputField? _durationInput, _intensityInput, _sharpnessInput;
    float _duration, _intensity, _sharpness;

    public float Duration => _duration;
    public float Intensity => _intensity;
    public float Sharpness => _sharpness;

    /// <summary>Vibrates for <paramref name="duration"/> ms when the device can.</summary>
    public void Play(float intensity, float sharpness, float duration) => Vibration.Play(intensity, sharpness, duration);

    /// <summary>Plays what the three fields hold.</summary>
    public void Play() => Play(_intensity, _sharpness, _duration);

    public void OnChangeDuration() => Read(_durationInput, "_duration", ref _duration);
    public void OnChangeIntensity() => Read(_intensityInput, "_intensity", ref _intensity);
    public void OnChangeSharpness() => Read(_sharpnessInput, "_sharpness", ref _sharpness);

    // Text that is no number keeps the last value: a typo should not end the panel.
    static void Read(InputField? input, string name, ref float value)
    {
        string text = input?.Text ?? "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed))
        {
            Log.Warning($"{name}: \"{text}\" is not a number; keeping {value.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        value = parsed;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", name, value));
    }
}
