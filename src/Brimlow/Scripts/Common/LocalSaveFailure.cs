using Brimlow.Services.Cloud;

namespace Brimlow.Scripts.Common;

/// <summary>
/// What the player reads when a write of their data failed. Every write goes to this device's own store, so the
/// text never sends the player to check the network: it says the disk is full when it is, and else that saving here failed.
/// </summary>
public static class LocalSaveFailure
{
    public const string DiskFullText = "この端末の空き容量が足りないため、\n保存できませんでした。\n空きを作ってから、もう一度お試しください。";
    public const string FailedText = "この端末に保存できませんでした。\nもう一度お試しください。";

    public static string Text(Exception e) => CloudStoreException.FaultOf(e) == CloudStoreFault.DiskFull ? DiskFullText : FailedText;
}
