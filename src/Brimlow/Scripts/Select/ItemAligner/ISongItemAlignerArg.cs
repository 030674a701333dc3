using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Models;

namespace Select.SongItemAligner;

/// <summary>What the hub hands to every tab content builder. The callback properties are new callables on each read.</summary>
public interface ISongItemAlignerArg
{
    MasterData masterData { get; }
    /// <summary>The parent of every section and button a builder creates, top to bottom in creation order.</summary>
    RectTransform contentInScroll { get; }
    ScrollRect scrollRect { get; }
    /// <summary>Opens the song dialog with the section title as its header.</summary>
    Action<string, Song> onSelectSong { get; }
    Action<MissionCard> onSelectMissionCard { get; }
    Func<Const.TabBarTag, Task> onTabChangeRequest { get; }
    Action onClickBannerAds { get; }
    /// <summary>Opens the song-request dialog.</summary>
    Action onClickRequestButton { get; }
    /// <summary>Switches the hub to a tab.</summary>
    Action<Const.TabBarTag> onShowMoreRequest { get; }
}
