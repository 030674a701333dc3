/*
 * Opens the settings dialog from its template on a headless host and checks what the player sees.
 * One test covers both the alignment of the row captions and a switch that is tapped and then set
 * from code. The host has to step or run before a position or text is read, because the layout and
 * the switch's look follow in later frames.
 */
using Brimlow.Engine;
using Brimlow.Scripts.Common;

namespace Brimlow.Tests.Game;

/// <summary>How the settings dialog reads: switches that say their state, rows whose captions line up.</summary>
[Collection("Engine")]
public sealed class SettingDialogLookTests
{
    /// <summary>
    /// Object names in the dialog's template; a row renamed there makes the lookup below fail.
    /// </summary>
    static readonly string[] Rows = ["NoteSpeed", "TaikoVolume", "NoteMirror", "Vibration", "BeatLine", "SsChallenge", "FcChallenge"];

    [Fact]
    public void SwitchesShowTheirStateAndEveryCaptionStartsAtOneInset()
    {
        using var host = new HeadlessHost();
        Brimlow.Prefabs.PrefabRegistry.RegisterAll();
        var canvas = new GameObject("Canvas");
        canvas.Transform.Stretch();
        var root = Resources.LoadTemplate(SettingDialog.TemplatePath)!.Instantiate(canvas.Transform);
        var dialog = root.GetComponent<SettingDialog>()!;
        host.Step();

        // Depth first and including the start object, so the first match in child order wins; null
        // when there is none.
        static GameObject? Named(GameObject go, string name)
        {
            if (go.Name == name) return go;
            foreach (var c in go.Transform.Children)
                if (Named(c.GameObject, name) is { } found) return found;
            return null;
        }
        var lefts = Rows.Select(r => Named(root, r)!.Find("Caption")!.Transform.WorldRect.XMin).ToList();
        // Compared with the first row to one decimal place, so float noise in the layout does not
        // matter.
        Assert.All(lefts, x => Assert.Equal(lefts[0], x, 1));

        var mirror = dialog._noteMirror!;
        var look = mirror.GetComponent<Brimlow.Prefabs.SwitchLook>()!;
        float offX = look.Knob!.Position.X;
        Assert.Equal("OFF", look.State!.Value);

        host.Tap(mirror.GameObject);
        // Gives the knob time to finish sliding before its place is compared.
        host.Run(0.5);
        Assert.True(mirror.IsOn);
        Assert.Equal("ON", look.State.Value);
        Assert.True(look.Knob.Position.X > offX + 40, "the knob moves to the right when on");

        // A value set by the dialog (the stored settings) shows as well.
        mirror.SetIsOnWithoutNotify(false);
        host.Step();
        Assert.Equal("OFF", look.State.Value);
    }
}
