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
        // The table replaces virtual input's own map: keys it does not name move nothing.
        { Key.Up, VirtualInput.Vertical, 0f },
        { Key.Left, VirtualInput.Horizontal, 0f },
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
