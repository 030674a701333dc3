using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Animation;

public enum TweenKind { Scale, Move, Fade }

/// <summary>
/// A tween described by a template: what it changes on its object, from where to where, how long. The tween
/// is made on first use and kept (it is rewound, restarted and played backwards, never killed on completion).
/// </summary>
public sealed class TweenAnimation : MonoBehaviour
{
    Tween? _tween;

    public TweenKind Kind { get; set; }
    public Vector2 From { get; set; }
    public Vector2 To { get; set; } = Vector2.One;
    /// <summary>For fades: start and end opacity.</summary>
    public float FromAlpha { get; set; }
    public float ToAlpha { get; set; } = 1;
    public float Duration { get; set; } = 0.25f;
    public float Delay { get; set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    public int Loops { get; set; } = 1;
    public LoopType LoopType { get; set; }
    /// <summary>Starts playing as soon as it comes alive.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>The tween; null when it has nothing to act on (a fade without a canvas group or graphic).</summary>
    public Tween? Tween => _tween is { IsKilled: false } ? _tween : _tween = Make();

    Tween? Make()
    {
        if (!IsAttached || GameObject.IsDestroyed) return null;
        var t = Transform;
        Action<float>? apply = Kind switch
        {
            TweenKind.Scale => p => t.LocalScale = Vector2.Lerp(From, To, p),
            TweenKind.Move => p => t.AnchoredPosition = Vector2.Lerp(From, To, p),
            _ => FadeSetter(),
        };
        if (apply == null) return null;
        var tween = new Tween(GameObject, Duration, apply).SetEase(Ease).SetLoops(Loops, LoopType).SetDelay(Delay).SetAutoKill(false);
        tween.Pause();
        return tween;
    }

    Action<float>? FadeSetter()
    {
        if (GetComponent<CanvasGroup>() is { } g) return p => g.Alpha = FromAlpha + (ToAlpha - FromAlpha) * p;
        if (GetComponent<Graphic>() is { } gr) return p => gr.Color = gr.Color.WithAlpha(FromAlpha + (ToAlpha - FromAlpha) * p);
        return null;
    }

    protected override void Start()
    {
        if (AutoPlay) Tween?.Restart();
    }

    public void DORestart() => Tween?.Restart();
    public void DOPlayBackwards() => Tween?.PlayBackwards();
    public void DOPlayForward() => Tween?.PlayForward();
    public void DORewind() => Tween?.Rewind();

    protected override void OnDestroy() => _tween?.Kill();
}
