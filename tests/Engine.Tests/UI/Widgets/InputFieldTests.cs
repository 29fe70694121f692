/*
 * Tests text fields, and in a second class key repeat and button colours, through the scripted
 * input of UITest. Typed text is queued on Pointer and reaches the focused field when a frame
 * runs, which is why Type is followed by Frame. Focus comes from a click or from
 * ActivateInputField, and the tests then compare the field's text, its events and its drawn
 * characters.
 */
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class InputFieldTests : UITest
{
    [Fact]
    public void Focus_typing_editing_and_submit_with_either_enter_key()
    {
        var f = UIBuilder.InputField(Canvas.Transform, "user").At(10, 10, 300, 40);
        var events = new List<string>();
        f.OnSelectField.AddListener(_ => events.Add("select"));
        f.OnDeselectField.AddListener(t => events.Add("deselect"));
        f.OnSubmit.AddListener(t => events.Add("submit:" + t));

        Click(CentreOf(f));
        Assert.True(f.IsFocused);
        // Traced through: Backspace leaves "hello wor", "ld" makes "hello world", then Home and
        // Delete remove the h.
        Pointer.Type("hello worr");
        Frame();
        Key(Engine.Key.Backspace);
        Pointer.Type("ld");
        Frame();
        Key(Engine.Key.Home);
        Key(Engine.Key.Delete);
        Assert.Equal("ello world", f.Text);
        Key(Engine.Key.KeypadEnter);
        Assert.False(f.IsFocused);

        f.ActivateInputField();
        Assert.Equal("ello world", f.SelectedText);      // focusing selects all, so typing replaces
        Pointer.Type("x");
        Frame();
        Key(Engine.Key.Return);
        Assert.Equal("x", f.Text);
        // On each Enter, submit comes before deselect, so a submit handler runs ahead of the
        // handler for lost focus. Activating the field from code raises select just as a click
        // does.
        Assert.Equal(new[] { "select", "submit:ello world", "deselect", "select", "submit:x", "deselect" }, events);
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_inside_and_the_field_clips_it()
    {
        var f = UIBuilder.InputField(Canvas.Transform, "mail").At(10, 10, 200, 40);
        var field = f.RectTransform.ScreenRect;
        f.ActivateInputField();
        Pointer.Type("a.very.long.address.of.someone@example.com");
        Frame();

        var chars = f.TextComponent!.TextInfo.Characters;
        var lastChar = chars[^1].ScreenRect;
        Assert.True(f.TextScroll > 0);
        // The field covers x 10 to 210. The last character must end within it while the first has
        // moved out past the left edge.
        Assert.InRange(lastChar.X + lastChar.Width, field.X, field.X + field.Width);
        Assert.True(chars[0].ScreenRect.X < field.X, "the start of the text scrolled out on the left");
        var list = new Engine.UI.Rendering.UIDrawList();
        Engine.UI.Rendering.UIDrawListBuilder.Build(list);
        // Builds the draw list by hand to show that the field pushes exactly one clip, equal to
        // its own rectangle.
        var clip = Assert.Single(list.Commands, c => c.Kind == Engine.UI.Rendering.UIDrawKind.PushClip);
        Assert.Equal(field, clip.Rect);

        Key(Engine.Key.Home);
        Assert.Equal(0, f.TextScroll);
        Assert.True(f.TextComponent.TextInfo.Characters[0].ScreenRect.X >= field.X);
    }

    [Fact]
    public void Passwords_are_masked_and_never_copied()
    {
        var f = UIBuilder.InputField(Canvas.Transform, "password", password: true).At(10, 10, 300, 40);
        f.ActivateInputField();
        Pointer.Type("s3cr€t");
        Frame();
        Assert.Equal("s3cr€t", f.Text);
        // The mask has one star for each of the six characters, while Text keeps the real value.
        Assert.Equal("******", f.TextComponent!.Text);

        Clipboard.Text = "before";
        // Control stays down until the release further below, so each Key call in between is a
        // shortcut. A selects all, and C and X must then change neither clipboard nor text.
        Pointer.PressKey(Engine.Key.LeftControl);
        Key(Engine.Key.A);
        Key(Engine.Key.C);
        Key(Engine.Key.X);
        Assert.Equal("before", Clipboard.Text);
        Assert.Equal("s3cr€t", f.Text);
        Key(Engine.Key.V);
        // The selection from Control+A is still there, so pasting replaces the whole password.
        Assert.Equal("before", f.Text);
        Pointer.ReleaseKey(Engine.Key.LeftControl);
        Frame();
        Assert.False(f.Placeholder!.Enabled);
        // Neither the typed nor the pasted password may turn up in a log message.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("s3cr") || e.Message.Contains("before"));
    }

    [Fact]
    public void A_non_interactable_field_takes_no_focus_and_clicking_elsewhere_ends_editing()
    {
        var f = UIBuilder.InputField(Canvas.Transform, "user").At(10, 10, 300, 40);
        f.Interactable = false;
        Click(CentreOf(f));
        Assert.False(f.IsFocused);
        f.Interactable = true;
        Click(CentreOf(f));
        Assert.True(f.IsFocused);
        // The panel starts at y 300, well below the field, so its centre is a click elsewhere.
        var bg = UIBuilder.Panel(Canvas.Transform, "bg", Color.White).At(0, 300, 800, 300);
        Click(CentreOf(bg));
        Assert.False(f.IsFocused);
    }
}

public class InputFieldRepeatAndButtonTintTests : UITest
{
    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var f = UIBuilder.InputField(Canvas.Transform, "user").At(10, 10, 300, 40);
        f.ActivateInputField();
        Pointer.Type("abcdefghij");
        Frame();
        Pointer.PressKey(Engine.Key.Backspace);
        Frame(20);                                          // 1/3 s: before the repeat starts
        Assert.Equal("abcdefghi", f.Text);
        // In total 32 frames are 0.533 s, about 0.083 s past the delay. That allows two or three
        // repeats, leaving 6 or 7 letters; the wider range allows for frame timing.
        Frame(12);                                          // past 0.45 s: repeating every 0.04 s
        Assert.InRange(f.Text.Length, 4, 8);
        Pointer.ReleaseKey(Engine.Key.Backspace);
        Frame();
    }

    [Fact]
    public void The_colour_block_tints_the_target_by_state_and_disabled_buttons_ignore_clicks()
    {
        var b = UIBuilder.Button(Canvas.Transform, "OK").At(10, 10, 100, 40);
        var colors = b.Colors;
        colors.HighlightedColor = new Color(1, 0, 0);
        colors.DisabledColor = new Color(0, 0, 1);
        b.Colors = colors;
        Assert.Equal(new Color(1, 0, 0), b.Colors.HighlightedColor);
        var bg = (Image)b.TargetGraphic!;
        Pointer.MoveMouse(CentreOf(b));
        Frame();
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        // One frame after the pointer arrives, the tint must already be the full highlight colour.
        Assert.Equal(new Color(1, 0, 0), bg.Tint);

        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.Interactable = false;
        // Switching Interactable off changes the tint at once; no frame runs in between.
        Assert.Equal(new Color(0, 0, 1), bg.Tint);
        Click(CentreOf(b));
        // Click on the button checks Interactable just as a mouse click does, so neither reaches
        // the listener.
        b.Click();
        Assert.Equal(0, clicks);
        b.OnClick.Invoke();                                 // a direct invoke, as scene code does, still runs
        Assert.Equal(1, clicks);
    }
}
