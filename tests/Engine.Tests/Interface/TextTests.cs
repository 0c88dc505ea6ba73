/*
 * Tests text measuring, line wrapping and the layout that Text keeps between frames. Most tests
 * use the fallback measurer, whose widths are simple multiples of the font size, so expected
 * breaks and positions can be worked out by hand. The last swaps in a wider measurer through the
 * interface and expects the label to wrap again.
 */
using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Engine.Tests.Interface;

public class TextTests
{
    static readonly ApproxTextMeasurer Measure = ApproxTextMeasurer.Instance;

    /// <summary>
    /// Returns only the text of the lines; positions are checked through Text.UpdateLayout instead.
    /// </summary>
    static string[] Wrap(string text, float width, float size = 20f)
    {
        var lines = new List<TextLine>();
        TextWrapper.Wrap(text, width, size, Measure, lines);
        return lines.ConvertAll(l => l.text).ToArray();
    }

    [Fact]
    public void Fallback_measures_hangul_as_wide_and_latin_as_narrow()
    {
        Assert.Equal(20f * 0.55f * 5, Measure.MeasureWidth("Stage", 20f), 3);
        Assert.Equal(20f * 2, Measure.MeasureWidth("공격", 20f), 3);
        Assert.Equal(20f * (2 + 0.55f * 2), Measure.MeasureWidth("공격 1", 20f), 3);
        Assert.Equal(24f, Measure.LineHeight(20f), 3);
    }

    /// <summary>
    /// In the first case "공격 버튼을 눌러" takes 7 * 20 + 2 * 11 = 162, and the next word with its space
    /// would make 213, over 200. A line may fill the width exactly: "물리치세요" is 100 and stays whole
    /// at 100. With a full stop it is 111, and the last syllable moves down along with the stop.
    /// </summary>
    [Theory]
    // At 20 px a syllable is 20 wide, a space 11.
    [InlineData("공격 버튼을 눌러 적을 물리치세요", 200f, new[] { "공격 버튼을 눌러", "적을 물리치세요" })]
    [InlineData("공격 버튼을 눌러 적을 물리치세요", 100f, new[] { "공격", "버튼을", "눌러 적을", "물리치세요" })]
    [InlineData("공격 버튼을 눌러 적을 물리치세요", 70f, new[] { "공격", "버튼을", "눌러", "적을", "물리치", "세요" })]   // a word too long breaks between syllables
    [InlineData("물리치세요.", 100f, new[] { "물리치세", "요." })]                 // never before the full stop
    [InlineData("tap   to start", 60f, new[] { "tap", "to", "start" })]            // spaces at a break go
    [InlineData("unbreakable word", 50f, new[] { "unbreakable", "word" })]         // a latin word overflows
    [InlineData("STAGE 1\n\nGO", 500f, new[] { "STAGE 1", "", "GO" })]             // newlines and blank lines stay
    [InlineData("", 100f, new[] { "" })]
    public void Wraps_at_spaces_and_inside_long_hangul_words(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void Lines_are_kept_until_the_text_or_its_box_changes_and_are_placed_by_alignment()
    {
        var text = new Text { text = "공격 버튼을 눌러 적을 물리치세요", fontSize = 20f, alignment = TextAlignment.BottomRight };
        text.UpdateLayout(new Vector2(200, 100), Measure);
        // Kept to compare by reference later: wrapping again would make a new string, so
        // Assert.Same shows that the lines were reused.
        var first = text.Lines[0].text;
        Assert.Equal(2, text.Lines.Count);
        // Bottom-right: the last line's bottom sits on the rect's bottom, each line's right edge on its right.
        Assert.Equal(48f, text.Lines[0].top, 3);
        Assert.Equal(200f - 162f, text.Lines[0].x, 3);         // 7 syllables and 2 spaces
        Assert.Equal(24f, text.Lines[1].top, 3);

        // Concat builds a new string at run time, so the text must be compared by content and not
        // by reference.
        text.text = string.Concat("공격 버튼을 눌러 ", "적을 물리치세요");   // equal text, another string
        text.UpdateLayout(new Vector2(200, 300), Measure);                 // taller box: placed again, not wrapped
        Assert.Same(first, text.Lines[0].text);
        Assert.Equal(48f, text.Lines[0].top, 3);

        text.alignment = TextAlignment.TopLeft;
        text.UpdateLayout(new Vector2(200, 300), Measure);
        Assert.Same(first, text.Lines[0].text);
        // Tops are measured upwards from the bottom of the box, so the first line of top-aligned
        // text sits at the full height of 300.
        Assert.Equal((0f, 300f), (text.Lines[0].x, text.Lines[0].top));

        text.UpdateLayout(new Vector2(100, 300), Measure);                 // narrower: wrapped anew
        Assert.Equal(4, text.Lines.Count);
        text.wrap = false;
        text.UpdateLayout(new Vector2(100, 300), Measure);
        Assert.Single(text.Lines);
    }

    [Fact]
    public void The_host_measurer_is_used_once_set()
    {
        using var ui = new UiFixture();
        var label = ui.Widget("Label", null, Vector2.Zero, new(150, 50), image: false);
        var text = label.AddComponent<Text>();
        text.text = "GOLD 100";
        ui.Ui.Layout();
        Assert.Single(text.Lines);
        // Text and box stay the same here, so kept lines must also be dropped when the measurer
        // changes.
        ui.Ui.TextMeasurer = new Wide();
        ui.Ui.Layout();
        Assert.Equal(new[] { "GOLD", "100" }, new[] { text.Lines[0].text, text.Lines[1].text });
    }

    /// <summary>
    /// Gives each character a full font size, nearly twice the fallback's Latin width, so "GOLD
    /// 100" no longer fits the 150-wide label.
    /// </summary>
    sealed class Wide : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }
}
