/*
 * Pins the order in which a world runs its frame and the moments at which objects start, hide,
 * copy and disappear. Each test builds a scene in a callback given to TestWorld.With, moves it on
 * with Step and compares a journal that its components wrote. PhaseProbe notes the phases of a
 * frame, Recorder writes its label with the event, and Failing throws on each update. Journals are
 * compared as whole lists, so an extra or missing call fails as surely as a wrong order.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Notes each phase of the frame it takes part in.</summary>
    private sealed class PhaseProbe : Component, IStart, IUpdate, IBecameInvisible, ITriggerEnter2D
    {
        public List<string> Journal { get; } = [];
        private int _frame;

        public void Start()
        {
            Journal.Add("start");
            // Even with no delay the call doesn't run at once: it arrives in the next frame, ahead
            // of that frame's update.
            Invoke(nameof(Delayed), 0f);
            StartRoutine(Steps());
        }

        public void Update()
        {
            Journal.Add("update");
            // The move waits for the second frame so that the probe has been in view before; the
            // journal then shows a single "invisible", with none in frame 3.
            if (++_frame == 2) Transform.Position = new Vector3(1000, 0, 0); // leave the camera's view
        }

        public void Delayed() => Journal.Add("invoke");

        public void Press() => Journal.Add("button");

        public void OnBecameInvisible() => Journal.Add("invisible");

        public void OnTriggerEnter2D(Collider2D other) => Journal.Add("contact");

        private IEnumerator<Wait> Steps()
        {
            while (true)
            {
                Journal.Add("routine");
                // Gives control back until the next frame, so this endless loop writes one entry a
                // frame.
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        // Filled in by the callback, which has run by the time With returns; the variable must not
        // be read before that.
        PhaseProbe probe = null!;
        var world = TestWorld.With(scene =>
        {
            scene.CreateObject("Camera").AddComponent<Camera>();
            var obj = scene.CreateObject("Probe");
            probe = obj.AddComponent<PhaseProbe>();
            var texture = new Texture("t", "t.png", 16, 16);
            obj.AddComponent<SpriteRenderer>().Sprite = new Sprite("t", texture, 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);
            // No gravity, so the probe moves only when its own update moves it.
            obj.AddComponent<Rigidbody2D>().GravityScale = 0;
            obj.AddComponent<BoxCollider2D>().IsTrigger = true;
            // Neither object has been given a position, so the two colliders overlap from the
            // start and the contact is found in the first physics step.
            scene.CreateObject("Wall").AddComponent<BoxCollider2D>();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = scene.CreateObject("Button", canvas.Transform);
            button.AddComponent<RectTransform>();
            // The button calls Press by its name on the probe, which works even before the probe
            // has started.
            button.AddComponent<Button>().OnClick.Add(new OperationBinding(probe, nameof(PhaseProbe.Press)));
        });
        // The press is held until the next step, where it comes first in the journal.
        world.Input.PressButton("Button");
        world.Step(3);

        // Frame 1: the press comes before the first-frame start, whose routine takes its first step at
        // once; the contact found in frame 1's physics step waits for the probe's start. Frame 2: the
        // delayed call, the contact, the step, the routine, then the probe has left the view.
        Assert.Equal(
            ["button", "start", "routine", "update",
             "invoke", "contact", "update", "routine", "invisible",
             "update", "routine"],
            probe.Journal);
    }

    [Fact]
    public void Start_runs_once_when_the_object_is_first_active_and_before_its_first_step()
    {
        var journal = new List<string>();
        GameObject obj = null!;
        var world = TestWorld.With(scene =>
        {
            obj = scene.CreateObject("Late");
            // Switched off while the scene is still being built, so the two steps that follow must
            // leave the journal empty.
            obj.SetActive(false);
            obj.AddComponent<Recorder>().Journal = journal;
        });
        world.Step(2);
        Assert.Empty(journal);

        obj.SetActive(true);
        world.Step(2);
        obj.SetActive(false);
        world.Step();
        obj.SetActive(true);
        world.Step();

        // Being switched on again brings a second "enable" but no second "start", and the step
        // spent inactive adds no update.
        Assert.Equal(["r.enable", "r.start", "r.update", "r.update", "r.disable", "r.enable", "r.update"], journal);
    }

    [Fact]
    public void An_inactive_parent_hides_its_children_and_their_components()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        var world = TestWorld.With(scene =>
        {
            parent = scene.CreateObject("Parent");
            child = scene.CreateObject("Child", parent.Transform);
            // The journal is assigned after the component is added, yet it holds "r.enable" below:
            // enabling waits until the scene has been built.
            child.AddComponent<Recorder>().Journal = journal;
        });
        world.Step();
        parent.SetActive(false);
        world.Step();

        // The child's own switch is untouched. It is inactive through its parent, and that is what
        // hides it from Find and stops its updates.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(world.Find("Child"));
        Assert.Equal(["r.enable", "r.start", "r.update", "r.disable"], journal);
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_for_the_object_and_its_children()
    {
        var journal = new List<string>();
        GameObject parent = null!;
        var world = TestWorld.With(scene =>
        {
            parent = scene.CreateObject("Parent");
            parent.AddComponent<Recorder>().Journal = journal;
            var child = scene.CreateObject("Child", parent.Transform);
            child.AddComponent<Recorder>().Label = "child";
            child.GetComponent<Recorder>()!.Journal = journal;
        });
        world.Step();
        // Drops the entries of enabling and starting, so that what remains belongs to the removal.
        journal.Clear();

        // This only marks the object. Until the next step ends, it and its child can still be
        // found and get one last update.
        world.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.NotNull(world.Find("Child"));
        world.Step();

        Assert.True(parent.IsDestroyed);
        Assert.Null(world.Find("Parent"));
        Assert.Null(world.Find("Child"));
        // The child is disabled and destroyed before its parent, so a parent's closing code runs
        // when its children are already gone.
        Assert.Equal(["r.update", "child.update", "child.disable", "child.destroy", "r.disable", "r.destroy"], journal);
        Assert.Equal(0, world.ComponentCount);
    }

    [Fact]
    public void A_delayed_removal_happens_after_its_delay_in_game_time()
    {
        GameObject obj = null!;
        var world = TestWorld.With(scene => obj = scene.CreateObject("Debris"));
        world.Destroy(obj, 2f); // before frame 1: due at frame 121
        // Two seconds are 120 frames at sixty a second, so the object must outlive all of them and
        // go in the following one.
        world.Step(120);
        Assert.False(obj.IsDestroyed);
        world.Step();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Find_by_name_sees_active_objects_of_every_loaded_scene_and_find_by_type_one_live_component()
    {
        var scenes = new CodeSceneSource().Add("Overlay", s => s.CreateObject("Board").AddComponent<Recorder>().Label = "overlay");
        var world = TestWorld.With(scene =>
        {
            scene.CreateObject("c_wait");
            var hidden = scene.CreateObject("Hidden");
            hidden.AddComponent<Recorder>().Label = "hidden";
            hidden.SetActive(false);
        }, scenes);
        // The second scene is loaded beside the first, whose objects must still be found.
        world.Scenes.LoadAdditive("Overlay");
        world.Step();

        Assert.Equal("c_wait", world.Find("c_wait")!.Name);
        Assert.Equal("Board", world.Find("Board")!.Name);
        Assert.Null(world.Find("Hidden"));
        Assert.Null(world.Find("nobody"));
        // There are two recorders, and the hidden one must be passed over because its object is
        // inactive.
        Assert.Equal("overlay", world.FindObjectOfType<Recorder>()!.Label);

        var board = world.Find("Board")!.GetRequiredComponent<Recorder>();
        // The search may return the very component that asks.
        Assert.Same(board, board.FindRequiredObjectOfType<Recorder>("to compare with"));
        // The message names the asking component, its object, the type it sought and the purpose
        // passed in, so a badly set up scene can be traced from the log.
        Assert.Equal("Recorder on 'Board' found no Camera in the scene to look through.",
            Assert.Throws<MissingComponentException>(() => board.FindRequiredObjectOfType<Tharvel.Engine.Rendering.Camera>("to look through")).Message);
    }

    [Fact]
    public void A_copy_of_a_template_is_a_separate_tree_whose_inner_references_point_into_the_copy()
    {
        GameObject template = null!;
        var world = TestWorld.With(scene =>
        {
            template = scene.CreateObject("Skeleton");
            template.Tag = "Skeleton";
            template.Transform.Position = new Vector3(22, -7, 0);
            template.Transform.LocalRotation = 30;
            var recorder = template.AddComponent<Recorder>();
            recorder.Label = "template";
            // Both recorders of the template share one list, a reference inside the tree that a
            // copy has to deal with.
            scene.CreateObject("Bones", template.Transform).AddComponent<Recorder>().Journal = recorder.Journal;
        });

        var copy = world.Instantiate(template);
        // The position and rotation given here replace the template's own, whereas the plain copy
        // above keeps them.
        var placed = world.Instantiate(template, new Vector3(1, 2, 0), 0);
        world.Step();

        Assert.NotSame(template, copy);
        Assert.Equal(("Skeleton", "Skeleton"), (copy.Name, copy.Tag));
        Assert.Equal(new Vector3(22, -7, 0), copy.Transform.Position);
        Assert.Equal(30, copy.Transform.Rotation, 3);
        Assert.Equal(new Vector3(1, 2, 0), placed.Transform.Position);
        var bones = copy.Transform.Find("Bones")!.GameObject;
        Assert.NotSame(template.Transform.Find("Bones")!.GameObject, bones);
        // The journal list is copied, not shared: the copy's steps don't show up in the template's.
        var journal = copy.GetComponent<Recorder>()!.Journal;
        Assert.NotSame(template.GetComponent<Recorder>()!.Journal, journal);
        // The label was copied too, and the copy went through its own start, which it noted in its
        // own list.
        Assert.Contains("template.start", journal);
    }

    [Fact]
    public void A_component_that_fails_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        var journal = new List<string>();
        var world = TestWorld.With(scene =>
        {
            scene.CreateObject("Broken").AddComponent<Failing>();
            scene.CreateObject("Fine").AddComponent<Recorder>().Journal = journal;
        }, errors: errors);
        world.Step(2);

        Assert.Contains(errors, e => e.Contains("Failing on 'Broken'") && e.Contains("boom"));
        // The healthy component got both of its updates although another one threw in the same
        // frames.
        Assert.Equal(2, journal.Count(e => e == "r.update"));
        // Two steps give two errors, so a component that throws is not switched off and fails
        // again in the next frame.
        Assert.Equal(2, world.ErrorCount);
    }

    private sealed class Failing : Component, IUpdate
    {
        public void Update() => throw new InvalidOperationException("boom");
    }
}
