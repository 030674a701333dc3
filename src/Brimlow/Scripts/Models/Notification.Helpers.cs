using System.Globalization;

namespace Brimlow.Scripts.Models;

public sealed partial class Notification : IComparable<Notification>
{
    /// <summary>Unread against the read marker: released after the newest release time the player has seen.</summary>
    public bool IsUnread(int releasedAtAlreadyRead) => released_at > releasedAtAlreadyRead;

    public int CompareTo(Notification? other) => other is null ? 1 : released_at.CompareTo(other.released_at);
}

public sealed partial class Announcement : IComparable<Announcement>
{
    /// <summary>The device-local count of the do-not-show-again toggle.</summary>
    public string AnnouncementKey => string.Format(CultureInfo.InvariantCulture, "announcement_{0}", id);

    public string AnnouncementFileName => "announcements/" + image;

    public int CompareTo(Announcement? other) => other is null ? 1 : start_at.CompareTo(other.start_at);
}
