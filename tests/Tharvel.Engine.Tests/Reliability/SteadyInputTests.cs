/*
 * Measures that pressing a UI button by name and reading which buttons are clickable allocate
 * nothing in a steady frame. The scene has two buttons bound to one Counter; Frame reads both,
 * presses one and steps the world. Ten frames warm up the code, sixty are measured, and the totals
 * at the end prove that the presses and reads really took place.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.Reliability;

/// <summary>A player pressing on-screen buttons every frame, as the built-in player does, and reading which are live costs no allocation.</summary>
[Collection(AllocationsMeasured.Collection)]
public sealed class SteadyInputTests
{
    private sealed class Counter : Component
    {
        public int Clicks;

        public void Click() => Clicks++;
    }

    [Fact]
    public void Presses_by_name_and_the_list_of_live_buttons_allocate_nothing()
    {
        Counter counter = null!;
        var world = TestWorld.With(s =>
        {
            counter = s.CreateObject("c_wait").AddComponent<Counter>();
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            foreach (var (name, x) in new[] { ("JumpButton", -500f), ("AttackButton", 500f) })
            {
                var button = s.CreateObject(name, canvas.Transform);
                button.AddComponent<RectTransform>().AnchoredPosition = new Vector2(x, -250);
                button.AddComponent<Image>();
                // The binding names the method by a string; nameof keeps that string right if
                // Click is renamed.
                button.AddComponent<Button>().OnClick.Add(new OperationBinding(counter, nameof(Counter.Click)));
            }
        });
        var clickable = 0;
        void Frame()
        {
            foreach (var button in world.UI.Buttons)
                if (button.IsClickable) clickable++;
            world.Input.PressButton("AttackButton");
            world.Step();
        }
        for (var i = 0; i < 10; i++) Frame();

        // Counts managed allocations of this thread, so the frames must run on the thread that
        // reads it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 10 + 60 frames with one press each give 70 clicks, and two buttons read in 70 frames
        // give 140. Both totals include the warm-up, so the buttons must be live from the first
        // frame.
        Assert.Equal(70, counter.Clicks);
        Assert.Equal(140, clickable);
        Assert.Equal(0, allocated);
    }
}
