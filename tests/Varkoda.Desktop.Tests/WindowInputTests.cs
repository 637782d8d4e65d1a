/*
 * Drives window input into a headless game and checks that nothing is lost or reordered between
 * frames. Mouse, character and key events are queued on a WindowInput, Feed hands them to the
 * game's input, and the game acts on them when a frame is run, so each test asserts only after
 * RunFrames. Some tests skip the queue and call the static FeedKey directly.
 */
using System.Numerics;
using Raylib_cs;
using Varkoda.Desktop.Hosting;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Hosting;

namespace Varkoda.Desktop.Tests;

public class WindowInputTests
{
    private static (HeadlessHost Host, List<string> Clicks, InputField Field) Scene()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var root = host.Game.KeepAliveRoot;
        var no = root.AddChild("No");
        no.Size = new Vector2(200, 100);
        no.LocalPosition = new Vector2(0, 300);
        // The button hides its own node when clicked, so a later click at the same spot in the
        // same frame has nothing to hit.
        no.Add(new Button(() => { clicks.Add("no"); no.SetActive(false); }));
        var f = root.AddChild("Field");
        f.Size = new Vector2(400, 100);
        var field = f.Add(new InputField());
        return (host, clicks, field);
    }

    // Window pixels are design units here, to keep the cases readable.
    private static Vector2 Same(Vector2 p) => p;

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_click()
    {
        var (host, clicks, _) = Scene();
        var window = new WindowInput();
        window.Button(true, new Vector2(0, 300));
        window.Button(false, new Vector2(0, 300));
        // Feed returns the number of events it passed on, here the press and the release. The last
        // argument supplies the clipboard text for a paste.
        Assert.Equal(2, window.Feed(host.Game.Input, Same, () => null));
        host.RunFrames(1);
        Assert.Equal(["no"], clicks);
        Assert.Equal(0, window.Pending);
    }

    [Fact]
    public void Three_quick_clicks_are_three_clicks_in_order_and_the_later_ones_fall_where_they_land()
    {
        var (host, clicks, field) = Scene();
        var window = new WindowInput();
        for (var i = 0; i < 3; i++)
        {
            window.Button(true, new Vector2(0, 300));
            window.Button(false, new Vector2(0, 300));
        }
        window.Button(true, Vector2.Zero);
        window.Button(false, Vector2.Zero);
        window.Feed(host.Game.Input, Same, () => null);
        host.RunFrames(1);
        // The first closed the dialog; the other two found nothing; the last focused the field.
        Assert.Equal(["no"], clicks);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Every_key_press_of_a_frame_reaches_the_field_and_Escape_is_the_top_panels_close()
    {
        var (host, clicks, field) = Scene();
        host.Type(field.Node, "secret");
        var input = host.Game.Input;
        // Three Backspaces turn "secret" into "sec", Left moves the caret before the "c", and the
        // last Backspace removes the "e". The caret then sits between "s" and "c", which is why
        // pasting "ret" below gives "sretc".
        foreach (var k in new[] { KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Backspace })
            WindowInput.FeedKey(input, k, ctrl: false, shift: false, () => null);
        host.RunFrames(1);
        Assert.Equal("sc", field.Text);
        WindowInput.FeedKey(input, KeyboardKey.V, ctrl: true, shift: false, () => "ret");
        host.RunFrames(1);
        Assert.Equal("sretc", field.Text);
        // No close button is on top: Escape is the device's back key.
        WindowInput.FeedKey(input, KeyboardKey.Escape, false, false, () => null);
        host.RunFrames(1);
        Assert.True(input.BackKeyDown);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Characters_keys_and_their_modifiers_keep_the_order_the_window_gave_them()
    {
        var (host, _, field) = Scene();
        // Typing nothing serves to give the field the keyboard before the queued events arrive.
        host.Type(field.Node, "");
        var window = new WindowInput();
        // Traced in order: "ab", Backspace to "a", "ac", two repeats to empty, then "d". Feeding
        // all characters before the keys would leave "a" instead.
        window.Char('a'); window.Char('b');
        window.Key(KeyboardKey.Backspace, repeat: false, ctrl: false, shift: false);
        window.Char('c');
        window.Key(KeyboardKey.Backspace, repeat: true, ctrl: false, shift: false);
        window.Key(KeyboardKey.Backspace, repeat: true, ctrl: false, shift: false);
        window.Char('d');
        // A held Escape does not close one panel after another.
        window.Key(KeyboardKey.Escape, repeat: true, ctrl: false, shift: false);
        window.Feed(host.Game.Input, Same, () => null);
        host.RunFrames(1);
        Assert.Equal("d", field.Text);
        Assert.False(host.Game.Input.BackKeyDown);
        // Shift+Tab pressed and let go within one frame still goes backwards.
        window.Key(KeyboardKey.Tab, repeat: false, ctrl: false, shift: true);
        window.Feed(host.Game.Input, Same, () => null);
        host.RunFrames(1);
        Assert.Equal("No", host.Game.Input.KeyboardFocus?.Node.Name);
    }

    /// <summary>
    /// Holding Escape or Enter must act once, whereas deleting, moving the caret and changing focus
    /// may go on while the key is down.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Backspace, true)]
    [InlineData(KeyboardKey.Left, true)]
    [InlineData(KeyboardKey.Tab, true)]
    [InlineData(KeyboardKey.Escape, false)]
    [InlineData(KeyboardKey.Enter, false)]
    public void Editing_keys_repeat_while_held_and_actions_do_not(KeyboardKey key, bool repeats) =>
        Assert.Equal(repeats, WindowInput.Repeats(key));
}
