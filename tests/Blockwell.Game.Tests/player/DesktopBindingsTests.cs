using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// The one table of desktop keys and the movement it gives virtual input.
public sealed class DesktopBindingsTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_action_has_one_default_key_and_no_key_serves_two_actions()
    {
        var actions = Enum.GetValues<DesktopAction>();
        Assert.Equal(actions, DesktopBindings.Defaults.Select(d => d.action));
        Assert.Equal(actions.Length, DesktopBindings.Defaults.Select(d => d.key).Distinct().Count());
        Assert.DoesNotContain(DesktopBindings.Defaults, d => d.key == Key.None);
        var table = new DesktopBindings();
        Assert.All(DesktopBindings.Defaults, d => Assert.Equal(d.key, table.KeyFor(d.action)));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.KeyFor((DesktopAction)999));
    }

    public static TheoryData<Key, string, float> Moves => new()
    {
        { Key.W, VirtualInput.Vertical, 1f },
        { Key.S, VirtualInput.Vertical, -1f },
        { Key.A, VirtualInput.Horizontal, -1f },
        { Key.D, VirtualInput.Horizontal, 1f },
        // The arrows are the moves' second keys.
        { Key.Up, VirtualInput.Vertical, 1f },
        { Key.Down, VirtualInput.Vertical, -1f },
        { Key.Left, VirtualInput.Horizontal, -1f },
        { Key.Right, VirtualInput.Horizontal, 1f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Movement_follows_the_table(Key key, string axis, float value)
    {
        new DesktopBindings().ApplyToVirtualInput();
        Input.SetKey(key, true);
        _host.Step();
        Assert.Equal(value, VirtualInput.GetAxis(axis));
    }

    // An action put on another key, the key pressed, and the forward axis and the jump button it gives.
    public static TheoryData<DesktopAction, Key, Key, float, bool> Rebound => new()
    {
        // The table replaces virtual input's own map: the old key moves nothing, the new one and the arrow do.
        { DesktopAction.MoveForward, Key.I, Key.W, 0f, false },
        { DesktopAction.MoveForward, Key.I, Key.I, 1f, false },
        { DesktopAction.MoveForward, Key.I, Key.Up, 1f, false },
        // An arrow made the key of an action is that action's alone.
        { DesktopAction.Jump, Key.Up, Key.Up, 0f, true },
        { DesktopAction.MoveBack, Key.Up, Key.Up, -1f, false },
    };

    [Theory]
    [MemberData(nameof(Rebound))]
    public void A_key_serves_the_action_it_was_given_and_the_arrows_stay_second_keys_unless_given(
        DesktopAction action, Key key, Key pressed, float forward, bool jump)
    {
        var table = new DesktopBindings();
        table.Set(action, key);
        table.ApplyToVirtualInput();
        Input.SetKey(pressed, true);
        _host.Step();
        Assert.Equal((forward, jump), (VirtualInput.GetAxis(VirtualInput.Vertical), VirtualInput.GetButton(VirtualInput.Jump)));
        Assert.Equal(key == Key.Up ? Key.None : Key.Up, table.SecondKeyFor(DesktopAction.MoveForward));
        Assert.Equal(Key.None, table.SecondKeyFor(DesktopAction.Jump));
    }

    [Fact]
    public void The_jump_key_of_the_table_holds_the_jump_button()
    {
        new DesktopBindings().ApplyToVirtualInput();
        Input.SetKey(Key.Space, true);
        _host.Step();
        Assert.True(VirtualInput.GetButtonDown(VirtualInput.Jump));
        Input.SetKey(Key.Space, false);
        _host.Step();
        Assert.True(VirtualInput.GetButtonUp(VirtualInput.Jump));
    }
}
