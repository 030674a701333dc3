/*
 * Stores some missions of the catalogue's first card as cleared, then shows that card in one of
 * three ways: the hub's dialog, the result dialog with its stamping effect, or the card's list
 * item. The clears are stored first because the views are opened on the player's data, so running
 * a demo changes that data.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Models;
using Brimlow.Scripts.Select;

namespace Brimlow.Prefabs.Demo;

/// <summary>
/// Debug builds only: "--ui-demo mission|mission-result|mission-item" shows the first mission card of the catalogue
/// over the title once its start-up is done, for screenshots. Its first mission is stored as cleared for the player
/// ("mission-result" stores the second too, and stamps it).
/// </summary>
internal static class MissionCardDemo
{
    internal static bool Handles(string which) => which is "mission" or "mission-result" or "mission-item";

    [System.Diagnostics.Conditional("DEBUG")]
    internal static void Install() => UiDemo.WhenAsked(Handles, Show, "mission card demo");

    static async Task Show(string which)
    {
        var parent = (await UiDemo.TitleStarted()).Transform;
        var store = UserDataManager.GetInstance(null);
        var card = MasterData.GetInstance().mission_cards.FirstOrDefault();
        if (card == null)
        {
            Log.Warning("mission card demo: the catalogue has no mission card");
            return;
        }
        var missions = card.missions.OrderBy(m => m.index).ToList();
        // Take tolerates a short card: with a single mission, "mission-result" clears just that
        // one.
        var cleared = missions.Take(which == "mission-result" ? 2 : 1).ToList();
        await store.ClearMissionCardMissions(card.id, cleared, true);
        switch (which)
        {
            case "mission":
                var hub = new GameObject("DemoHub", parent).AddComponent<SelectScene>();
                hub.Transform.Stretch();
                var dialog = await hub.OpenMissionCardDialog(card);
                // Moves the selection to the last mission by index, which on a card of two or more
                // is not the one just cleared.
                if (missions.Count > 1) dialog.OnSelectMission(missions[^1]);
                break;
            case "mission-result":
                var content = await Velmor.Utils.OpenDialog(MissionCardDialog.TemplatePath, parent);
                var result = content.GetComponent<MissionCardDialog>()!;
                // The first cleared mission goes to Setup and the rest to the effect. With two
                // cleared, one is passed as already cleared and the second is stamped; with one,
                // the effect gets an empty list.
                await result.Setup(card, MissionCardDialog.Mode.RESULT, store.GetMissionCardData(card.id), cleared.Take(1).ToList());
                await result.PlayMissionItemEffect(cleared.Skip(1).ToList());
                break;
            case "mission-item":
                var item = (await Velmor.Utils.InstantiatePrefab(MissionCardItem.TemplatePath, parent)).GetComponent<MissionCardItem>()!;
                await item.Setup(card, c => Log.Info($"demo: mission card {c.id}"));
                break;
        }
    }
}
