using System.Globalization;

public sealed partial class UserDataManager
{
    /// <summary>The catalogue the store computes with; null until handed over.</summary>
    public MasterData? MasterData { get; set; }

    /// <summary>The store, created on the first call; a catalogue argument becomes the store's catalogue.</summary>
    public static UserDataManager GetInstance(MasterData? masterData)
    {
        var store = GetOrCreate();
        if (masterData != null) store.MasterData = masterData;
        return store;
    }

    partial void SeedMissionCards()
    {
        var cards = MasterData?.mission_cards ??
                    throw new InvalidOperationException("the player-data store has no catalogue with mission cards");
        foreach (var card in cards)
            _missionCardData[card.id.ToString(CultureInfo.InvariantCulture)] = new MissionCardData();
    }
}
