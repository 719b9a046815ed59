/*
 * Takes scene and prefab files from JSONC text to built objects and checks both the objects and
 * the error messages. A test writes its files through _content, then goes one of three ways: Load
 * gives a live scene, Errors gives the text of a failed load, and Source gives the SceneFileSource
 * itself for Prepare and CheckPrefab. Most files hang their values on the Probe component, whose
 * fields cover the kinds of value a file can set. Show turns such a value into text for the
 * conversion table, and Recorder keeps progress reports in the order they came.
 */
using System.Collections;
using Tharvel.Engine.Audio;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Tests.SceneFiles;

public sealed class SceneFileSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test and every row of a theory, so each
    /// gets its own content folder. That is why tests can reuse names such as "hero" or "S" with
    /// different contents. Dispose releases the folder afterwards.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Objects_are_built_with_their_children_transforms_and_components()
    {
        // The text packs several leniencies into one scene: comments, trailing commas, and member
        // names whose first letter may be written in either case, as in "SizeDelta" and
        // "fillAmount". The camera's links name an object that is built later, so links can't be
        // resolved while the objects are being read one by one.
        var scene = _content.Scene("Nested", """
            {
              // the camera refers to the gauge, which comes later in the file
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                  "components": [
                    { "type": "Camera", "orthographicSize": 7.5, "background": "#1d2340", },
                    { "type": "Probe", "target": "Canvas/Panel/Gauge", "gauge": "Canvas/Panel/Gauge" },
                  ] },
                { "name": "Canvas", "layer": 5,
                  "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
                  "children": [
                    { "name": "Panel", "active": false, "rotation": 90, "scale": 2,
                      "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "SizeDelta": [640, 80] } ],
                      "children": [
                        { "name": "Gauge", "position": [1, 2], "scale": [3, 4],
                          "components": [ { "type": "RectTransform" }, { "type": "Image", "sprite": "plain", "imageType": "filled", "fillAmount": 0.25 } ] },
                      ] },
                  ] },
              ],
            }
            """).Load("Nested");

        // The list goes parent first, then children, in the order of the file.
        Assert.Equal(["Main Camera", "Canvas", "Panel", "Gauge"], scene.AllObjects.Select(o => o.Name));
        var camera = scene.FindPath("Main Camera")!;
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
        var cam = camera.GetRequiredComponent<Camera>();
        Assert.Equal(7.5f, cam.OrthographicSize);
        // Two hex digits make one channel, divided by 255: 1d is 29, so red is 29/255. A colour of
        // six digits has no alpha of its own.
        Assert.Equal(new Color(0x1d / 255f, 0x23 / 255f, 0x40 / 255f), cam.Background);

        Assert.Equal(5, scene.FindPath("Canvas")!.Layer);
        var panel = scene.FindPath("Canvas/Panel")!;
        Assert.False(panel.ActiveSelf);
        Assert.Equal(90f, panel.Transform.LocalRotation);
        // A single number scales all three axes alike, whereas the array given to the Gauge below
        // sets them one by one.
        Assert.Equal(new Vector3(2), panel.Transform.LocalScale);
        var rect = panel.GetRequiredComponent<RectTransform>();
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(new Vector2(640, 80), rect.SizeDelta);

        var gauge = scene.FindPath("Canvas/Panel/Gauge")!;
        Assert.Same(panel.Transform, gauge.Transform.Parent);
        // The Gauge's own entry doesn't switch it off; it is inactive because its parent Panel is.
        // The link from the camera must still find it.
        Assert.False(gauge.ActiveInHierarchy);
        // With two numbers, the missing z is 0 for a position but 1 for a scale. A z scale of 0
        // would flatten the object.
        Assert.Equal(new Vector3(1, 2, 0), gauge.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 4, 1), gauge.Transform.LocalScale);
        var image = gauge.GetRequiredComponent<Image>();
        Assert.Equal("plain", image.Sprite!.Name);
        Assert.Equal(ImageType.Filled, image.ImageType);
        Assert.Equal(0.25f, image.FillAmount);

        // Both fields were given the same path. The type of the field decides what it receives:
        // the GameObject itself for target, its Image for gauge.
        var probe = camera.GetRequiredComponent<Probe>();
        Assert.Same(gauge, probe.target);
        Assert.Same(image, probe.gauge);
    }

    [Fact]
    public void Prefabs_are_placed_with_overrides_additions_and_their_own_references()
    {
        // Paths here are relative to whatever instance is being built: "Sword" is the child, "."
        // the root, and ".#Probe" the Probe on the root. The Sword's onHit therefore calls Hit on
        // its own hero, wherever the prefab is placed and whatever that hero is named.
        _content.Prefab("hero", """
            {
              "name": "hero", "tag": "Player",
              // paths in a prefab start at its root
              "components": [ { "type": "Probe", "count": 1, "label": "base", "target": "Sword", "anchor": ".", "partner": "Sword" } ],
              "children": [
                { "name": "Sword", "position": [1, 0],
                  "components": [ { "type": "Probe", "label": "blade", "onHit": { "target": ".#Probe", "operation": "Hit" } } ] },
              ],
            }
            """);
        // A prefab made from another prefab. It changes the count from 1 to 2, doubles the Sword
        // that comes from hero, and adds a child. It gives no name, so its object is found as
        // gold_hero further down.
        _content.Prefab("gold_hero", """
            { "prefab": "hero", "set": { "Probe.count": 2, "Sword.scale": 2 }, "children": [ { "name": "Crown" } ] }
            """);
        // The keys of "set" have three forms here: "Probe.count" is a field on the root,
        // "Sword/Probe.label" a field on a child, and "Sword.active" a key of the child object
        // itself. "components" adds to the root, "add" to an object below it, and "children" hangs
        // new objects under the root. The Referee comes first but links to instances placed after
        // it, one link reaching into gold_hero for the Crown.
        var scene = _content.Scene("Placed", """
            { "objects": [
                { "name": "Referee", "components": [ { "type": "Probe", "target": "c_wait/Sword", "partner": "c_wait/Sword", "templates": ["c_wait", "gold_hero/Crown"] } ] },
                { "prefab": "hero", "name": "c_wait", "position": [-14, -7, 0],
                  "set": { "Probe.count": 1500, "Sword/Probe.label": "sharp", "Sword.active": false, "Probe.target": "Referee" },
                  "components": [ { "type": "Probe", "label": "added", "partner": "c_wait" } ],
                  "add": { "Sword": [ { "type": "Probe", "label": "mode's own", "partner": "c_wait" } ] },
                  "children": [ { "name": "Hat", "components": [ { "type": "Probe", "target": "c_wait/Sword" } ] } ] },
                { "prefab": "gold_hero" },
            ] }
            """).Load("Placed");

        var hero = scene.FindPath("c_wait")!;
        var sword = scene.FindPath("c_wait/Sword")!;
        Assert.Equal("Player", hero.Tag);
        Assert.Equal(new Vector3(-14, -7, 0), hero.Transform.LocalPosition);
        // Children from the prefab come before those the scene adds.
        Assert.Equal(["Sword", "Hat"], hero.Transform.Children.Select(c => c.GameObject.Name));
        var probes = new List<Probe>();
        hero.GetComponents(probes);
        Assert.Equal(2, probes.Count);
        // The prefab's component comes first and the added one second. The order matters, since an
        // override or a link that names just "Probe" takes the first one on the object.
        var (own, added) = (probes[0], probes[1]);
        // The override replaces one field and leaves the rest: count goes from 1 to 1500 while
        // label keeps the prefab's "base".
        Assert.Equal((1500, "base"), (own.count, own.label));
        Assert.Same(scene.FindPath("Referee"), own.target); // a scene's override speaks in scene paths
        // The scene didn't override anchor or partner, so these still follow the prefab's paths
        // and must land inside this instance.
        Assert.Same(hero.Transform, own.anchor);
        Assert.Same(sword.GetComponent<Probe>(), own.partner);
        Assert.Equal("added", added.label);
        // "c_wait" has two Probes by now; the link resolves to the first, the prefab's own, and
        // not to the component that holds the link.
        Assert.Same(own, added.partner);

        Assert.False(sword.ActiveSelf);
        // The Sword was switched off and relabelled by the scene, but its position still comes
        // from the prefab.
        Assert.Equal(new Vector3(1, 0, 0), sword.Transform.LocalPosition);
        var blade = sword.GetRequiredComponent<Probe>();
        Assert.Equal("sharp", blade.label);
        var swordProbes = new List<Probe>();
        sword.GetComponents(swordProbes);
        Assert.Equal(["sharp", "mode's own"], swordProbes.Select(p => p.label));
        Assert.Same(own, swordProbes[1].partner); // an added component speaks in scene paths too
        // The binding written as ".#Probe" inside the prefab must reach this hero's root. One call
        // raises its Hits from 0 to 1, and the Sword being inactive doesn't stop it.
        blade.onHit!.Invoke();
        Assert.Equal(1, own.Hits);
        Assert.Same(sword, scene.FindPath("c_wait/Hat")!.GetRequiredComponent<Probe>().target);

        var gold = scene.FindPath("gold_hero")!;
        var goldProbe = gold.GetRequiredComponent<Probe>();
        // The children pile up in the order of the prefabs: Sword from hero, then Crown from
        // gold_hero.
        Assert.Equal(["Sword", "Crown"], gold.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(2, goldProbe.count);
        Assert.Same(scene.FindPath("gold_hero/Sword"), goldProbe.target); // its own sword, not the other instance's
        // The scale was set by gold_hero on an object that it doesn't declare itself, so overrides
        // have to reach into the prefab below.
        Assert.Equal(new Vector3(2), goldProbe.target!.Transform.LocalScale);

        var referee = scene.FindPath("Referee")!.GetRequiredComponent<Probe>();
        Assert.Same(sword, referee.target);
        // The Sword also carries two Probes, and the link again takes the first, the one from the
        // prefab.
        Assert.Same(blade, referee.partner);
        // A list of links keeps its written order and may mix a whole instance with an object
        // inside another one.
        Assert.Equal([hero, scene.FindPath("gold_hero/Crown")!], referee.templates);
    }

    [Fact]
    public void A_link_a_component_must_have_may_come_from_the_scene_that_places_its_prefab()
    {
        // The prefab leaves target unset and would be in error if placed as it is, as the row for
        // "linked" in the error table shows. The check therefore has to wait until the scene's
        // overrides are applied.
        _content
            .Prefab("linked", """{ "components": [ { "type": "Linked" } ] }""")
            .Scene("S", """{ "objects": [ { "prefab": "linked", "name": "L", "set": { "Linked.target": "L" } } ] }""");
        var linked = _content.Load("S").FindPath("L")!;
        Assert.Same(linked, linked.GetRequiredComponent<Linked>().target);
    }

    [Fact]
    public void The_rules_of_the_game_are_checked_with_the_readers_own_and_name_the_scene_file_object_and_writer()
    {
        // The scene ends up with three Probes in this order: on A, on B through the prefab, and on
        // B/C. The rule accepts the first and reports the other two.
        _content
            .Prefab("crate", """{ "components": [ { "type": "Probe", "label": "crate" } ] }""")
            .Scene("Yard", """
                { "objects": [
                    { "name": "A", "components": [ { "type": "Probe", "label": "ok" } ] },
                    { "prefab": "crate", "name": "B", "children": [ { "name": "C", "components": [ { "type": "Probe", "label": "loud" } ] } ] },
                ] }
                """);
        // The source is built by hand because rules are passed to its constructor. The two
        // assemblies are where the component type names are looked up: the engine's own and the
        // one with the test components.
        var source = new SceneFileSource(_content.Content, [typeof(World).Assembly, typeof(ContentFixture).Assembly], [new NoTwoProbesRule()]);

        // Both messages start with the scene's file, because the rule is about the scene as a
        // whole. The first also names crate.jsonc, since B's Probe is written there; C's Probe
        // stands in the scene file itself, so its message needs no such ending.
        Assert.Equal(
            "content/scenes/Yard.jsonc: object 'B', component Probe: a second Probe (the first is on 'A') (written in content/prefabs/crate.jsonc)\n" +
            "content/scenes/Yard.jsonc: object 'B/C', component Probe: a second Probe (the first is on 'A')",
            Assert.Throws<SceneLoadException>(() => source.Prepare("Yard")).Message);
        // One crate has a single Probe, so the same source accepts it. The next call shows that
        // the scene is valid too once the rule is left out.
        source.CheckPrefab("crate");
        _content.Source.Prepare("Yard");
    }

    private sealed class NoTwoProbesRule : ISceneRule
    {
        /// <summary>
        /// First can't come up empty: the message is made only for a Probe that Skip(1) let
        /// through, which means an earlier one exists.
        /// </summary>
        public IEnumerable<SceneProblem> Check(SceneOutline scene) =>
            scene.Components.Where(c => c.Type == typeof(Probe)).Skip(1)
                .Select(c => new SceneProblem(c, $"a second Probe (the first is on '{scene.Components.First(f => f.Type == typeof(Probe)).ObjectPath}')"));
    }

    [Fact]
    public void A_prefab_of_several_objects_places_them_among_the_scene_roots_with_scene_wide_links()
    {
        // The kit has "objects" where a prefab of one object has a root. Its links therefore start
        // at the top of the scene, so "Spawner" works from within c_wait, and they are resolved
        // once the objects stand in a scene.
        _content
            .Prefab("hero", """{ "components": [ { "type": "Probe", "label": "hero" } ], "children": [ { "name": "Sword" } ] }""")
            // a kit: its objects link to each other (and to what the scene adds) by scene paths
            .Prefab("kit", """
                { "objects": [
                    { "prefab": "hero", "name": "c_wait", "components": [ { "type": "Probe", "label": "mode", "target": "Spawner", "partner": "Spawner#Probe" } ] },
                    { "name": "Spawner", "components": [ { "type": "Probe", "count": 10, "speed": 1 } ] },
                ] }
                """);
        // With no single root, the keys of "set" and "add" start with the name of one of the kit's
        // objects. They can go deeper too: c_wait/Sword comes from the hero prefab that the kit
        // places. The override of c_wait's target names After, which belongs to the scene and
        // comes later.
        var scene = _content.Scene("Stage", """
            { "objects": [
                { "name": "Before" },
                { "prefab": "kit",
                  "set": { "Spawner/Probe.count": 15, "c_wait/Sword.active": false, "c_wait/Probe.target": "After" },
                  "add": { "c_wait/Sword": [ { "type": "Probe", "label": "blade", "partner": "c_wait#Probe" } ] } },
                { "name": "After" },
            ] }
            """).Load("Stage");

        // The kit's objects take the place of its entry, between Before and After. The next check
        // shows that no extra object is wrapped around them: apart from Sword, none has a parent.
        Assert.Equal(["Before", "c_wait", "Sword", "Spawner", "After"], scene.AllObjects.Select(o => o.Name));
        Assert.All(scene.AllObjects.Where(o => o.Name != "Sword"), o => Assert.Null(o.Transform.Parent));
        var spawner = scene.FindPath("Spawner")!.GetRequiredComponent<Probe>();
        // The scene raised count from 10 to 15; speed stays as the kit wrote it.
        Assert.Equal((15, 1f), (spawner.count, spawner.speed));
        var hero = new List<Probe>();
        scene.FindPath("c_wait")!.GetComponents(hero);
        Assert.Equal(["hero", "mode"], hero.Select(p => p.label));
        // c_wait has two Probes, and the override went to the first, hero's own. The second keeps
        // the target the kit gave it.
        Assert.Same(scene.FindPath("After"), hero[0].target);
        Assert.Same(scene.FindPath("Spawner"), hero[1].target);
        Assert.Same(spawner, hero[1].partner);
        var sword = scene.FindPath("c_wait/Sword")!;
        Assert.False(sword.ActiveSelf);
        // "c_wait#Probe" names the component type but not which one; with two present, the first
        // is taken.
        Assert.Same(hero[0], sword.GetRequiredComponent<Probe>().partner);

        // The kit also passes when checked without a scene, so its links must be satisfied by its
        // own objects.
        _content.Source.CheckPrefab("kit");
        var reports = new List<float>();
        _content.Source.Prepare("Stage", new Recorder(reports));
        // Comparing the reports with their sorted copy shows that progress doesn't run backwards;
        // equal values in a row are allowed.
        Assert.Equal(reports.Order(), reports);
        // The kit is the middle one of three entries. Two or more reports in this stretch mean
        // that progress also moves while the kit is being read, not just when an entry is done.
        Assert.True(reports.Count(r => r > 0.3f && r < 0.6f) >= 2, "the kit's objects report progress of their own");
    }

    [Theory]
    // Component types and fields
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Nope"}]}]}""", "content/scenes/S.jsonc: object 'A', field 'type': there is no component type 'Nope'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Twin"}]}]}""", "object 'A', field 'type': the component type name 'Twin' is ambiguous: Tharvel.Engine.Tests.SceneFiles.Twin and Tharvel.Engine.Tests.SceneFiles.Elsewhere+Twin")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "cuont": 1}]}]}""", "object 'A', component Probe, field 'cuont': Probe has no public field or settable property 'cuont'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "hits": 1}]}]}""", "object 'A', component Probe, field 'hits': Probe has no public field or settable property 'hits'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "SPEED": 1}]}]}""", "field 'SPEED': Probe has no public field or settable property 'SPEED' (did you mean 'speed'?)")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "material": {}}]}]}""", "object 'A', component Probe, field 'material': a Material cannot be set from a scene file")]
    // Values of the wrong type
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "speed": "abc"}]}]}""", "content/scenes/S.jsonc: object 'A', component Probe, field 'speed': expected a number, got \"abc\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "count": 1.5}]}]}""", "field 'count': expected a whole number, got 1.5")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "count": null}]}]}""", "field 'count': expected a whole number, got null")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "kind": "Round"}]}]}""", "field 'kind': expected one of Simple, Sliced, Filled, got \"Round\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "size": [1]}]}]}""", "field 'size': expected an array of 2 numbers, got [1]")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "tint": "#12"}]}]}""", "field 'tint': expected a colour")]
    [InlineData("{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Probe\", \"label\": {\n  \"text\": \"hi\"\n}}]}]}", "field 'label': expected a string, got { \"text\": \"hi\" }")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "numbers": [1, "x"]}]}]}""", "object 'A', component Probe, field 'numbers[1]': expected a whole number, got \"x\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "padding": [1, 2, 3, 4]}]}]}""", "field 'padding': Padding has no public constructor taking 4 values")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "padding": {"Bottom": 1}}]}]}""", "field 'padding.Bottom': Padding has no public field or settable property 'Bottom'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "mask": [8, 32]}]}]}""", "field 'mask[1]': expected a bit (layer) number from 0 to 31, got 32")]
    [InlineData("""{"objects": [{"name": "A", "layer": 40}]}""", "object 'A', field 'layer': a layer is a number from 0 to 31, got 40")]
    // References
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "target": "Nowhere"}]}]}""", "object 'A', component Probe, field 'target': there is no object 'Nowhere' in the scene")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "gauge": "A"}]}]}""", "object 'A', component Probe, field 'gauge': 'A' has no Image")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "gauge": "A#Probe"}]}]}""", "field 'gauge': Probe is not of type Image")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "target": "A#Probe"}]}]}""", "field 'target': a GameObject field takes an object path without '#Component'")]
    // Sprites and sounds
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "sprite": "ghost"}]}]}""", "object 'A', component Probe, field 'sprite': There is no sprite 'ghost' (content/sprites/ghost.png).")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "sprite": "sheet/5"}]}]}""", "field 'sprite': Sprite 'sheet/5': 'sheet' has 2 cells")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "clip": "boom"}]}]}""", "object 'A', component Probe, field 'clip': There is no sound 'boom' (content/sounds/boom.wav).")]
    // Prefabs
    [InlineData("""{"objects": [{"prefab": "nobody", "name": "N"}]}""", "content/scenes/S.jsonc: object 'N', field 'prefab': there is no prefab 'nobody' (content/prefabs/nobody.jsonc)")]
    [InlineData("""{"objects": [{"prefab": "../scenes/S", "name": "N"}]}""", "object 'N', field 'prefab': there is no prefab '../scenes/S'")]
    [InlineData("""{"objects": [{"prefab": "loop_a"}]}""", "content/prefabs/loop_b.jsonc: object 'loop_b', field 'prefab': prefab cycle: loop_a → loop_b → loop_a")]
    [InlineData("""{"objects": [{"prefab": "nest"}]}""", "content/prefabs/nest.jsonc: object 'nest/nest', field 'prefab': prefab cycle: nest → nest")]
    [InlineData("""{"objects": [{"prefab": "flawed", "name": "F"}]}""", "content/prefabs/flawed.jsonc: object 'flawed/Child', component Probe, field 'count': expected a whole number, got \"x\"")]
    [InlineData("""{"objects": [{"prefab": "lost"}]}""", "content/prefabs/lost.jsonc: object 'lost', component Probe, field 'target': there is no object 'Missing' in the prefab")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Probe.cuont": 1}}]}""", "content/scenes/S.jsonc: object 'G', field 'Probe.cuont': Probe has no public field or settable property 'cuont'")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Nope/Probe.count": 1}}]}""", "object 'G', field 'Nope/Probe.count': there is no object 'Nope' in 'G'")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Child/Image.fillAmount": 1}}]}""", "object 'G', field 'Child/Image.fillAmount': 'G/Child' has no Image")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Probe.count": "many"}}]}""", "object 'G', field 'Probe.count': expected a whole number, got \"many\"")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Probe.target": "Child"}}]}""", "object 'G', field 'Probe.target': there is no object 'Child' in the scene")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"count": 1}}]}""", "object 'G', field 'count': expected \"path/Component.field\" or \"path.key\"")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "add": {"Nope": []}}]}""", "object 'G', field 'add.Nope': there is no object 'Nope' below 'G'")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Child.colour": 1}}]}""", "object 'G', field 'Child.colour': expected \"path/Component.field\" or \"path.key\"")]
    // Malformed files
    [InlineData("{\"objects\": [\n  {\"name\": \"A\",, }\n]}", "content/scenes/S.jsonc: line 2, position 16: malformed JSON:")]
    [InlineData("""{"objects": [{"prefab": "broken"}]}""", "content/prefabs/broken.jsonc: line 2, position 3: malformed JSON:")]
    [InlineData("""{"objcts": []}""", "content/scenes/S.jsonc: field 'objcts': unknown key (a scene file has only \"objects\")")]
    [InlineData("""{"objects": [{"name": "A", "positon": [0, 0]}]}""", "object 'A', field 'positon': unknown key (an object has name, prefab")]
    [InlineData("""{"objects": [{"tag": "x"}]}""", "content/scenes/S.jsonc: object '?': an object needs a \"name\"")]
    [InlineData("""{"objects": [{"name": "A/B"}]}""", "field 'name': a name cannot contain '/' (paths use it): \"A/B\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"count": 1}]}]}""", "object 'A', field 'components[0]': expected a component: an object with a \"type\"")]
    // Button bindings
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "onHit": {"target": "A#Probe", "operation": "Nope"}}]}]}""", "object 'A', component Probe, field 'onHit.operation': Probe has no public operation 'Nope' without arguments")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "onHit": {"target": "A#Probe", "operation": "Secret"}}]}]}""", "field 'onHit.operation': Probe has no public operation 'Secret' without arguments")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "onHit": {"target": "A#Probe", "operation": "Measure"}}]}]}""", "field 'onHit.operation': Probe has no public operation 'Measure' without arguments")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "onHit": {"target": "A", "operation": "Hit"}}]}]}""", "field 'onHit.target': name the component that has the operation: \"A#Component\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "onDone": [{"target": "B#Probe", "operation": "Hit"}]}]}]}""", "object 'A', component Probe, field 'onDone[0]': there is no object 'B' in the scene")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "onHit": {"target": "A#Probe"}}]}]}""", "field 'onHit': a binding needs both \"target\" and \"operation\"")]
    // Keys given twice
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "count": 1, "count": 2}]}]}""", "object 'A', component Probe, field 'count': given more than once")]
    [InlineData("""{"objects": [{"name": "A", "tag": "x", "tag": "y"}]}""", "object 'A', field 'tag': given more than once")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Probe", "counter": 1, "Counter": 2}]}]}""", "object 'A', component Probe, field 'Counter': sets Counter a second time")]
    [InlineData("""{"objects": [{"prefab": "good", "name": "G", "set": {"Probe.count": 1, "Probe.count": 2}}]}""", "object 'G', field 'Probe.count': given more than once")]
    // Prefabs of several objects
    [InlineData("""{"objects": [{"prefab": "group", "name": "G"}]}""", "content/scenes/S.jsonc: object 'group', field 'name': a prefab of several objects takes only \"set\" and \"add\"")]
    [InlineData("""{"objects": [{"name": "A", "children": [{"prefab": "group"}]}]}""", "content/scenes/S.jsonc: object 'A/group', field 'prefab': 'group' is a prefab of several objects: a scene places it among its \"objects\"")]
    [InlineData("""{"objects": [{"prefab": "group", "set": {"Nope/Probe.count": 1}}]}""", "object 'group', field 'Nope/Probe.count': there is no object 'Nope' in 'group'")]
    [InlineData("""{"objects": [{"prefab": "group", "add": {"Nope": []}}]}""", "object 'group', field 'add.Nope': there is no object 'Nope' below 'group'")]
    [InlineData("""{"objects": [{"prefab": "group_loop"}]}""", "content/prefabs/group_loop.jsonc: object 'group_loop', field 'prefab': prefab cycle: group_loop → group_loop")]
    [InlineData("""{"objects": [{"prefab": "group_bad"}]}""", "content/prefabs/group_bad.jsonc: field 'name': unknown key (a prefab of several objects has only \"objects\")")]
    // Links a scene must set
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Linked"}]}]}""", "content/scenes/S.jsonc: object 'A', component Linked: its scene must set 'target'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Linked", "target": null}]}]}""", "content/scenes/S.jsonc: object 'A', component Linked: its scene must set 'target'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "DoublyLinked", "partner": "A#Probe"}, {"type": "Probe"}]}]}""", "object 'A', component DoublyLinked: its scene must set 'target'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "DoublyLinked", "target": "A"}]}]}""", "object 'A', component DoublyLinked: its scene must set 'partner'")]
    [InlineData("""{"objects": [{"prefab": "linked", "name": "L"}]}""", "content/prefabs/linked.jsonc: object 'linked', component Linked: its scene must set 'target'")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Mislinked"}]}]}""", "object 'A', component Mislinked: Mislinked says its scene must set 'nothing', but Mislinked has no public field or settable property 'nothing'")]
    public void Every_error_names_its_file_object_and_field(string scene, string expected)
    {
        _content
            .Prefab("linked", """{ "components": [ { "type": "Linked" } ] }""")
            .Prefab("group", """{ "objects": [ { "name": "One", "components": [ { "type": "Probe" } ] }, { "name": "Two" } ] }""")
            .Prefab("group_loop", """{ "objects": [ { "prefab": "group_loop" } ] }""")
            .Prefab("group_bad", """{ "name": "x", "objects": [] }""")
            .Prefab("good", """{ "components": [ { "type": "Probe" } ], "children": [ { "name": "Child" } ] }""")
            .Prefab("loop_a", """{ "prefab": "loop_b" }""")
            .Prefab("loop_b", """{ "prefab": "loop_a" }""")
            .Prefab("nest", """{ "children": [ { "prefab": "nest" } ] }""")
            .Prefab("flawed", """{ "children": [ { "name": "Child", "components": [ { "type": "Probe", "count": "x" } ] } ] }""")
            .Prefab("lost", """{ "components": [ { "type": "Probe", "target": "Missing" } ] }""")
            .Prefab("broken", "{ \"name\": \"b\"\n  \"tag\": 1 }")
            .Scene("S", scene);

        // Contains allows a row to give just the telling part of the message; a row that starts at
        // "object" or "field" doesn't check the file name.
        Assert.Contains(expected, _content.Errors("S"));
    }

    [Fact]
    public void All_errors_of_a_scene_and_its_prefabs_are_reported_together()
    {
        // A has two bad fields and an unknown component type, B a misspelt key with a bad value in
        // its child, and flawed is placed twice. Reading must go on after each mistake for the
        // later ones to be found.
        _content
            .Prefab("flawed", """{ "components": [ { "type": "Probe", "sprite": "ghost" } ] }""")
            .Scene("Bad", """
                { "objects": [
                    { "name": "A", "components": [ { "type": "Probe", "count": "x", "target": "Nowhere" }, { "type": "Nope" } ] },
                    { "name": "B", "positon": [0, 0], "children": [ { "name": "C", "components": [ { "type": "Image", "fillAmount": "abc" } ] } ] },
                    { "prefab": "flawed" },
                    { "prefab": "flawed", "name": "again" },
                ] }
                """);
        // The order shows two passes. Mistakes found while reading come first, following the scene
        // from top to bottom and into its prefab; the link to Nowhere comes last, though it stands
        // in the first object, because links are looked up once the objects are known. flawed is
        // placed twice but its error is listed once.
        string[] expected =
        [
            "content/scenes/Bad.jsonc: object 'A', component Probe, field 'count': expected a whole number, got \"x\"",
            "content/scenes/Bad.jsonc: object 'A', field 'type': there is no component type 'Nope'",
            "content/scenes/Bad.jsonc: object 'B', field 'positon': unknown key (an object has name, prefab, tag, layer, active, position, rotation, scale, components, children, add and set)",
            "content/scenes/Bad.jsonc: object 'B/C', component Image, field 'fillAmount': expected a number, got \"abc\"",
            "content/prefabs/flawed.jsonc: object 'flawed', component Probe, field 'sprite': There is no sprite 'ghost' (content/sprites/ghost.png).",
            "content/scenes/Bad.jsonc: object 'A', component Probe, field 'target': there is no object 'Nowhere' in the scene",
        ];
        // The whole list is compared, so an extra error, a repeated one or a change of order fails
        // the test as well.
        Assert.Equal(expected, _content.Errors("Bad").Split('\n'));

        // Through a world, the load fails as a whole with the same list in the log, and no scene is left behind.
        var logged = new List<string>();
        var world = _content.NewWorld(logged);
        var load = world.Scenes.Load("Bad");
        // The request is settled during the step, so Failed and the log are read only after it.
        world.Step();
        Assert.True(load.Failed);
        Assert.Null(world.Scenes.Get("Bad"));
        // Single requires one log entry for the whole failed load, with the six errors as lines
        // inside it.
        Assert.Equal($"Scene 'Bad' couldn't be loaded: {string.Join('\n', expected)}", Assert.Single(logged));
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_are_reported_where_they_are()
    {
        File.WriteAllBytes(Path.Combine(_content.Root, "scenes", "Garbled.jsonc"), [.. "{ \"objects\": [\n  { \"name\": \""u8, 0xff, 0xfe, .. "\" } ] }"u8]);
        Assert.Equal("content/scenes/Garbled.jsonc: line 2, position 14: not UTF-8 text", _content.Errors("Garbled"));
    }

    [Fact]
    public void A_value_refused_while_building_fails_the_load_naming_its_field()
    {
        // The value is a proper number, so its JSON form gives no cause for an error; it is the
        // component that refuses it when the value is set. The load must still fail with the file,
        // object and field in the message, as for a reading error.
        _content.Scene("Refused", """{ "objects": [ { "name": "A", "components": [ { "type": "Picky", "level": -1 } ] } ] }""");
        var logged = new List<string>();
        var world = _content.NewWorld(logged);
        var load = world.Scenes.Load("Refused");
        world.Step();

        Assert.True(load.Failed);
        Assert.Null(world.Scenes.Get("Refused"));
        // StartsWith leaves room for what follows the message, since this kind of exception can
        // add the parameter and the value to its text.
        Assert.StartsWith("Scene 'Refused' couldn't be loaded: content/scenes/Refused.jsonc: object 'A', component Picky, field 'level': setting it failed: ArgumentOutOfRangeException: A level is never negative.", Assert.Single(logged));
    }

    [Fact]
    public void A_prepared_scene_builds_into_independent_trees_each_time()
    {
        // The scene holds the things that two builds could wrongly share: a link to an object, a
        // list, a structured value and a binding to an operation.
        var prepared = _content.Scene("Twice", """
            { "objects": [ { "name": "Holder",
                "components": [ { "type": "Probe", "target": "Holder/Item", "numbers": [1, 2], "padding": [1, 2],
                                  "onHit": { "target": "Holder/Item#Probe", "operation": "Hit" } } ],
                "children": [ { "name": "Item", "components": [ { "type": "Probe" } ] } ] } ] }
            """).Source.Prepare("Twice");
        // Both scene names use the Build of one prepared scene, so the file is prepared once and
        // built twice. Loading them additively keeps both trees alive side by side for the
        // comparison.
        var world = WorldBuilder.Build(new WorldSettings { Scenes = new CodeSceneSource().Add("A", prepared.Build).Add("B", prepared.Build), Content = _content.Content });
        world.Scenes.LoadAdditive("A");
        world.Scenes.LoadAdditive("B");
        world.Step();

        var a = world.Scenes.Get("A")!;
        var b = world.Scenes.Get("B")!;
        var (holderA, holderB) = (a.FindPath("Holder")!.GetRequiredComponent<Probe>(), b.FindPath("Holder")!.GetRequiredComponent<Probe>());
        // The same path must lead to the Item of the tree it was built in, not to the one of the
        // first build.
        Assert.Same(a.FindPath("Holder/Item"), holderA.target);
        Assert.Same(b.FindPath("Holder/Item"), holderB.target);
        // Adding to one list must leave the other at two numbers. This would fail if the list
        // converted from the file were handed to both components instead of being made anew.
        holderA.numbers.Add(3);
        Assert.Equal([1, 2], holderB.numbers);
        Assert.Equal(new Padding(1, 2), holderB.padding);
        holderA.onHit!.Invoke();
        // The binding was called in A, so A's Item counts one hit and B's none: each binding holds
        // the component of its own tree.
        Assert.Equal(1, a.FindPath("Holder/Item")!.GetRequiredComponent<Probe>().Hits);
        Assert.Equal(0, b.FindPath("Holder/Item")!.GetRequiredComponent<Probe>().Hits);
    }

    /// <summary>
    /// The columns are the key as written in the file, its JSON value, the member to read back and
    /// the text that Show gives for it. Key and member differ where the file's spelling is allowed
    /// to, as "_hidden" for Hidden. Some results are worked out: a mask of [0, 3] sets bits 0 and
    /// 3, so 1 + 8 = 9, and an alpha of 80 in hex is 128/255, shown as 0.502. A missing third
    /// number becomes 0 for offset and padding, and a missing alpha becomes 1.
    /// </summary>
    [Theory]
    [InlineData("flag", "true", "flag", "True")]
    [InlineData("count", "-42", "count", "-42")]
    [InlineData("big", "5000000000", "big", "5000000000")]
    [InlineData("speed", "1.5", "speed", "1.5")]
    [InlineData("precise", "0.1", "precise", "0.1")]
    [InlineData("label", "\"勇者\"", "label", "勇者")]
    [InlineData("label", "null", "label", "null")]
    [InlineData("maybe", "null", "maybe", "null")]
    [InlineData("maybe", "4", "maybe", "4")]
    [InlineData("kind", "\"filled\"", "kind", "Filled")]
    [InlineData("kind", "1", "kind", "Sliced")]
    [InlineData("size", "[1, 2.5]", "size", "1 2.5")]
    [InlineData("offset", "[1, 2, 3]", "offset", "1 2 3")]
    [InlineData("offset", "[1, 2]", "offset", "1 2 0")]
    [InlineData("tint", "\"#ff000080\"", "tint", "1 0 0 0.502")]
    [InlineData("tint", "[0, 0.5, 1]", "tint", "0 0.5 1 1")]
    [InlineData("sprite", "\"plain\"", "sprite", "sprite plain")]
    [InlineData("sprite", "\"sheet/1\"", "sprite", "sprite sheet/1")]
    [InlineData("clip", "\"beep\"", "clip", "clip beep")]
    [InlineData("target", "\"Other/Child\"", "target", "object Other/Child")]
    [InlineData("target", "null", "target", "null")]
    [InlineData("anchor", "\"Other\"", "anchor", "transform Other")]
    [InlineData("gauge", "\"Other\"", "gauge", "Image on Other")]
    [InlineData("graphic", "\"Other/Child\"", "graphic", "Text on Other/Child")]
    [InlineData("any", "\"Other#Probe\"", "any", "Probe on Other")]
    [InlineData("partner", "\"P\"", "partner", "Probe on P")]
    [InlineData("onHit", """{"target": "Other#Probe", "operation": "Hit"}""", "onHit", "Other#Probe.Hit")]
    [InlineData("onDone", """[{"target": "Other#Probe", "operation": "Hit"}, {"target": "P#Probe", "operation": "Hit"}]""", "onDone", "[Other#Probe.Hit, P#Probe.Hit]")]
    [InlineData("numbers", "[3, 1, 2]", "numbers", "[3, 1, 2]")]
    [InlineData("numbers", "[]", "numbers", "[]")]
    [InlineData("templates", """["Other", "Other/Child"]""", "templates", "[object Other, object Other/Child]")]
    [InlineData("frames", "\"sheet\"", "frames", "[sprite sheet/0, sprite sheet/1]")]
    [InlineData("frames", """["plain", "sheet/1"]""", "frames", "[sprite plain, sprite sheet/1]")]
    [InlineData("padding", "[1, 2]", "padding", "1 2 0")]
    [InlineData("padding", "[1, 2, 3]", "padding", "1 2 3")]
    [InlineData("padding", """{"top": 3, "Left": 1}""", "padding", "1 0 3")]
    [InlineData("mask", "5", "mask", "Mask(5)")]
    [InlineData("mask", "[0, 3]", "mask", "Mask(9)")]
    [InlineData("mask", "[]", "mask", "Mask(0)")]
    [InlineData("counter", "7", "Counter", "7")]
    [InlineData("_hidden", "2.5", "Hidden", "2.5")]
    [InlineData("enabled", "false", "Enabled", "False")]
    public void Values_convert_to_the_member_s_type(string key, string json, string member, string expected)
    {
        // With two dollar signs, single braces are plain JSON and double braces insert the row's
        // key and value. Other comes after P, so a row that links to it also looks ahead in the
        // file. It carries an Image and a Probe, and its Child a Text, to give the typed links
        // something to find; P itself serves the row that links to its own component.
        var scene = _content.Scene("Values", $$"""
            { "objects": [
                { "name": "P", "components": [ { "type": "Probe", "{{key}}": {{json}} } ] },
                { "name": "Other", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Probe" } ],
                  "children": [ { "name": "Child", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] } ] },
            ] }
            """).Load("Values");

        var probe = scene.FindPath("P")!.GetRequiredComponent<Probe>();
        // A member may be a field or a property, so the field is tried first. Both lookups go by
        // the exact name and find public members, so the third column must be spelt as in the
        // class; a wrong name throws here.
        var value = typeof(Probe).GetField(member) is { } field ? field.GetValue(probe) : typeof(Probe).GetProperty(member)!.GetValue(probe);
        Assert.Equal(expected, Show(value));
    }

    [Fact]
    public void Prepare_reports_progress_up_to_one()
    {
        // The crate is placed twice, so the second placing must also fit into progress that rises
        // and ends at one.
        _content
            .Prefab("crate", """{ "components": [ { "type": "Probe", "sprite": "plain" } ] }""")
            .Scene("Yard", """{ "objects": [ { "prefab": "crate" }, { "prefab": "crate" }, { "name": "Sun" } ] }""");
        var reports = new List<float>();
        _content.Source.Prepare("Yard", new Recorder(reports));
        // With three objects in the scene, at least three reports are expected. They must not go
        // down, and the last must be exactly 1, so that a progress bar fed by them ends full.
        Assert.True(reports.Count >= 3);
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(1f, reports[^1]);
    }

    [Fact]
    public void Scenes_and_prefabs_are_the_files_of_their_folders()
    {
        // Title is written before Stage01 but the names are expected in sorted order. stray is
        // placed by neither scene, so its mistake comes to light only when it is checked by name.
        _content
            .Scene("Title", """{ "objects": [] }""")
            .Scene("Stage01", """{ "objects": [ { "prefab": "hero" } ] }""")
            .Prefab("hero", """{ "children": [ { "name": "Sword" } ], "components": [ { "type": "Probe", "target": "Sword" } ] }""")
            .Prefab("stray", """{ "components": [ { "type": "Probe", "target": "Stage01" } ] }""");
        // A file with another extension in the folder must not show up as a scene, neither in
        // SceneNames nor through Contains.
        File.WriteAllText(Path.Combine(_content.Root, "scenes", "notes.txt"), "not a scene");
        var source = _content.Source;

        Assert.Equal(["Stage01", "Title"], source.SceneNames);
        Assert.Equal(["hero", "stray"], source.PrefabNames);
        Assert.True(source.Contains("Title"));
        // Names are matched by case, even where the file system would open "title" as Title.
        Assert.False(source.Contains("title"));
        Assert.False(source.Contains("notes"));
        // Followed as a path from the scenes folder, this name would lead to a file that exists.
        // It is refused all the same, since a scene is known by its plain name.
        Assert.False(source.Contains("../scenes/Title"));
        // A name without a file gives the same kind of exception as a faulty file, so callers need
        // to catch one type.
        Assert.Contains("There is no scene named 'Nowhere'", Assert.Throws<SceneLoadException>(() => source.Prepare("Nowhere")).Message);

        // hero's link leads to its own child, so it holds without a scene. stray names an object
        // it doesn't have, and the message adds how paths in a prefab are read.
        source.CheckPrefab("hero");
        Assert.Equal("content/prefabs/stray.jsonc: object 'stray', component Probe, field 'target': there is no object 'Stage01' in the prefab (its paths start below its root; \".\" is the root)",
            Assert.Throws<SceneLoadException>(() => source.CheckPrefab("stray")).Message);
        Assert.Contains("There is no prefab named 'nobody'", Assert.Throws<SceneLoadException>(() => source.CheckPrefab("nobody")).Message);
    }

    /// <summary>
    /// The order of the arms matters. A string is also a sequence of characters, so it comes before
    /// IEnumerable. A list goes through Show again item by item, which is how "[sprite plain,
    /// sprite sheet/1]" comes about. Numbers are written in the invariant culture, so 1.5 isn't
    /// "1,5" on some machines. A bool isn't IFormattable and falls to the last arm, giving "True".
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => s,
        Sprite s => "sprite " + s.Name,
        AudioClip c => "clip " + c.Name,
        GameObject o => "object " + o.Path,
        Transform t => "transform " + t.GameObject.Path,
        OperationBinding b => b.ToString(),
        Component c => $"{c.GetType().Name} on {c.GameObject.Path}",
        Color c => FormattableString.Invariant($"{c.R:0.###} {c.G:0.###} {c.B:0.###} {c.A:0.###}"),
        Vector2 v => FormattableString.Invariant($"{v.X} {v.Y}"),
        Vector3 v => FormattableString.Invariant($"{v.X} {v.Y} {v.Z}"),
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Show)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    /// <summary>
    /// Adds to the list during the call to Report. The library's Progress&lt;T&gt; would pass the
    /// values on through a synchronization context or the thread pool, so they could arrive late or
    /// out of order and the tests on order couldn't rely on them.
    /// </summary>
    private sealed class Recorder(List<float> into) : IProgress<float>
    {
        public void Report(float value) => into.Add(value);
    }
}
