/*
 * Checks that a rebound key takes over its action and that a binding's shown and stored names are
 * right. The bindings are static, so the rebinding test assigns the defaults before and after its
 * work.
 */
using Fray.Engine;
using Xunit;

namespace Fray.App.Tests;

public class KeyBindingTests
{
    static InputActions Holding(Key key)
    {
        using var host = new HeadlessHost();
        var actions = host.scene.input.actions;
        new InputMapper().ApplyBindings(actions, k => k == key);
        host.Frame();
        return actions;
    }

    [Fact]
    public void A_rebound_key_drives_its_action_and_the_old_key_no_longer_does()
    {
        KeyBindings.defaults = InputMapper.bindings;
        try
        {
            // Rebind takes a place in the current list, so the jump binding is looked up by its
            // action.
            int jump = KeyBindings.current.ToList().FindIndex(b => b.action == InputActions.Jump);
            Assert.True(KeyBindings.Rebind(jump, Key.J, out _));
            Assert.True(Holding(Key.J)[InputActions.Jump].isPressed);
            Assert.False(Holding(Key.Space)[InputActions.Jump].isPressed);
            // A refused rebinding changes nothing: it returns false, hands back the binding that
            // holds the key, and J still jumps afterwards.
            Assert.False(KeyBindings.Rebind(jump, Key.Delete, out var taken)); // Recall has it
            Assert.Equal(InputActions.Recall, taken?.action);
            Assert.True(Holding(Key.J)[InputActions.Jump].isPressed);
        }
        finally { KeyBindings.defaults = InputMapper.bindings; }
    }

    [Theory]
    [InlineData(Key.UpArrow, Modifier.None, "Up", "UpArrow")]
    [InlineData(Key.Alpha1, Modifier.None, "1", "Alpha1")]
    [InlineData(Key.LeftBracket, Modifier.None, "[", "LeftBracket")]
    [InlineData(Key.PageDown, Modifier.None, "Page Down", "PageDown")]
    [InlineData(Key.A, Modifier.Control, "Ctrl+A", "Ctrl+A")]
    [InlineData(Key.Space, Modifier.None, "Space", "Space")]
    public void A_key_is_shown_as_printed_on_the_keyboard_and_kept_in_files_by_its_stable_name(Key key, Modifier modifier, string shown, string kept)
    {
        // Only the stored name has to stay stable; the two agree where, as with Ctrl+A, the
        // printed form serves.
        var b = new Binding(key, InputActions.Jump, modifier: modifier);
        Assert.Equal(shown, b.keyText);
        Assert.Equal(kept, b.keyId);
    }
}
