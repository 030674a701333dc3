using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Velmor;

namespace Brimlow.Scripts.Game.Score;

/// <summary>One note on the lane: a red (centre) or blue (rim) ball, or a drum roll with its yellow body.</summary>
public sealed class GameBall : ITimeObject
{
    const long LongNoteTicks = 480;

    // Template references (set by the template builder).
    public Image? _imageRed;
    public Image? _imageBlue;
    public Image? _longNoteBackgroundImage;
    public Image? _longNoteTaikoImage;
    public GameObject? _longNote;
    public GameObject? _connectLine;
    public LongNoteMask? _longNoteMask;
    public GameAnimator? _animator;

    public Const.JUDGE judge { get; set; } = Const.JUDGE.NOT_YET;
    public uint touchCount { get; set; }
    public long lastTouchMsec { get; set; }
    public bool isRed { get; set; }
    public bool isBlue { get; set; }
    public bool isLong { get; set; }
    public GameBall? nextBall { get; set; }
    public int noteSpeed { get; set; } = 5;
    public GameBall? pairBall { get; set; }
    /// <summary>Its place among the lane's time-sorted balls.</summary>
    internal int laneIndex { get; set; } = -1;
    public MidiData.Note Note { get; set; } = null!;

    public void Setup(MidiData.Note note, float screenWidth)
    {
        Note = note;
        Msec = note.msecStart;
        isRed = isBlue = isLong = false;
        _connectLine?.SetActive(false);
        if (Utils.IsRedNote(note.key)) isRed = true;
        else isBlue = true;
        isLong = note.duration > LongNoteTicks;
        SetPosition(screenWidth);
        SetImage();
    }

    /// <summary>A drum roll stands at the centre; other balls at their lane's centre. Off screen until placed.</summary>
    public void SetPosition(float screenWidth) => Transform.LocalPosition = new Vector2(LaneX(screenWidth), 9999);

    /// <summary>The ball's lane for a new lane width; its height stays (the lane places it again next frame).</summary>
    public void MoveToLane(float screenWidth) => Transform.LocalPosition = new Vector2(LaneX(screenWidth), Transform.LocalPosition.Y);

    float LaneX(float screenWidth) => isLong ? screenWidth * 0.5f : Utils.GetNotePosition(screenWidth, Note.key);

    /// <summary>Shows the short ball of its colour, or the roll body (whatever its lane, so a rim roll is seen too).</summary>
    public void SetImage()
    {
        _imageBlue?.GameObject.SetActive(isBlue && !isLong);
        _imageRed?.GameObject.SetActive(isRed && !isLong);
        _longNote?.SetActive(isLong);
    }

    public void ConnectGameBall(GameBall pair)
    {
        pairBall = pair;
        pair.pairBall = this;
        SetConnectLineActive(true);
        if (_connectLine == null) return;
        var t = _connectLine.Transform;
        float width = Math.Abs(Transform.LocalPosition.X - pair.Transform.LocalPosition.X) / Math.Max(1e-6f, Transform.LocalScale.X);
        t.SizeDelta = new Vector2(width, t.SizeDelta.Y);
    }

    public void SetConnectLineActive(bool isActive)
    {
        if (_connectLine == null) return;
        if (_connectLine.GetComponent<Image>() is { } img) img.Color = isRed ? Const.COLOR_RED : Const.COLOR_BLUE;
        _connectLine.SetActive(isActive);
    }

    public void ClearPairBall() => pairBall = null;

    public override void UpdatePosition(float scale, long currentMsec)
    {
        base.UpdatePosition(scale, currentMsec);
        Placed(scale, currentMsec, Transform.LocalPosition.Y);
    }

    protected override void Placed(float scale, long currentMsec, float y)
    {
        if (!isLong) return;
        float k = (scale + 1f) / 5f;
        SetLongNoteImageLength(y, k * (Note.msecEnd - currentMsec), k * (lastTouchMsec - currentMsec));
    }

    /// <summary>Stretches the roll body from its start to its end; hits eat it from the bottom.</summary>
    public void SetLongNoteImageLength(float startPos, float endPos, float lastTouchPos)
    {
        if (_longNote == null) return;
        var body = _longNote.Transform;
        float sy = Math.Max(1e-6f, Transform.LocalScale.Y);
        body.SizeDelta = new Vector2(body.SizeDelta.X, Math.Abs(endPos - startPos) / sy);
        if (_longNoteMask != null)
        {
            float c;
            if (lastTouchPos < startPos) c = -Math.Abs(_longNoteMask.Softness);
            else
            {
                float half = _imageRed != null ? _imageRed.Transform.Rect.Height * 0.5f : 0;
                c = (half + lastTouchPos - startPos) / sy;
            }
            _longNoteMask.SetPadding(0, c, 0, 0);
        }
        if (_longNoteBackgroundImage != null && _longNoteTaikoImage != null
            && _longNoteBackgroundImage.Transform.LocalPosition.Y < _longNoteTaikoImage.Transform.LocalPosition.Y)
        {
            float h = Math.Abs(_longNoteTaikoImage.Transform.LocalPosition.Y - body.LocalPosition.Y);
            body.SizeDelta = new Vector2(body.SizeDelta.X, h);
        }
    }

    public void Attack() => _animator?.Play("NoteBallAttack");
    public void Miss() => _animator?.Play("NoteBallMiss");

    public void SetMissColor()
    {
        var red = new Color(1, 0, 0, 1);
        if (_imageRed != null) _imageRed.Color = red;
        if (_imageBlue != null) _imageBlue.Color = red;
        if (_longNoteBackgroundImage != null) _longNoteBackgroundImage.Color = red;
        if (_longNoteTaikoImage != null) _longNoteTaikoImage.Color = red;
    }
}
