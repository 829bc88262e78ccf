using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.Input;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Menus;

public sealed class BindingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tankline-bindings-").FullName;
    private readonly List<string> _log = new();

    private string FilePath => Path.Combine(_dir, UserSettings.FileName);
    private UserSettings Load() => UserSettings.Load(_dir, new AudioMixer(), _log.Add);

    private static BindingSlot KeySlot(GameAction a, int i = 0) => new(a, false, i);
    private static BindingSlot PadSlot(GameAction a, int i = 0) => new(a, true, i);

    [Fact]
    public void A_rebinding_goes_round_the_file_with_its_conflict_resolved_and_reset_brings_the_defaults_back()
    {
        var s = Load();
        // bind: the horn moves from H to G
        Assert.True(s.Bindings.BindKey(KeySlot(GameAction.Horn), Key.G, out var none));
        Assert.Null(none);
        // conflict: the camera takes G; the horn is given the camera's old C in its place
        Assert.True(s.Bindings.BindKey(KeySlot(GameAction.SwitchCamera), Key.G, out var conflict));
        Assert.Equal(new BindingConflict(KeySlot(GameAction.Horn), "G", "C"), conflict);
        // and on the pad: the handbrake takes A, which only the menus had (another group: no conflict)
        Assert.True(s.Bindings.BindPad(PadSlot(GameAction.Handbrake), PadInput.FaceDown, out var padConflict));
        Assert.Null(padConflict);
        // the horn takes the handbrake's A: the handbrake gets the horn's X
        Assert.True(s.Bindings.BindPad(PadSlot(GameAction.Horn), PadInput.FaceDown, out padConflict));
        Assert.Equal(PadSlot(GameAction.Handbrake), padConflict!.Value.Slot);
        Assert.Equal(PadInput.FaceLeft, s.Bindings.Pad(GameAction.Handbrake)[0]);
        s.SteerSensitivity = 1.4f;
        s.SteerReturn = 0.7f;

        // save and reload
        var again = Load();
        Assert.Equal([Key.C, Key.None], again.Bindings.Keys(GameAction.Horn));
        Assert.Equal([Key.G, Key.None], again.Bindings.Keys(GameAction.SwitchCamera));
        Assert.Equal(PadInput.FaceDown, again.Bindings.Pad(GameAction.Horn)[0]);
        Assert.Equal(PadInput.FaceLeft, again.Bindings.Pad(GameAction.Handbrake)[0]);
        Assert.Equal(PadInput.FaceDown, again.Bindings.Pad(GameAction.MenuConfirm)[0]);
        Assert.Equal(1.4f, again.SteerSensitivity, 3);
        Assert.Equal(0.7f, again.SteerReturn, 3);
        Assert.True(again.Bindings.SameAs(s.Bindings));

        // reset, saved too
        again.Bindings.Reset();
        var fresh = new InputBindings();
        Assert.True(again.Bindings.SameAs(fresh));
        Assert.True(Load().Bindings.SameAs(fresh));
        Assert.Empty(_log);
    }

    [Fact]
    public void The_defaults_give_the_desktop_layout_and_no_input_twice_within_a_group()
    {
        var b = new InputBindings();
        Assert.Equal([Key.W, Key.Up], b.Keys(GameAction.Accelerate));
        Assert.Equal(PadInput.RightTrigger, b.Pad(GameAction.Accelerate)[0]);
        Assert.Equal(PadInput.LeftTrigger, b.Pad(GameAction.Brake)[0]);
        Assert.Equal(PadInput.LeftStickLeft, b.Pad(GameAction.SteerLeft)[0]);
        Assert.Equal(PadInput.FaceRight, b.Pad(GameAction.Handbrake)[0]);
        foreach (bool menu in new[] { false, true })
        {
            var keys = InputBindings.Rebindable.Where(a => InputBindings.IsMenu(a) == menu).SelectMany(a => b.Keys(a)).Where(k => k != Key.None).ToList();
            var pad = InputBindings.Rebindable.Where(a => InputBindings.IsMenu(a) == menu).SelectMany(a => b.Pad(a)).Where(p => p != PadInput.None).ToList();
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.Equal(pad.Count, pad.Distinct().Count());
        }
    }

    [Theory]
    // a key the window keeps, a key slot given a pad input's way, an index past the two slots
    [InlineData(GameAction.Horn, false, 0, Key.F11)]
    [InlineData(GameAction.Horn, false, 0, Key.Tab)]
    [InlineData(GameAction.Horn, true, 0, Key.G)]
    [InlineData(GameAction.Horn, false, 2, Key.G)]
    [InlineData(GameAction.Screenshot, false, 0, Key.G)]
    public void Bindings_that_cannot_be_made_are_refused_and_change_nothing(GameAction a, bool pad, int index, Key key)
    {
        var b = new InputBindings();
        Assert.False(b.BindKey(new BindingSlot(a, pad, index), key, out var c));
        Assert.Null(c);
        Assert.True(b.SameAs(new InputBindings()));
    }

    [Theory]
    // an empty slot asking for an action's only key (or pad input) would leave that action with none
    [InlineData(GameAction.SwitchCamera, 1, Key.Q, GameAction.LookLeft)]
    [InlineData(GameAction.Horn, 1, Key.N, GameAction.RadioNext)]
    public void An_actions_only_key_is_not_taken_by_an_empty_slot(GameAction a, int index, Key key, GameAction owner)
    {
        var b = new InputBindings();
        Assert.False(b.BindKey(KeySlot(a, index), key, out var c));
        Assert.Equal(new BindingConflict(KeySlot(owner), InputBindings.KeyName(key), "", Refused: true), c);
        Assert.True(b.SameAs(new InputBindings()));
        // once the owner has a second key, the first may go
        Assert.True(b.BindKey(KeySlot(owner, 1), Key.J, out _));
        Assert.True(b.BindKey(KeySlot(a, index), key, out c));
        Assert.Equal([Key.None, Key.J], b.Keys(owner));
    }

    [Fact]
    public void Both_keys_of_an_action_cannot_be_taken_one_after_the_other_by_empty_slots()
    {
        var b = new InputBindings();
        Assert.True(b.BindKey(KeySlot(GameAction.Horn, 1), Key.W, out var first));
        Assert.False(first!.Value.Refused);
        Assert.False(b.BindKey(KeySlot(GameAction.SwitchCamera, 1), Key.Up, out var second));
        Assert.True(second!.Value.Refused);
        Assert.Equal([Key.None, Key.Up], b.Keys(GameAction.Accelerate));
        // on the pad too: the look-left stick is the action's only pad input
        Assert.False(b.BindPad(PadSlot(GameAction.Horn, 1), PadInput.RightStickLeft, out var pad));
        Assert.Equal(new BindingConflict(PadSlot(GameAction.LookLeft), InputBindings.PadName(PadInput.RightStickLeft), "", Refused: true), pad);
    }

    [Fact]
    public void The_other_slot_of_the_same_action_swaps_rather_than_doubles()
    {
        var b = new InputBindings();
        Assert.True(b.BindKey(KeySlot(GameAction.Accelerate, 0), Key.Up, out var c));
        Assert.Null(c);
        Assert.Equal([Key.Up, Key.W], b.Keys(GameAction.Accelerate));
    }

    [Theory]
    // unknown names, a reserved key, and a key another action of the group already has: each dropped alone
    [InlineData("""{ "controls": { "Horn": { "keys": ["Banana", "J"], "pad": ["FaceUp"] } } }""", new[] { Key.J, Key.None }, PadInput.None)]
    [InlineData("""{ "controls": { "Horn": { "keys": ["F12"], "pad": ["NoSuchButton", "LeftStickPress"] } } }""", new[] { Key.None, Key.None }, PadInput.LeftStickPress)]
    [InlineData("""{ "musicVolume": 0.5 }""", new[] { Key.H, Key.None }, PadInput.FaceLeft)]
    public void Bindings_read_from_a_file_keep_what_can_be_used(string json, Key[] hornKeys, PadInput hornPad)
    {
        File.WriteAllText(FilePath, json);
        var s = Load();
        Assert.Equal(hornKeys, s.Bindings.Keys(GameAction.Horn));
        Assert.Equal(hornPad, s.Bindings.Pad(GameAction.Horn)[0]);
        // the camera keeps Y: the horn could not have it as well
        Assert.Equal(PadInput.FaceUp, s.Bindings.Pad(GameAction.SwitchCamera)[0]);
        Assert.Equal(0, _log.Count(l => l.Contains("not usable")));
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
