using Brimlow.Engine;
using Velmor;

namespace Brimlow.Scripts.Game.Score;

/// <summary>One judgement effect per lane plus the centre one of drum rolls.</summary>
public sealed class JudgeEffectManager : MonoBehaviour
{
    public const string EffectTemplate = "Prefabs/Score/JudgeEffect";
    public RectTransform? _judgeEffectCanvas;
    readonly Dictionary<int, JudgeEffect> _judgeEffects = new();
    JudgeEffect? _centerJudgeEffect;

    public JudgeEffect? CenterJudgeEffect => _centerJudgeEffect;
    public IReadOnlyDictionary<int, JudgeEffect> Effects => _judgeEffects;

    public async Task Setup()
    {
        var template = await Resources.LoadTemplateAsync(EffectTemplate)
                       ?? throw new InvalidOperationException("Prefab Resources load failed(" + EffectTemplate + ")");
        for (int lane = 0; lane < 4; lane++)
            _judgeEffects[lane] = template.Instantiate(_judgeEffectCanvas).GetComponent<JudgeEffect>()!;
        _centerJudgeEffect = template.Instantiate(_judgeEffectCanvas).GetComponent<JudgeEffect>()!;
        Relayout();
    }

    /// <summary>Places each effect over its lane for the lane width of now (at set-up and after a resize).</summary>
    public void Relayout()
    {
        float width = _judgeEffectCanvas?.Rect.Width ?? Canvas.Size.X;
        foreach (var (lane, effect) in _judgeEffects)
        {
            float x = Utils.GetJudgeEffectPosition(width, lane);
            effect.Setup(x, Utils.GetNotePosition(width, lane) - x);
        }
        _centerJudgeEffect?.Setup(width * 0.5f, 0);
    }

    /// <summary>A lane without an effect (a roll of an odd pitch class) shows nothing.</summary>
    public void PlayJudgeEffect(int note, Const.JUDGE judge)
    {
        if (_judgeEffects.TryGetValue(note % 12, out var effect)) effect.PlayJudgeEffect(judge, note % 12);
    }

    public void PlayLongNoteEffect() => _centerJudgeEffect?.PlayLongNoteEffect();
}
