/*
 * Checks the text editing model alone, with no canvas: each test inserts text, then compares what
 * the state holds with what the edits should leave.
 */
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class TextEditStateTests
{
    [Fact]
    public void Typing_backspace_delete_and_selection_edits()
    {
        var s = new TextEditState();
        s.Insert("hello");
        s.Move(-1, false); s.Move(-1, false);           // hel|lo
        Assert.True(s.Backspace());                      // he|lo
        Assert.True(s.Delete());                         // he|o
        Assert.Equal("heo", s.Text);
        // Moving with true extends the selection, here from 2 to 3. The next Insert replaces it,
        // so "he" plus "llo!" leaves the caret at 6.
        s.Move(+1, true);                                // select "o"
        Assert.Equal("o", s.SelectedText);
        s.Insert("llo!");
        Assert.Equal("hello!", s.Text);
        Assert.Equal(6, s.Caret);
        s.SelectAll();
        Assert.True(s.Backspace());
        Assert.Equal("", s.Text);
        Assert.False(s.Backspace());
        Assert.False(s.Delete());
    }

    [Fact]
    public void Surrogate_pairs_are_never_split_and_mask_counts_characters()
    {
        var s = new TextEditState();
        s.Insert("a😀b");
        Assert.Equal("***", s.Display(masked: true));
        s.Move(-1, false);
        // The emoji takes two UTF-16 units, and one Backspace removes both: the caret goes from 3
        // to 1.
        Assert.True(s.Backspace());
        Assert.Equal("ab", s.Text);
        Assert.Equal(1, s.Caret);
    }

    [Theory]
    [InlineData(false, 0, "line one\r\nline two\t", "line oneline two")]
    [InlineData(true, 0, "a\r\nb", "a\nb")]
    [InlineData(false, 5, "1234567", "12345")]
    public void Pasted_text_is_cleaned_and_limited(bool multiLine, int limit, string pasted, string expected)
    {
        var s = new TextEditState { MultiLine = multiLine, CharacterLimit = limit };
        s.Insert(pasted);
        Assert.Equal(expected, s.Text);
        // A limit of 0 means no limit, so a refused Insert is demanded just for the row already
        // full at 5.
        Assert.False(s.Insert("more") && limit > 0);
    }
}
