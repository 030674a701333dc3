/*
 * Checks when a toggle reports a change of value, alone and inside a group. Each test starts a
 * headless host, builds toggles under a canvas through MakeToggle, and compares the list filled by
 * each toggle's listener with the exact sequence expected. Values change both from code and by a
 * simulated tap.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UIToggleTests
{
    static (Toggle Toggle, List<bool> Events) MakeToggle(GameObject parent, string name, Vector2 pos, ToggleGroup? group = null)
    {
        var go = Box(parent, name, new Vector2(150, 150), pos);
        var t = go.AddComponent<Toggle>();
        var events = new List<bool>();
        t.OnValueChanged.AddListener(events.Add);
        // The listener is attached before the group is set, so an event raised by joining the
        // group would also land in the list.
        t.Group = group;
        return (t, events);
    }

    [Fact]
    public void ChangesFireAtOnceAndOnlyForADifferentValue()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var (t, events) = MakeToggle(canvas, "T", Vector2.Zero);
        t.IsOn = false;
        Assert.Empty(events);
        t.IsOn = true;
        Assert.Equal(new[] { true }, events); // synchronously, inside the setter
        t.IsOn = true;
        // The silent setter leaves the toggle off without an entry, so the tap below turns it on
        // and adds the second true.
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, events);
        host.Tap(t.GameObject);
        Assert.Equal(new[] { true, true }, events);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void AGroupKeepsOneOnAndReportsBothChanges()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var (a, aEvents) = MakeToggle(canvas, "A", new Vector2(-200, 0), group);
        var (b, bEvents) = MakeToggle(canvas, "B", new Vector2(200, 0), group);
        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        Assert.Equal(new[] { true, false }, aEvents);
        Assert.Equal(new[] { true }, bEvents);

        // The last toggle on stays on, by tap and by code, and nothing is reported.
        host.Tap(b.GameObject);
        b.IsOn = false;
        Assert.True(b.IsOn);
        Assert.Single(bEvents);

        // The assignment refused above now goes through and is reported as false.
        group.AllowSwitchOff = true;
        b.IsOn = false;
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { true, false }, bEvents);
    }
}
