using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.Input;

public class InputScriptTests
{
    private sealed class Keys : Component, IUpdate
    {
        public List<string> Seen { get; } = [];
        public void Update()
        {
            if (World.Input.GetKeyDown(Key.Space)) Seen.Add($"space@{World.Time.Frame}");
        }
    }

    [Fact]
    public void Scripted_presses_act_in_their_frames_in_file_order()
    {
        Keys keys = null!;
        var world = TestWorld.With(s => keys = s.CreateObject("k").AddComponent<Keys>());
        world.Input.Scripts.Add(InputScriptFile.Parse(["# two strikes", "", "5 key Space", "3 key space", "5 key Space"]));
        world.Step(10);
        Assert.Equal(["space@3", "space@5"], keys.Seen);
    }

    [Theory]
    [InlineData("12 button", "line 1: expected")]
    [InlineData("x key Space", "line 1: expected")]
    [InlineData("12 key Hyper", "unknown key 'Hyper'")]
    [InlineData("12 key 200", "unknown key '200'")]
    [InlineData("12 pad Turbo", "unknown gamepad button 'Turbo'")]
    [InlineData("12 tap JumpButton", "unknown kind 'tap'")]
    public void A_bad_line_is_named_with_its_number(string line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScriptFile.Parse([line], "moves.txt"));
        Assert.Contains("moves.txt", e.Message);
        Assert.Contains(message, e.Message);
    }
}
