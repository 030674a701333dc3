/*
 * Ties the debug widgets to a running play through the clock and two callbacks handed to Setup.
 * Start adds the widget listeners; they look up the callbacks only when fired, so a click before
 * Setup does nothing. The slider works in both directions, and _isSliderSelected picks which:
 * released, Update copies the clock to the slider; held, OnValueChanged copies the slider to the
 * clock.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Player;
using Velmor;

namespace Brimlow.Scripts.Game;

/// <summary>Developer tools of the play (debug builds): seek slider, auto play and score presets.</summary>
public sealed class GameDebug : MonoBehaviour
{
    public Slider? slider;
    public Toggle? AutoPlay;
    public Button? BtnSS, BtnFcS, BtnNotFcS, BtnA, BtnB, BtnC;
    bool _isSliderSelected;
    Metronome? _metronome;
    MidiData? _midiData;
    long _musicLength = 1;
    Action<bool>? _onAutoPlayChanged;
    Action<GameDebugScoreCalc>? _onCPUClicked;

    public void Setup(MidiData midiData, Metronome metronome, Action<bool> OnAutoPlayChanged, Action<GameDebugScoreCalc> OnCPUClicked)
    {
        _midiData = midiData;
        _metronome = metronome;
        _onAutoPlayChanged = OnAutoPlayChanged;
        _onCPUClicked = OnCPUClicked;
        _musicLength = midiData.lengthMsec;
    }

    protected override void Start()
    {
        if (slider != null)
        {
            slider.OnValueChanged.AddListener(_ => OnValueChanged());
            slider.PointerDown.AddListener(OnSliderPointerDown);
            slider.PointerUp.AddListener(OnSliderPointerUp);
        }
        AutoPlay?.OnValueChanged.AddListener(_ => OnAutoPlayToggleChanged());
        Bind(BtnSS, Const.SCORE_LEVEL.SS, true);
        Bind(BtnFcS, Const.SCORE_LEVEL.S, true);
        Bind(BtnNotFcS, Const.SCORE_LEVEL.S, false);
        Bind(BtnA, Const.SCORE_LEVEL.A, false);
        Bind(BtnB, Const.SCORE_LEVEL.B, false);
        Bind(BtnC, Const.SCORE_LEVEL.C, false);
    }

    void Bind(Button? b, Const.SCORE_LEVEL level, bool fc) =>
        b?.OnClick.AddListener(() => _onCPUClicked?.Invoke(GameDebugScoreCalc.Create(level, fc)));

    protected override void Update()
    {
        if (_metronome == null || slider == null || _isSliderSelected) return;
        // The float cast keeps the fraction: 30000 of 120000 ms gives 0.25, not 0. Setting without
        // notification keeps playback from raising the slider's own change event.
        slider.SetValueWithoutNotify(Math.Clamp(_metronome.NowMsec / (float)_musicLength, 0, 1));
    }

    public void OnValueChanged()
    {
        if (!_isSliderSelected || _metronome == null || slider == null) return;
        // Reverses the ratio used in Update: 0.25 of 120000 ms seeks to 30000, with any fraction
        // of a millisecond cut off.
        _metronome.NowMsec = (int)(slider.Value * _musicLength);
    }

    public void OnAutoPlayToggleChanged() => _onAutoPlayChanged?.Invoke(AutoPlay?.IsOn ?? false);
    public void OnSliderPointerDown(PointerEventData data) => _isSliderSelected = true;
    public void OnSliderPointerUp(PointerEventData data) => _isSliderSelected = false;
}
