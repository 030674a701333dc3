/*
 * Binds my page's template paths to the static Build methods that assemble their objects, then
 * installs the demo through MyPageDemo. The builders are handed over as methods, so RegisterAll
 * itself builds no UI.
 */
using Brimlow.Engine;
using Brimlow.Prefabs.Demo;
using Brimlow.Prefabs.Select.SkillLineGraph;
using Brimlow.Scripts.Select;
using Select;

namespace Brimlow.Prefabs.Select;

/// <summary>My page's templates: the page, its graph pieces, the name label and the two dialogs it opens.</summary>
public static class MyPagePrefabs
{
    public static void RegisterAll()
    {
        Resources.RegisterTemplate(UserName.TemplatePath, UserNameTemplate.Build);
        Resources.RegisterTemplate(MyPageDialog.TemplatePath, MyPageDialogTemplate.Build);
        Resources.RegisterTemplate(SkillRankDetailDialog.TemplatePath, SkillRankDetailDialogTemplate.Build);
        Resources.RegisterTemplate(TestSkillMarkDialog.TemplatePath, Common.TestSkillMarksDialogTemplate.Build);
        // The graph's three paths come from constants on UserSkillLineGraph, so the graph and this
        // registration can't drift apart when a path is renamed.
        Resources.RegisterTemplate(UserSkillLineGraph.VerticalBarLinePath, VerticalBarLineTemplate.Build);
        Resources.RegisterTemplate(UserSkillLineGraph.HorizontalBarLinePath, HorizontalBarLineTemplate.Build);
        Resources.RegisterTemplate(UserSkillLineGraph.MarkerPath, MarkerTemplate.Build);
        MyPageDemo.Install();
    }
}
