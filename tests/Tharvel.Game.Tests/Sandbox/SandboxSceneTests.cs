/*
 * Plays the sandbox scene in a headless host and checks the engine through it: loading, falling
 * bodies, a jump, a trigger, a gauge, buttons and sound, and drawing without allocation. Each test
 * finds its objects by name or path, steps a fixed number of frames and compares what changed. The
 * timing rests on those frame counts, so a change to the scene's speeds or positions calls for new
 * numbers here.
 */
using Tharvel.Engine.Audio;
using Tharvel.Engine.Input;
using Tharvel.Game.Sandbox;

namespace Tharvel.Game.Tests.Sandbox;

/// <summary>The sandbox scene, played headless as a person would: it is the engine's fixture.</summary>
[Collection(AllocationsMeasured.Collection)]
public sealed class SandboxSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so each
    /// test starts with a scene that has not been stepped.
    /// </summary>
    private readonly HeadlessHost _host = new(new(TharvelGame.Definition) { Scene = "Sandbox" });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_scene_loads_without_errors_and_logs_its_scene_event()
    {
        _host.Step();
        Assert.Empty(_host.Errors);
        var scene = Assert.Single(_host.EventsOf("scene"));
        Assert.Equal("Sandbox", scene.GetProperty("name").GetString());
        Assert.Equal("single", scene.GetProperty("mode").GetString());
    }

    [Fact]
    public void A_falling_crate_comes_to_rest_on_the_ground()
    {
        var crate = _host.Find("Crate").Transform;
        _host.Step(240);
        var rested = crate.Position.Y;
        _host.Step(120);

        // Half of the crate's height above the ground top puts its centre at -7.25 + 1 = -6.25,
        // with a little room for the solver.
        Assert.InRange(rested, -6.4f, -6.1f); // ground top at -7.25, the crate is 2 high
        Assert.Equal(rested, crate.Position.Y, 2);
    }

    [Fact]
    public void The_jump_button_lifts_the_hero_by_a_few_units_for_under_a_second()
    {
        var hero = _host.Find("c_wait").Transform;
        // The hero gets 30 frames to settle, because the height read next is the base for both the
        // rise and the time in the air.
        _host.Step(30);
        var ground = hero.Position.Y;
        _host.Press("JumpButton");

        float top = ground;
        var airborne = 0;
        for (var i = 0; i < 90; i++)
        {
            _host.Step();
            top = MathF.Max(top, hero.Position.Y);
            // The margin of 0.05 keeps small contact jitter on the ground from counting as flight.
            if (hero.Position.Y > ground + 0.05f) airborne++;
        }
        Assert.InRange(top - ground, 2f, 4f);
        Assert.InRange(airborne, 30, 59);
        Assert.Equal(ground, hero.Position.Y, 1);
    }

    [Fact]
    public void The_skeleton_walking_through_the_gate_changes_the_label_once()
    {
        var label = _host.Get<Text>("Canvas/GateLabel");
        var before = label.Content;
        // 240 frames leave 40 to spare after the crossing, enough to show a second count if the
        // gate fired twice.
        _host.Step(60 * 4); // 16 → 6 at 0.05 a frame takes 200 frames

        Assert.NotEqual(before, label.Content);
        Assert.Contains("Skeleton crossed the gate ×1", label.Content);
        Assert.Equal(1, _host.Get<SandboxGate>("Gate").passes);
    }

    [Fact]
    public void The_radial_gauge_fills_over_its_time_and_starts_again()
    {
        var gauge = _host.Get<Image>("Canvas/Gauge");
        _host.Step(90);
        // Half full after 90 frames means a round of about 180. At frame 190 the gauge is some ten
        // frames into its next round, near 0.06.
        Assert.InRange(gauge.FillAmount, 0.45f, 0.55f);
        _host.Step(100);
        Assert.InRange(gauge.FillAmount, 0f, 0.1f);
    }

    [Fact]
    public void The_chime_button_plays_its_sound_on_click_and_on_its_key()
    {
        var played = new List<string>();
        _host.World.Audio.Played += (_, clip) => played.Add(clip.Name);
        _host.Press("ChimeButton");
        _host.World.Input.PressKey(Engine.Input.Key.C);
        _host.Step();

        Assert.Equal(["chime", "chime"], played);
    }

    [Fact]
    public void A_hidden_or_disabled_button_ignores_presses()
    {
        var chime = _host.Get<SandboxChime>("Canvas/ChimeButton");
        var button = _host.Get<Button>("Canvas/ChimeButton");
        // The two obstacles are tried one at a time: the click meets a button that is visible but
        // not interactable, the key one that is interactable but hidden.
        button.Interactable = false;
        _host.Press("ChimeButton");
        button.Interactable = true;
        button.GameObject.SetActive(false);
        _host.World.Input.PressKey(Engine.Input.Key.C);
        _host.Step();

        Assert.Equal(0, chime.rings);
    }

    /// <summary>
    /// Takes the draw list and keeps only its length, so the target adds no allocation of its own
    /// to the measurement.
    /// </summary>
    private sealed class NoScreen : Engine.Rendering.IDrawTarget
    {
        public int Commands;
        public void Submit(Engine.Rendering.DrawList frame) => Commands = frame.Count;
    }

    [Fact]
    public void A_frame_of_the_sandbox_steps_and_draws_without_allocating_after_warm_up()
    {
        var screen = new NoScreen();
        // Warm up past the skeleton's first round trip; the next gate crossing (a new label text) comes after the measured frames.
        for (var i = 0; i < 1200; i++) { _host.Step(); _host.World.Draw(screen); }
        // The counter covers the current thread alone, on which both stepping and drawing are
        // called here, so work on other threads doesn't disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) { _host.Step(); _host.World.Draw(screen); }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that frames were really drawn; an empty draw list would make the zero below
        // worthless.
        Assert.True(screen.Commands > 20, $"only {screen.Commands} draw commands");
        Assert.Equal(0, allocated);
    }
}
