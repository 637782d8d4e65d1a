/*
 * Checks how text is broken into lines and measured, using a fake font in which every codepoint is
 * one unit wide, so a width limit reads as a character count. A limit of 0 turns wrapping off.
 */
using Varkoda.Desktop.Drawing;

namespace Varkoda.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide at size 1, so widths count characters.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => 1f;
    }

    private static string[] Lines(string text, float width)
    {
        var layout = new TextLayout();
        layout.Layout(text, 1, width, new Mono());
        // End is exclusive, and the space or newline at a break belongs to neither line.
        return layout.Lines.Select(l => text[l.Start..l.End]).ToArray();
    }

    /// <summary>
    /// At width 3, "three" is longer than a whole line and splits into "thr" and "ee"; at 5 it fits
    /// and stays whole.
    /// </summary>
    [Theory]
    [InlineData("one two three", 0f, new[] { "one two three" })]
    [InlineData("one two three", 7f, new[] { "one two", "three" })]
    [InlineData("one two three", 3f, new[] { "one", "two", "thr", "ee" })]
    [InlineData("one two three", 5f, new[] { "one", "two", "three" })]
    [InlineData("abcdefgh", 3f, new[] { "abc", "def", "gh" })]
    [InlineData("first\nsecond line", 20f, new[] { "first", "second line" })]
    [InlineData("a\n\nb", 20f, new[] { "a", "", "b" })]
    [InlineData("", 10f, new[] { "" })]
    [InlineData("fits exactly", 12f, new[] { "fits exactly" })]
    public void Text_breaks_between_words_and_inside_a_word_only_when_it_must(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Line_widths_leave_out_the_space_at_the_break()
    {
        var layout = new TextLayout();
        layout.Layout("ab cd ", 1, 3, new Mono());
        Assert.Equal([2f, 2f], layout.Lines.Select(l => l.Width));
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_count_once()
    {
        var layout = new TextLayout();
        // The die is a surrogate pair, so the string has four chars but must measure 3.
        layout.Layout("a\U0001F3B2b", 1, 0, new Mono());
        Assert.Equal(3f, layout.Lines[0].Width);
    }
}
