using System.Globalization;
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The player's skill day by day: one dot per day over coloured bands, one band per skill rank, and a labelled
/// vertical line at the start of every calendar month. Drawn once; every month is the same width.
/// </summary>
public class UserSkillLineGraph : MonoBehaviour
{
    public const string VerticalBarLinePath = "Prefabs/Select/UserSkillLineGraph/VerticalBarLine";
    public const string HorizontalBarLinePath = "Prefabs/Select/UserSkillLineGraph/HorizontalBarLine";
    public const string MarkerPath = "Prefabs/Select/UserSkillLineGraph/Marker";
    public const int marginLeft = 30;
    public const int marginTop = 30;
    const int DotsPerFrame = 128;

    /// <summary>Bands and month lines; its rectangle is the drawing area (pivot at its lower-left corner).</summary>
    public RectTransform? _graphPanel;
    /// <summary>The dots, over the same area.</summary>
    public RectTransform? _markPanel;
    /// <summary>Month start (Unix seconds, local 00:00 of its first day) to that month's x.</summary>
    readonly SortedList<long, float> _monthXPositions = new();

    /// <summary>The scale of the last drawing: the skill drawn at the top of the area.</summary>
    internal float NextRankSkill { get; private set; }

    public async Task Setup(Dictionary<DateTime, float> userDailySkill, Config config)
    {
        ArgumentNullException.ThrowIfNull(userDailySkill);
        ArgumentNullException.ThrowIfNull(config);
        if (userDailySkill.Count == 0 || _graphPanel == null || _markPanel == null) return;

        var oldestDate = userDailySkill.Keys.Min();
        var newest = userDailySkill.Keys.Max();
        int monthTerm = (newest.Year - oldestDate.Year) * 12 + newest.Month - oldestDate.Month + 1;
        var size = _graphPanel.Size;
        float xAxisSpace = size.X / monthTerm;
        float panelHeight = size.Y;

        var firstMonth = new DateTime(oldestDate.Year, oldestDate.Month, 1, 0, 0, 0, DateTimeKind.Local);
        _monthXPositions.Clear();
        for (int i = 0; i < monthTerm; i++)
        {
            var line = await Utils.InstantiatePrefab(VerticalBarLinePath, _graphPanel);
            if (IsDestroyed) return;
            var month = firstMonth.AddMonths(i);
            float x = xAxisSpace * i + marginLeft;
            line.GetComponent<VerticalBarLine>()?.Setup(month.ToString("yyyy/MM", CultureInfo.InvariantCulture));
            line.Transform.LocalPosition = new Vector2(x, 0);
            _monthXPositions[Utils.DateTimeToUnixTime(month)] = x;
        }

        // The scale reaches the next rank's threshold; at the top rank, which has none, the best skill itself.
        float maxSkill = userDailySkill.Values.Max();
        int nextRank = config.GetNextRank(maxSkill);
        bool isMaxRank = config.IsMaxRank(nextRank - 1);
        float nextRankSkill = isMaxRank ? maxSkill : config.ConvertRankToSkill(nextRank);
        NextRankSkill = nextRankSkill;

        var band = await Utils.GetPrefabResource(HorizontalBarLinePath);
        if (IsDestroyed) return;
        for (int index = 0; index <= nextRank; index++)
        {
            float bottom = config.GetUserGraphYLabelPos(panelHeight, nextRankSkill, index - 1);
            float top = config.GetUserGraphYLabelPos(panelHeight, nextRankSkill, index);
            float height = index != nextRank ? top - bottom
                : isMaxRank ? panelHeight - bottom + marginTop
                : marginTop;
            var c = Utils.GetRankColor(index);
            var go = Utils.InstantiatePrefabFromResource(band, _graphPanel);
            go.GetComponent<HorizontalBarLine>()?.Setup(config.GetAxisLabel(index - 1), height, c.R, c.G, c.B, c.A);
            go.Transform.LocalPosition = new Vector2(0, bottom);
        }

        var marker = await Utils.GetPrefabResource(MarkerPath);
        if (IsDestroyed) return;
        Marker? previous = null;
        int placed = 0;
        foreach (var (day, skill) in userDailySkill)
        {
            // years of days are a few thousand objects: spread them over frames
            if (placed > 0 && placed % DotsPerFrame == 0)
            {
                await EngineTask.NextFrame();
                if (IsDestroyed) return;
            }
            placed++;
            var p = GetMarkerPos(Utils.DateTimeToUnixTime(day), skill, nextRankSkill, xAxisSpace, panelHeight);
            var c = Utils.GetRankColor(config.ConvertUserSkillToRank(skill));
            var go = Utils.InstantiatePrefabFromResource(marker, _markPanel);
            var dot = go.GetComponent<Marker>();
            dot?.Setup(p.X, p.Y, previous, c.R, c.G, c.B, c.A);
            // each new dot goes beneath the earlier ones, so every line runs under the dots
            go.Transform.SetAsFirstSibling();
            previous = dot;
        }
    }

    /// <summary>A dot's place: its month's x plus the part of that month gone by, and the skill's share of the height.</summary>
    public Vector2 GetMarkerPos(long unixTime, float skill, float nextRankSkill, float xAxisSpace, float panelHeight)
    {
        long s = _monthXPositions.Keys[0];
        float x0 = _monthXPositions.Values[0];
        for (int i = 1; i < _monthXPositions.Count && _monthXPositions.Keys[i] <= unixTime; i++)
        {
            s = _monthXPositions.Keys[i];
            x0 = _monthXPositions.Values[i];
        }
        long e = Utils.DateTimeToUnixTime(Utils.UnixTimeToDateTime(s).AddMonths(1));
        float x = (float)(unixTime - s) * xAxisSpace / (e - s) + x0;
        float y = skill / nextRankSkill * panelHeight;
        return new Vector2(x, y);
    }
}

/// <summary>One rank's band: a see-through stripe in the rank's colour, labelled with the skill it starts at.</summary>
public class HorizontalBarLine : MonoBehaviour
{
    public const float BandAlpha = 70f / 255f;

    public Text? _text;
    public RectTransform? _colorPanel;

    /// <summary>The band spans its parent's width and is <paramref name="panelHeight"/> high; the alpha is always the band's own.</summary>
    public void Setup(string text, float panelHeight, float r, float g, float b, float a)
    {
        if (_text != null) _text.Value = text;
        if (_colorPanel == null) return;
        _colorPanel.SizeDelta = new Vector2(0, panelHeight);
        if (_colorPanel.GetComponent<Image>() is { } image) image.Color = new Color(r, g, b, BandAlpha);
    }
}

/// <summary>A month's vertical line and its "yyyy/MM" label.</summary>
public class VerticalBarLine : MonoBehaviour
{
    public Text? _text;

    public void Setup(string text)
    {
        if (_text != null) _text.Value = text;
    }
}

/// <summary>One day's dot, with the line back to the previous day's dot.</summary>
public class Marker : MonoBehaviour
{
    /// <summary>The line to the previous dot: it starts at this dot's centre and runs back along its width.</summary>
    public RectTransform? _connectLine;
    public Image? _circle;

    public void Setup(float x, float y, Marker? preMarker, float r, float g, float b, float a)
    {
        if (_circle != null) _circle.Color = new Color(r, g, b, a);
        Transform.LocalPosition = new Vector2(x, y);
        if (_connectLine == null) return;
        if (preMarker == null)
        {
            _connectLine.GameObject.SetActive(false);
            return;
        }
        var from = preMarker.Transform.LocalPosition;
        float dx = x - from.X, dy = y - from.Y;
        _connectLine.SizeDelta = new Vector2(MathF.Sqrt(dx * dx + dy * dy), _connectLine.SizeDelta.Y);
        _connectLine.LocalRotation = MathF.Atan2(dy, dx) * 180f / MathF.PI;
    }
}
