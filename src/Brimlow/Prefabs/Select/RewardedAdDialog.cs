/*
 * Builds a fixed-size card around the RewardedAdDialog component, which receives the watch
 * button's clicks and the label that shows the reward.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Select;

/// <summary>"Prefabs/Select/RewardedAdDialog": the reward on offer and the watch button.</summary>
public static class RewardedAdDialogTemplate
{
    public static GameObject Build()
    {
        var root = new GameObject("RewardedAdDialog");
        root.Transform.Place(new Vector2(0.5f), new Vector2(860, 560), Vector2.Zero, new Vector2(0.5f));
        UiKit.Rounded(root, UiKit.Paper, 40);
        var dialog = root.AddComponent<RewardedAdDialog>();
        var title = UiKit.Label(root, "Title", "動画を見て報酬をもらおう", 50);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(780, 90), new Vector2(0, -60), new Vector2(0.5f, 1));
        // Created empty and handed to the dialog script, since the reward isn't known while
        // building. At 90 high and 30 above the centre, it clears the title by 55 and the button
        // by 81.
        dialog._rewardText = UiKit.Label(root, "RewardText", "", 44, UiKit.Accent);
        dialog._rewardText.Transform.Place(new Vector2(0.5f), new Vector2(780, 90), new Vector2(0, 30), new Vector2(0.5f));
        var watch = UiKit.Button(root, "Watch", "動画を見る", new Vector2(420, 128), primary: true, dialog.OnRewardedAdButton);
        watch.Transform.Place(new Vector2(0.5f, 0), new Vector2(420, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        return root;
    }
}
