/*
 * Copies the music soul count from the user data store into a text label, through one listener
 * that is subscribed in Start and removed in OnDestroy.
 */
using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Scripts.Common;

namespace Brimlow.Scripts.Select;

/// <summary>The player's music souls, following the user document.</summary>
public sealed class SoulDisplay : MonoBehaviour
{
    public Text? soulCountText;
    int _currentSoulCount;
    Action? _onUpdate;

    public int CurrentSoulCount => _currentSoulCount;

    protected override void Start()
    {
        _onUpdate ??= UpdateDisplay;
        UserDataManager.GetInstance(null).SubscribeUserDataUpdate(_onUpdate);
    }

    protected override void OnDestroy()
    {
        // Still null when Start never ran, in which case there is no subscription to remove.
        if (_onUpdate != null) UserDataManager.GetInstance(null).UnsubscribeUserDataUpdateListener(_onUpdate);
    }

    public void UpdateDisplay()
    {
        if (IsDestroyed) return;
        // Stored before the label check, so CurrentSoulCount follows each update even without a
        // label; it reads 0 until the first one.
        _currentSoulCount = UserDataManager.GetInstance(null).GetUserDataValue(UserDataManager.USER_DATA_KEY_MUSIC_SOULS, 0);
        if (soulCountText != null) soulCountText.Value = _currentSoulCount.ToString(CultureInfo.InvariantCulture);
    }
}
