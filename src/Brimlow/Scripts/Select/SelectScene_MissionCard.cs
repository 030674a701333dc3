/*
 * Opens a mission card over the hub and wires its buttons before awaiting the card's setup.
 * Choosing the card saves its id in the user data, the same key a play's start reads to find the
 * card it counts for. A challenged song goes on to the song dialog only while that saved id
 * matches the card, whereas the play button opens it without that check.
 */
using Brimlow.Engine;
using Velmor;

// The mission card in SELECT mode: choosing the card, and the song dialogs it leads to.
public partial class SelectScene
{
    public const string MissionCardHeader = "ミッションカード";

    /// <summary>Opens the card with its progress; nothing in the hub shows the button that calls this yet.</summary>
    public async Task<MissionCardDialog> OpenMissionCardDialog(MissionCard missionCard)
    {
        ArgumentNullException.ThrowIfNull(missionCard);
        var store = UserDataManager.GetInstance(null);
        var progress = store.GetMissionCardData(missionCard.id);
        var content = await Utils.OpenDialog(MissionCardDialog.TemplatePath, Transform);
        var dialog = content.GetComponent<MissionCardDialog>()
            ?? throw new InvalidOperationException(MissionCardDialog.TemplatePath + " has no MissionCardDialog");
        dialog.ChallengeMissionCard = card => SelectMissionCard(card).Forget("selecting a mission card");
        dialog.ChallengeSong = (card, songId) =>
        {
            // The choice is read at click time, not when the dialog opened: with card 7 saved, a
            // challenge from card 8 does nothing. Ids of 0 or less stop here, before the cast to
            // uint.
            if (songId <= 0 || store.GetUserDataValue(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, 0) != card.id) return;
            OpenSelectSongDialog(MissionCardHeader, MasterData.GetInstance().GetSongFromReleasedSong((uint)songId));
        };
        dialog.ClickPlayButton = song => OpenSelectSongDialog(MissionCardHeader, song);
        await dialog.Setup(missionCard, MissionCardDialog.Mode.SELECT, progress, MissionConditionFunction.GetAlreadyClearMissions(missionCard, progress));
        return dialog;
    }

    async Task SelectMissionCard(MissionCard card)
    {
        try
        {
            await UserDataManager.GetInstance(null).SetUserData(UserDataManager.USER_DATA_KEY_SELECTED_MISSION_CARD, card.id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("mission card: the choice was not saved: " + e.Message);
            await CommonDialog.Open(Transform, MissionCardHeader, LocalSaveFailure.Text(e), null, CommonDialog.Mode.OK);
            // Leaves before the confirmation, which may appear only once the save has completed.
            return;
        }
        await CommonDialog.Open(Transform, MissionCardHeader, "「" + card.title + "」をせんたくしました♪", null, CommonDialog.Mode.OK);
    }
}
