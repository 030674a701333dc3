/*
 * Ties the resource paths of the hub's dialogs, and of the items some of them list, to the
 * functions that build them. RegisterAll passes the build functions themselves, so these calls
 * construct no dialog. It ends by installing two demos, and PrefabRegistry.RegisterAll calls it as
 * one step of the full registration.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Demo;
using Brimlow.Scripts.Common;
using Brimlow.Scripts.Select;
using Select;

namespace Brimlow.Prefabs;

/// <summary>The hub's dialogs: judge timing, news and announcements, profile, age question and the small ones.</summary>
public static class HubDialogPrefabs
{
    /// <summary>
    /// Each path is read from a script class and each builder from a template class, so a new
    /// dialog needs both before it gets a line here.
    /// </summary>
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(JudgeOffsetSettingDialog.TemplatePath, Common.JudgeOffsetSettingDialogTemplate.Build);
        Resources.RegisterTemplate(NotificationsDialog.TemplatePath, Select.NotificationsDialogTemplate.Build);
        Resources.RegisterTemplate(NotificationItem.TemplatePath, Select.NotificationItemTemplate.Build);
        Resources.RegisterTemplate(AnnouncementDialog.TemplatePath, Select.AnnouncementDialogTemplate.Build);
        Resources.RegisterTemplate(UserNameEditDialog.TemplatePath, Select.UserNameEditDialogTemplate.Build);
        Resources.RegisterTemplate(UserAgeQuestionDialog.TemplatePath, Select.UserAgeQuestion.UserAgeQuestionDialogTemplate.Build);
        Resources.RegisterTemplate(UserToggle.TemplatePath, Select.UserAgeQuestion.UserToggleTemplate.Build);
        Resources.RegisterTemplate(LicenseDialog.TemplatePath, Select.LicenseDialogTemplate.Build);
        Resources.RegisterTemplate(RequestSongDialog.TemplatePath, Select.RequestSongDialogTemplate.Build);
        Resources.RegisterTemplate(HowToPlayDialog.TemplatePath, Select.HowToPlayDialogTemplate.Build);
        Resources.RegisterTemplate(YouTubeConfirmDialog.TemplatePath, Common.YouTubeConfirmDialogTemplate.Build);
        Resources.RegisterTemplate(SongDialog.TemplatePath, Select.SongDialogTemplate.Build);
        Resources.RegisterTemplate(PreScoreViewDialog.TemplatePath, Select.PreScoreViewDialogTemplate.Build);
        Resources.RegisterTemplate(MissionCardDialog.TemplatePath, Select.MissionCardDialogTemplate.Build);
        // One template class supplies three builders: the dialog, a mission item and a mission
        // card item. The mission item's path lives on the dialog class, while the card item has a
        // class of its own.
        Resources.RegisterTemplate(MissionCardDialog.MissionItemPath, Select.MissionCardDialogTemplate.BuildMissionItem);
        Resources.RegisterTemplate(MissionCardItem.TemplatePath, Select.MissionCardDialogTemplate.BuildMissionCardItem);
        // The demos come last, when the paths above are already registered.
        HubDialogDemo.Install();
        Demo.MissionCardDemo.Install();
    }
}
