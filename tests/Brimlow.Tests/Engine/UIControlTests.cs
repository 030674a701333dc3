/*
 * Exercises the text field, dropdown and slider the way a user would, with taps, typed characters
 * and key presses fed through a HeadlessHost. Each test wires a listener that collects reported
 * values in a list, so it can check both the control's state and which changes it announced. Input
 * and Clipboard are static, and queued input takes effect when the host steps, so a Step separates
 * one action from the next check.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UIControlTests
{
    /// <summary>
    /// Builds an input field with a stretched label as its text display. The returned list gathers
    /// each value passed to OnValueChanged, in order. The default limit of 0 does not cut the seven
    /// characters set in the password test.
    /// </summary>
    static (InputField Field, List<string> Changes) Field(GameObject canvas, ContentType type = ContentType.Standard, int limit = 0)
    {
        var go = Box(canvas, "Field", new Vector2(600, 100));
        var label = new GameObject("Text", go.Transform);
        label.Transform.Stretch();
        var text = label.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.ContentType = type;
        field.CharacterLimit = limit;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        return (field, changes);
    }

    [Fact]
    public void ATextFieldTakesTypedAndComposedTextPastesAndEdits()
    {
        using var host = new HeadlessHost();
        var (field, changes) = Field(Canvas(), limit: 8);
        Clipboard.GetText = () => "ドン";
        host.Tap(field.GameObject);
        Assert.True(field.IsFocused);
        Assert.True(Input.TextFocus); // lane keys type letters now
        // Five letters plus two kanji make 7 characters, one below the limit of 8.
        foreach (char c in "taiko") Input.Text(c);
        foreach (char c in "太鼓") Input.Text(c); // committed IME text arrives as characters
        host.Step();
        Assert.Equal("taiko太鼓", field.Text);
        Input.KeyDown(Key.Backspace);
        host.Step();
        Input.KeyUp(Key.Backspace);
        // Backspace left 6 characters, so the two pasted ones reach the limit exactly.
        Input.KeyDown(Key.LeftControl);
        Input.KeyDown(Key.V);
        host.Step();
        Assert.Equal("taiko太ドン", field.Text);
        // V is released and pressed again to count as a new press, while Control stays held. The
        // field is full, so this paste adds nothing.
        Input.KeyUp(Key.V);
        Input.KeyDown(Key.V);
        host.Step();
        Assert.Equal(8, field.Text.Length); // the limit holds for pastes too
        Assert.Equal(field.Text, changes[^1]);

        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        host.Tap(new Vector2(5, 5)); // a press elsewhere ends editing
        Assert.False(field.IsFocused);
        Assert.False(Input.TextFocus);
        // One entry only: leaving the field reports the final text a single time.
        Assert.Equal(new[] { field.Text }, ended);
    }

    [Fact]
    public void APasswordFieldShowsOnlyMasksAndNeverItsText()
    {
        using var host = new HeadlessHost();
        var (field, _) = Field(Canvas(), ContentType.Password);
        var logged = new List<string>();
        // Log lines and clipboard writes go to the same list, so the last assertion covers both
        // ways the text could get out.
        using var sink = Log.AddSink((_, line) => logged.Add(line));
        field.Text = "s3cret!";
        Assert.Equal(new string('●', 7), field.TextComponent!.Value);
        Assert.DoesNotContain("s3cret", field.ToString());
        Clipboard.SetText = s => logged.Add(s);
        // Gives the field focus without a tap; the copy keys have to reach it for the check to
        // mean anything.
        field.ActivateInputField();
        Input.KeyDown(Key.LeftControl);
        Input.KeyDown(Key.C); // copying a password does nothing
        host.Step();
        Assert.DoesNotContain(logged, l => l.Contains("s3cret"));
    }

    [Fact]
    public void ADropdownListLiesAboveEverythingAndReportsOnlyRealChanges()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas();
        var go = Box(canvas, "Dropdown", new Vector2(400, 100), new Vector2(0, 300));
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.CaptionText = new GameObject("Label", go.Transform).AddComponent<Text>();
        dropdown.AddOptions(new[] { "あ行", "か行", "さ行" });
        var values = new List<int>();
        dropdown.OnValueChanged.AddListener(values.Add);
        // A sorted root above the canvas, as a dialog would be.
        var over = Canvas();
        over.AddComponent(new SortingOrder { Order = 100 });

        dropdown.Show();
        host.Step();
        // The list is a scene root of its own, not a child of the dropdown, so it is looked up in
        // the scene.
        var list = SceneManager.ActiveScene!.FindRoot("Dropdown List")!;
        var item = list.Transform.FindDeep("Item 0")!.GameObject;
        host.Tap(item); // the current option: no change
        Assert.Empty(values);
        // Choosing the current option still closes the list, though nothing is reported.
        Assert.False(dropdown.IsExpanded);

        dropdown.Show();
        host.Step();
        // The first list was closed, so the new one and its items are looked up afresh.
        item = SceneManager.ActiveScene!.FindRoot("Dropdown List")!.Transform.FindDeep("Item 2")!.GameObject;
        Assert.Same(item, EventSystem.Raycast(Screen(item.Transform.WorldRect.Center)));
        host.Tap(item);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal("さ行", dropdown.CaptionText.Value);
    }

    /// <summary>
    /// With a 500-unit track and a maximum of 10, 0.5 presses at 251, giving 5.02 and so 5; 0.96
    /// presses at 481, giving 9.62 and so 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.96f, 10f)]
    public void ASliderTakesThePressPointAndRoundsToWholeNumbers(float along, float expected)
    {
        using var host = new HeadlessHost();
        var go = Box(Canvas(), "Slider", new Vector2(500, 60));
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var r = go.Transform.WorldRect;
        // The extra unit keeps the press inside the left edge when along is 0.
        host.Tap(Screen(new Vector2(r.XMin + r.Width * along + 1, r.Center.Y)));
        Assert.Equal(expected, slider.Value);
        // A press that rounds to the starting value 0 must not raise a change event.
        Assert.Equal(expected == 0 ? 0 : 1, values.Count);
    }
}
