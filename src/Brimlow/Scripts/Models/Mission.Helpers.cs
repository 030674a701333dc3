using Velmor;

namespace Brimlow.Scripts.Models;

public sealed partial class Mission
{
    /// <summary>The song of the mission's first "play this song" condition (code 1002), or 0 when it has none.</summary>
    public int GetTargetSongId()
    {
        var condition = mission_conditions.FirstOrDefault(c => c.mission_type == 1002);
        return condition == null ? 0 : Utils.TryStringToInt(condition.param1);
    }
}
