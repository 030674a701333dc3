/*
 * Shows the ranking filter and writes it back on OK. Open loads the dialog, and Setup builds one
 * toggle per chart level from the shared SongFilterCondition, then attaches the listeners. Until
 * OK the player's choices live only in the toggles; OnClickOK copies them into the filter, runs
 * the caller's callback and closes. The all-levels switch and the level toggles act on each other,
 * and toggleChangeIgnoreFlag keeps a change made by code from being taken for the player's.
 */
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Velmor;

namespace Brimlow.Scripts.Select;

/// <summary>
/// The ranking filter's dialog: chart levels (with an all-levels switch), a clear condition, hard charts only
/// and skill songs only. Only OK changes the filter; a tap beside the dialog does not close it.
/// </summary>
public sealed class SongFilterDialog : DialogBaseListener
{
    public const string TemplatePath = "Prefabs/Select/SongFilterSettingDialog";
    public const string TogglePath = "Prefabs/Select/SongFilterToggle";

    // set by the template
    public Toggle? _clearConditionAll;
    public Toggle? _clearConditionNotPlay;
    public Toggle? _clearConditionNotFullCombo;
    public GameObject? _difficultyTogglePanel;
    public Toggle? _allDifficultyToggle;
    public Toggle? _gekimuzuSongs;
    public Toggle? _skillTargetSongs;

    /// <summary>
    /// Filled in ascending level order and kept in that order, so the level list that OK writes is
    /// ascending too, and with it the order of the filtered songs.
    /// </summary>
    readonly OrderedDictionary<int, Toggle> _difficultyToggles = new();
    Action? _clickOk;
    /// <summary>
    /// Set just before code moves the all-levels switch, so that ChangeAllDifficultyToggle swallows
    /// that one change instead of copying it to the level toggles.
    /// </summary>
    public bool toggleChangeIgnoreFlag;

    internal IReadOnlyDictionary<int, Toggle> DifficultyToggles => _difficultyToggles;

    /// <summary>Opens the dialog under <paramref name="parent"/> over the catalogue's levels; its OK refills the ranking.</summary>
    public static async Task<SongFilterDialog> Open(RectTransform parent, MasterData masterData, Action<SongFilterCondition> onOk)
    {
        var content = await Utils.OpenDialog(TemplatePath, parent);
        var dialog = content.GetComponent<SongFilterDialog>() ?? throw new InvalidOperationException($"{TemplatePath} has no SongFilterDialog");
        // The filter is fetched when OK is clicked, not now, so the callback gets the values
        // OnClickOK has just written.
        await dialog.Setup(masterData.GetDifficultyLevelsFromReleasedSongs(), () => onOk(SongFilterCondition.GetInstance()));
        return dialog;
    }

    public async Task Setup(IEnumerable<int> levels, Action? onOk)
    {
        _clickOk = onOk;
        var sorted = levels.Distinct().Order().ToList();
        var filter = SongFilterCondition.GetInstance();
        var template = await Utils.GetPrefabResource(TogglePath);
        foreach (int level in sorted)
        {
            var item = Utils.InstantiatePrefabFromResource(template, _difficultyTogglePanel?.Transform);
            if (item.Find("Label")?.GetComponent<Text>() is { } label) label.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var toggle = item.GetComponent<Toggle>() ?? throw new InvalidOperationException($"{TogglePath} has no Toggle");
            // Set without notifying, since this is only the stored state. An empty level list,
            // which means no level filter, shows as every level off.
            toggle.SetIsOnWithoutNotify(filter.difficultyLevels.Contains(level));
            toggle.OnValueChanged.AddListener(on => { if (!on) OnClickDifficultyToggle(level); });
            _difficultyToggles[level] = toggle;
        }
        if (_allDifficultyToggle != null)
        {
            toggleChangeIgnoreFlag = true;
            // On only when all levels are on: 9 of 10 gives off. With no levels at all, 0 equals 0
            // and the switch is on.
            _allDifficultyToggle.IsOn = _difficultyToggles.Values.Count(t => t.IsOn) == _difficultyToggles.Count;
            // The listener is attached only below, so it cannot clear the flag here; left set, the
            // flag would swallow the player's first use of the switch.
            toggleChangeIgnoreFlag = false;
            _allDifficultyToggle.OnValueChanged.AddListener(_ => ChangeAllDifficultyToggle());
        }
        if (_clearConditionAll != null) _clearConditionAll.IsOn = filter.isClearConditionAll;
        if (_clearConditionNotPlay != null) _clearConditionNotPlay.IsOn = filter.isClearConditionNotPlay;
        if (_clearConditionNotFullCombo != null) _clearConditionNotFullCombo.IsOn = filter.isClearConditionNotFullCombo;
        if (_gekimuzuSongs != null) _gekimuzuSongs.IsOn = filter.isGekimuzu;
        if (_skillTargetSongs != null) _skillTargetSongs.IsOn = filter.isSkillTarget;
    }

    public void ChangeAllDifficultyToggle()
    {
        if (toggleChangeIgnoreFlag)
        {
            toggleChangeIgnoreFlag = false;
            return;
        }
        bool on = _allDifficultyToggle?.IsOn ?? false;
        // Switching the levels off calls OnClickDifficultyToggle for them, which does nothing more
        // because the all-levels switch is already off by then.
        foreach (var toggle in _difficultyToggles.Values) toggle.IsOn = on;
    }

    /// <summary>A level switched off takes the all-levels switch off with it, and leaves the other levels as they are.</summary>
    public void OnClickDifficultyToggle(int level)
    {
        // Only a level that is off goes on; a level switched on leaves the all-levels switch as it
        // is.
        if (_difficultyToggles.TryGetValue(level, out var toggle) && toggle.IsOn) return;
        if (_allDifficultyToggle is { IsOn: true })
        {
            // Without the flag, switching this off would run ChangeAllDifficultyToggle and clear
            // the remaining levels as well.
            toggleChangeIgnoreFlag = true;
            _allDifficultyToggle.IsOn = false;
        }
    }

    public void OnClickOK()
    {
        var filter = SongFilterCondition.GetInstance();
        // A toggle the template lacks keeps the filter's present value. Should both of the next
        // two conditions be on, GetFilteredSongs applies only the not-played one.
        filter.isClearConditionAll = _clearConditionAll?.IsOn ?? filter.isClearConditionAll;
        filter.isClearConditionNotPlay = _clearConditionNotPlay?.IsOn ?? filter.isClearConditionNotPlay;
        filter.isClearConditionNotFullCombo = _clearConditionNotFullCombo?.IsOn ?? filter.isClearConditionNotFullCombo;
        filter.isGekimuzu = _gekimuzuSongs?.IsOn ?? filter.isGekimuzu;
        filter.isSkillTarget = _skillTargetSongs?.IsOn ?? filter.isSkillTarget;
        // No level ticked stores an empty list, which GetFilteredSongs reads as no level filter,
        // not as no songs.
        filter.difficultyLevels = _difficultyToggles.Where(p => p.Value.IsOn).Select(p => p.Key).ToList();
        // Runs after all the writes above, because the callback reads the same filter to refill
        // the ranking.
        _clickOk?.Invoke();
        Close();
    }

    public void OnClickClose() => Close();

    public override bool OnClickBlocker() => false;
}
