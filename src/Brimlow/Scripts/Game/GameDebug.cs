using Brimlow.Engine;
using Brimlow.Engine.UI;
using Velmor;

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
        slider.SetValueWithoutNotify(Math.Clamp(_metronome.NowMsec / (float)_musicLength, 0, 1));
    }

    public void OnValueChanged()
    {
        if (!_isSliderSelected || _metronome == null || slider == null) return;
        _metronome.NowMsec = (int)(slider.Value * _musicLength);
    }

    public void OnAutoPlayToggleChanged() => _onAutoPlayChanged?.Invoke(AutoPlay?.IsOn ?? false);
    public void OnSliderPointerDown(PointerEventData data) => _isSliderSelected = true;
    public void OnSliderPointerUp(PointerEventData data) => _isSliderSelected = false;
}

/// <summary>A judgement mix typical of a score level, turned into counts for a number of balls.</summary>
public sealed class GameDebugScoreCalc
{
    readonly float _greatRate, _goodRate, _okRate, _missRate;
    int _greatCount, _goodCount, _okCount, _missCount;

    public GameDebugScoreCalc(float greatRate, float goodRate, float okRate, float missRate)
    {
        _greatRate = greatRate; _goodRate = goodRate; _okRate = okRate; _missRate = missRate;
    }

    public int GreatCount => _greatCount;
    public int GoodCount => _goodCount;
    public int OkCount => _okCount;
    public int MissCount => _missCount;

    public static GameDebugScoreCalc Create(Const.SCORE_LEVEL scoreLevel, bool isFullCombo) => scoreLevel switch
    {
        Const.SCORE_LEVEL.SS => new(1.0f, 0, 0, 0),
        Const.SCORE_LEVEL.S when isFullCombo => new(0.98f, 0.01f, 0.01f, 0),
        Const.SCORE_LEVEL.S => new(0.98f, 0.01f, 0, 0.01f),
        Const.SCORE_LEVEL.A => new(0.85f, 0.10f, 0.03f, 0.02f),
        Const.SCORE_LEVEL.B => new(0.75f, 0.15f, 0.05f, 0.05f),
        Const.SCORE_LEVEL.C => new(0.10f, 0.10f, 0.70f, 0.10f),
        _ => throw new ArgumentOutOfRangeException(nameof(scoreLevel)),
    };

    public void SetGameBallCount(int allBallCount)
    {
        _greatCount = (int)(_greatRate * allBallCount);
        _goodCount = (int)(_goodRate * allBallCount);
        _okCount = (int)(_okRate * allBallCount);
        _missCount = (int)(_missRate * allBallCount);
        int sum = _greatCount + _goodCount + _okCount + _missCount;
        if (sum != allBallCount) _goodCount += allBallCount - sum;
    }
}
