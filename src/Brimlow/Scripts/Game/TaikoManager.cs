using System.Numerics;
using Brimlow.Engine;

namespace Brimlow.Scripts.Game;

/// <summary>
/// The on-screen drum: a red centre circle and the blue rim zone around it. Positions are screen pixels
/// (y up), as touches are.
/// </summary>
public sealed class TaikoManager : MonoBehaviour
{
    public GameObject? redZone;
    public GameObject? blueZone;
    float _radius;
    RectTransform? _redRectTransform;
    RectTransform? _blueRectTransform;
    float _redWidth;
    float _blueWidth;
    float _blueHeight;
    float _volume;

    public float Radius => _radius;

    public void Setup(int volumeNumber)
    {
        _volume = volumeNumber * 0.1f;
        Relayout();
    }

    /// <summary>Measures the drum's zones for the screen of now (at set-up and after a resize).</summary>
    public void Relayout()
    {
        _redRectTransform = redZone?.Transform;
        _blueRectTransform = blueZone?.Transform;
        if (_redRectTransform == null || _blueRectTransform == null) return;
        _redWidth = _redRectTransform.Rect.Width;
        _blueWidth = _blueRectTransform.Rect.Width;
        _radius = _redWidth * 0.5f * _redRectTransform.LossyScale.X * Canvas.ScaleFactor;
        // The rim zone reaches from the board's bottom to half a radius above the drum's top.
        float h = _redRectTransform.Rect.Height + _redRectTransform.LocalPosition.Y + _redWidth * 0.25f;
        _blueRectTransform.SizeDelta = new Vector2(_blueRectTransform.SizeDelta.X, h);
        _blueHeight = h;
    }

    public void SetVolume(float volumeNumber) => _volume = volumeNumber * 0.1f;

    Vector2 RedPosition => _redRectTransform == null ? Vector2.Zero : Canvas.CanvasToScreen(_redRectTransform.Position);

    public float GetDistanceFromTaikoCenter(Vector3 pos)
    {
        var red = RedPosition;
        float dx = pos.X - red.X, dy = pos.Y - (red.Y + _radius);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public bool IsRedTouch(Vector3 pos) => _redRectTransform != null && GetDistanceFromTaikoCenter(pos) <= _radius;

    public bool IsBlueTouch(Vector3 pos)
    {
        if (_blueRectTransform == null) return false;
        float blueX = Canvas.CanvasToScreen(_blueRectTransform.Position).X;
        float half = _blueWidth * 0.5f * _blueRectTransform.LossyScale.X * Canvas.ScaleFactor;
        return Math.Abs(pos.X - blueX) < half && GetDistanceFromTaikoCenter(pos) > _radius;
    }
}
