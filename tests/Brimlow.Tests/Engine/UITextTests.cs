using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using static Brimlow.Tests.Engine.UITestKit;

namespace Brimlow.Tests.Engine;

[Collection("Engine")]
public class UITextTests
{
    // a full-width character is 1 wide, any other 0.5: widths in the table count full-width characters
    static float Em(string s, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += s[i] < '\u2E80' ? 0.5f : 1;
        return w;
    }

    [Theory]
    // the breaks inside words, now at the end of a word and its particle or ending
    [InlineData("画像を保存しました。", 8, "画像を|保存しました。")]
    [InlineData("投稿文をクリップボードにコピーしました。", 16, "投稿文をクリップボードに|コピーしました。")]
    [InlineData("ステージを進めて、ソウルを300こ集めてね！", 15.5f, "ステージを進めて、ソウルを300こ|集めてね！")]
    [InlineData("むずかしいに挑戦しよう！", 8, "むずかしいに|挑戦しよう！")]
    [InlineData("まんなかの2レーンです", 7, "まんなかの|2レーンです")]
    // no line starts with a closing mark, a small kana or the long-vowel mark; none ends with an opening bracket
    [InlineData("あいうえおかきくけこ」さ", 10, "あいうえおかきくけ|こ」さ")]
    [InlineData("あいうえおかきくけこ。さ", 10, "あいうえおかきくけこ。|さ")] // a full stop hangs
    [InlineData("あいうえおかきくけこ。」さ", 10, "あいうえおかきくけ|こ。」さ")] // but not with a bracket after it
    [InlineData("あいうえおかきくけ」こ", 9, "あいうえおかきく|け」こ")]
    [InlineData("アイウエオカキクケッコ", 9, "アイウエオカキク|ケッコ")]
    [InlineData("アイウエオカキクーコ", 8, "アイウエオカキ|クーコ")]
    [InlineData("あいうえおかきく「けこ」", 9, "あいうえおかきく|「けこ」")]
    // a Latin word and a file name stay whole when they fit a line on their own
    [InlineData("これはBrimlowです", 6, "これは|Brimlowです")]
    [InlineData("画像はimage.pngに保存", 6, "画像は|image.pngに|保存")]
    [InlineData("Hello brave new world", 6, "Hello brave|new world")]
    // a path longer than a line splits after its separators
    [InlineData("/home/player/.local/share/brimlow/profiles/default/image.png", 12,
        "/home/player/.local/|share/brimlow/profiles/|default/image.png")]
    // where nothing else can break, the line is filled
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 5, "ABCDEFGHIJ|KLMNOPQRST|UVWXYZ")]
    // a character outside the basic plane is never cut in two
    [InlineData("𠮷野𠮷野", 3, "𠮷野|𠮷野")]
    public void LinesBreakByTheJapaneseRules(string text, float width, string expected)
    {
        var lines = new List<string>();
        LineBreaker.Break(text, width, Em, lines);
        Assert.Equal(expected, string.Join("|", lines));
        Assert.All(lines, l => Assert.True(Em(l, 0, l.Length - (l.EndsWith('。') || l.EndsWith('、') ? 1 : 0)) <= width, l));

        // a text that must keep inside its box never hangs
        lines.Clear();
        LineBreaker.Break(text, width, Em, lines, hang: false);
        Assert.All(lines, l => Assert.True(Em(l, 0, l.Length) <= width, l));
    }

    [Theory]
    [InlineData("とても長い曲名", 4, "とても…")]
    [InlineData("短い", 4, "短い")]
    [InlineData("Neon Beats Forever", 4, "Neon B…")]
    public void ATooWideLineEndsInAnEllipsis(string text, float width, string expected) =>
        Assert.Equal(expected, LineBreaker.Ellipsize(text, width, Em, 1));

    [Fact]
    public void CuttingAVeryLongLineMeasuresAboutALineOfIt()
    {
        long measured = 0;
        float Counted(string s, int start, int end)
        {
            measured += end - start;
            return Em(s, start, end);
        }
        string title = new('長', 10_000);
        Assert.Equal(new string('長', 9) + "…", LineBreaker.Ellipsize(title, 10, Counted, 1));
        Assert.InRange(measured, 1, 500);

        measured = 0;
        var lines = new List<string>();
        LineBreaker.Break(title, 10, Counted, lines);
        Assert.Equal(1_000, lines.Count);
        Assert.InRange(measured, 1, 1_000 * 100); // each line's work is about its own length
    }

    static Text Label(GameObject canvas, Vector2 size, string value, float fontSize = 40)
    {
        var go = new GameObject("Label", canvas.Transform);
        go.Transform.Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        return text;
    }

    [Theory]
    // fits: the size stays; a little too wide: smaller, above the floor, on one line;
    // far too wide: the floor, wrapped onto the lines the box holds, the last one ending in "…" when they run out
    [InlineData("月影トリオ", false)]
    [InlineData("ブリムロウ楽団", false)]
    [InlineData("和太鼓ユニット鼓", false)]
    [InlineData("とても長いアーティストの名前がここに入ります", true)]
    public void TextShrinksToFitNoSmallerThanTheReadableSize(string name, bool cut)
    {
        using var host = new HeadlessHost();
        var box = new Vector2(170, 64);
        var text = Label(Canvas(), box, name);
        text.ShrinkToFit = true;
        var lines = text.Lines;
        float size = text.ShownFontSize;
        Assert.InRange(size, Text.MinReadableSize, 40);
        Assert.All(lines, l => Assert.True(Fonts.Measure(l, size).X <= box.X, l));
        Assert.True(text.PreferredHeight <= box.Y || lines.Count == 1);
        if (Fonts.Measure(name, 40).X <= box.X) Assert.Equal(40, size);
        if (lines.Count > 1) Assert.Equal(Text.MinReadableSize, size);
        Assert.Equal(cut, lines[^1].EndsWith('…'));
        if (!cut) Assert.Equal(name, string.Concat(lines));
    }

    [Fact]
    public void AVeryLongTitleIsCutToItsBoxWithAnEllipsis()
    {
        using var host = new HeadlessHost();
        var title = new string('長', 10_000);
        var text = Label(Canvas(), new Vector2(600, 60), title, 42);
        text.Overflow = TextOverflow.Ellipsis;
        var line = Assert.Single(text.Lines);
        Assert.EndsWith("…", line);
        Assert.True(Fonts.Measure(line, 42).X <= 600);
        text.Transform.SizeDelta = new Vector2(300, 60); // follows its box
        Assert.True(Fonts.Measure(Assert.Single(text.Lines), 42).X <= 300);
    }

    [Fact]
    public void ATextFieldClipsItsTextAndScrollsToKeepTheCaretInView()
    {
        using var host = new HeadlessHost();
        var go = Box(Canvas(), "Field", new Vector2(400, 100));
        var label = new GameObject("Text", go.Transform);
        label.Transform.Stretch();
        var text = label.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        host.Tap(field.GameObject);
        float width = text.Transform.Rect.Width;

        void CaretInView()
        {
            Assert.InRange(field.CaretX, 0, width);
            float at = Fonts.Measure(field.Text[..field.CaretPosition], text.FontSize).X;
            Assert.Equal(at - field.Scroll, field.CaretX, 0.01f);
        }

        void Press(Key key)
        {
            Input.KeyDown(key);
            host.Step();
            Input.KeyUp(key);
            host.Step();
            CaretInView();
        }

        foreach (char c in "たいこ") Input.Text(c);
        host.Step();
        Assert.Equal(0, field.Scroll); // a short text does not move
        foreach (char c in "マスター太郎ABCDEFGHIJKLMN") Input.Text(c);
        host.Step();
        Assert.NotNull(label.GetComponent<RectMask>()); // drawing stops at the box
        Assert.True(field.Scroll > 0);
        CaretInView();
        float end = field.CaretX;

        // a narrower box keeps the caret in view; widened again, it scrolls back only as far as the caret needs
        float scrolled = field.Scroll;
        go.Transform.SizeDelta = new Vector2(200, 100);
        width = 200;
        host.Step();
        CaretInView();
        go.Transform.SizeDelta = new Vector2(400, 100);
        width = 400;
        host.Step();
        CaretInView();
        Assert.Equal(scrolled, field.Scroll, 0.01f);

        Press(Key.Home);
        Assert.Equal(0, field.Scroll);
        for (int i = 0; i < 12; i++) Press(Key.Right);
        Press(Key.End);
        Assert.Equal(end, field.CaretX, 0.01f);
        for (int i = 0; i < 20; i++) Press(Key.Backspace);
        Assert.Equal(0, field.Scroll); // short again: back at the start
    }
}
