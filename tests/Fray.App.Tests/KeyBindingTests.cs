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
            int jump = KeyBindings.current.ToList().FindIndex(b => b.action == InputActions.Jump);
            Assert.True(KeyBindings.Rebind(jump, Key.J, out _));
            Assert.True(Holding(Key.J)[InputActions.Jump].isPressed);
            Assert.False(Holding(Key.Space)[InputActions.Jump].isPressed);
            Assert.False(KeyBindings.Rebind(jump, Key.Delete, out var taken)); // Recall has it
            Assert.Equal(InputActions.Recall, taken?.action);
            Assert.True(Holding(Key.J)[InputActions.Jump].isPressed);
        }
        finally { KeyBindings.defaults = InputMapper.bindings; }
    }
}
