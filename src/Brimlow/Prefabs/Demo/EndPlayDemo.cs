using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Game;
using Brimlow.Scripts.Models;
using Game;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo result|stage-clear|stage-fail" shows the result screen or the stage result
/// panel with made-up figures over the first scene, for screenshots. "result-stage" is the result screen as a
/// stage player sees it (no total); "stage-doubled" the clear half after the double-souls ad; "stage-fail-noskip"
/// the failure half without the skip; "stage-skipped" the failure half after a skip.
/// </summary>
internal static class EndPlayDemo
{
    internal static bool Handles(string which) =>
        which is "result" or "result-stage" or "stage-clear" or "stage-doubled" or "stage-fail" or "stage-fail-noskip" or "stage-skipped";

    static Song DemoSong() => new()
    {
        id = 9001, title = "夜明けのリズム", subtitle = "Brimlow オリジナル", thumbnail_id = "j001",
        difficulty = 0x7, difficulty_levels = 0x070503, number_of_notes = (320UL << 32) | (240UL << 16) | 120,
    };

    internal static async Task Show(string which, RectTransform parent)
    {
        var catalogue = MasterData.GetInstance();
        UserDataManager.GetInstance(catalogue);
        catalogue.config.score_rate_notes = 0.9f;
        catalogue.config.score_rate_great = 1f;
        catalogue.config.score_rate_good = 0.5f;
        catalogue.config.score_rate_combo = 0.1f;
        var song = DemoSong();
        SeedPicture(song);
        if (which.StartsWith("result", StringComparison.Ordinal))
        {
            var content = await Velmor.Utils.OpenDialog(ResultDialog.TemplatePath, parent);
            var dialog = content.GetComponent<ResultDialog>()!;
            var score = new UserDataManager.ScoreData
            {
                songId = song.id, great = 221, good = 15, ok = 2, miss = 2, maxCombo = 180, mash = 46, totalNotesNum = 240,
                difficulty = Const.DIFFICULTY.NORMAL, createdAt = 1, updatedAt = 1,
            };
            dialog.Setup(song, catalogue.config, new UserDataManager.ScoreData(), score, Const.DIFFICULTY.NORMAL, 0);
            if (which == "result-stage")
            {
                dialog._stage?._totalScoreText?.GameObject.SetActive(false);
                dialog._stage?._scoreLabel?.SetActive(false);
            }
            return;
        }
        var panelObject = await Velmor.Utils.InstantiatePrefab(StageResultPanel.TemplatePath, parent);
        var panel = panelObject.GetComponent<StageResultPanel>()!;
        bool clear = which is "stage-clear" or "stage-doubled";
        panel.Open(new StageResultPanelOptions
        {
            IsClear = clear, StageNumber = 1, EarnedSouls = clear ? 240 : 0, RetryCount = 3,
            OnSoulRewardButtonClicked = done => done(), OnSkipGameButtonClicked = done => done(),
        });
        // no stage list and no player data in the demo: show both halves complete
        if (clear)
        {
            foreach (var display in panel.thumbnailDisplays) display.Setup(song);
            panel.nextButton?.GameObject.SetActive(true);
        }
        else panel.skipGameButton?.GameObject.SetActive(which != "stage-fail-noskip");
        if (which == "stage-doubled") panel.OnSoulRewardButtonClicked();
        if (which == "stage-skipped") panel.OnSkipGameButtonClicked();
    }

    /// <summary>Puts the demo picture from the repository's generated content into the picture cache.</summary>
    static void SeedPicture(Song song)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string file = Path.Combine(dir.FullName, "content", "jackets", song.thumbnail_id + ".jpg");
            if (!File.Exists(file)) continue;
            string target = Velmor.Utils.MakeStorageImagePath(song.ThumbnailFilename);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            return;
        }
    }
}
