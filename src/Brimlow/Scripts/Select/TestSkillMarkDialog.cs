using System.Globalization;
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Select;

namespace Brimlow.Scripts.Select;

/// <summary>Debug builds: the player's name label once with every skill mark, numbered marks first in rank order.</summary>
public class TestSkillMarkDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Common/TestSkillMarksDialog";
    public const string MarksFolder = "SkillMarks";

    /// <summary>Where the preview rows go.</summary>
    public RectTransform? _contents;

    public override bool OnClickBlocker() => true;

    /// <summary>Fills the preview; the thresholds are not needed, the marks are what the resources hold.</summary>
    public async Task Setup(float[] skillRankThresholds)
    {
        var numbers = new List<int>();
        var others = new List<string>();
        foreach (var name in Resources.SpriteNamesIn(MarksFolder))
        {
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) numbers.Add(n);
            else others.Add(name);
        }
        numbers.Sort();
        var rows = numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)).Concat(others);
        foreach (var mark in rows)
        {
            var row = await Velmor.Utils.InstantiatePrefab(UserName.TemplatePath, _contents);
            if (IsDestroyed) return;
            row.GetComponent<UserName>()?.Setup(mark);
        }
    }

    public void OnCliclOk() => Close();
}
