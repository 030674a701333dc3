/*
 * Shows the answer to a judged hit on one lane, or to a drum roll. Setup places the effect and its
 * burst for the current width and can run again after a resize. PlayJudgeEffect chooses label,
 * colour and animations from the judge and the note key, while PlayLongNoteEffect switches the
 * same three burst objects to the roll's look.
 */
using System.Numerics;
using Brimlow.Engine;
using Velmor;

namespace Brimlow.Scripts.Game.Score;

/// <summary>The answer to one hit at the judge line: a grade label and a red, blue or drum-roll burst.</summary>
public sealed class JudgeEffect : MonoBehaviour
{
    public GameObject? _effectGreat;
    public GameObject? _effectGood;
    public GameObject? _effectOk;
    public GameObject? _effectBlue;
    public GameObject? _effectRed;
    public GameObject? _effectLong;
    public GameObject? _fireworksPanel;
    public GameAnimator? _effectAnimator;
    public GameAnimator? _attackAnimator;
    readonly Dictionary<Const.JUDGE, string> _animationName = new();
    readonly Dictionary<Const.JUDGE, GameObject?> _judgeEffects = new();

    void FillMaps()
    {
        // Start and PlayJudgeEffect both come here, so a hit played before Start still finds its
        // label. A filled _animationName stands for both maps, and fields assigned later are not
        // picked up.
        if (_animationName.Count > 0) return;
        _judgeEffects[Const.JUDGE.GREAT] = _effectGreat;
        _judgeEffects[Const.JUDGE.GOOD] = _effectGood;
        _judgeEffects[Const.JUDGE.OK] = _effectOk;
        _animationName[Const.JUDGE.GREAT] = "Great";
        _animationName[Const.JUDGE.GOOD] = "Good";
        _animationName[Const.JUDGE.OK] = "Ok";
    }

    protected override void Start() => FillMaps();

    float? _fireworksHome;

    /// <summary>Places the effect; the burst moves by its lane's difference from where the template put it, so a repeat (a resize) does not add up.</summary>
    public void Setup(float effectPosX, float fireworksXDiff)
    {
        SetEffectPosition(GameObject, effectPosX);
        if (_fireworksPanel == null) return;
        // Home x is read once, before the first shift. With home 10 and differences of 5 and then
        // 8, the panel lands at 15 and then 18, not 23.
        _fireworksHome ??= _fireworksPanel.Transform.LocalPosition.X;
        _fireworksPanel.Transform.LocalPosition = new Vector2(_fireworksHome.Value, _fireworksPanel.Transform.LocalPosition.Y);
        SetFireworksPosition(_fireworksPanel, fireworksXDiff);
    }

    public void PlayJudgeEffect(Const.JUDGE judge, int noteKey)
    {
        FillMaps();
        // A judge outside the maps turns the labels off and then returns, leaving the burst
        // objects as they were.
        foreach (var (j, go) in _judgeEffects) go?.SetActive(j == judge);
        if (!_animationName.TryGetValue(judge, out var name)) return;
        bool blue = Utils.IsBlueNote(noteKey);
        _effectBlue?.SetActive(blue);
        _effectRed?.SetActive(!blue);
        _effectLong?.SetActive(false);
        _attackAnimator?.Play(blue ? "Blue" : "Red");
        _effectAnimator?.Play(name);
    }

    public void PlayLongNoteEffect()
    {
        _effectRed?.SetActive(false);
        _effectBlue?.SetActive(false);
        _effectLong?.SetActive(true);
        _attackAnimator?.Play("Long");
    }

    public static void SetEffectPosition(GameObject obj, float posX) => obj.Transform.LocalPosition = new Vector2(posX, 0);

    /// <summary>
    /// Adds to the present x, so a caller that repeats must restore the home x first, as Setup
    /// does; y becomes 0 whatever it was.
    /// </summary>
    public static void SetFireworksPosition(GameObject obj, float xDiff)
    {
        var p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new Vector2(p.X + xDiff, 0);
    }
}
