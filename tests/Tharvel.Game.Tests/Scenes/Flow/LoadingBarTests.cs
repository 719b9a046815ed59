using System.Diagnostics;
using Tharvel.Game.Scenes;

namespace Tharvel.Game.Tests.Scenes.Flow;

/// <summary>The loading bar shows the reading progress, scaled so that a fully read scene fills it.</summary>
public sealed class LoadingBarTests
{
    /// <summary>Serves "Stage01" slowly: it reads half of the scene (the loader then reports 0.45) and waits until the test lets it finish.</summary>
    private sealed class HeldStage : ISceneSource, IDisposable
    {
        public readonly ManualResetEventSlim Release = new();

        /// <summary>
        /// Claims only the stage, so "Menu" is served by the other source.
        /// </summary>
        public bool Contains(string name) => name == SceneNames.Stage01;

        public PreparedScene Prepare(string name, IProgress<float>? progress = null)
        {
            progress?.Report(0.5f);
            // The time limit frees the worker even if an assertion fails before Release is set.
            Release.Wait(TimeSpan.FromSeconds(30));
            return new Empty();
        }

        public void Dispose() => Release.Dispose();

        private sealed class Empty : PreparedScene
        {
            public override string Name => SceneNames.Stage01;
            public override void Build(Scene scene) => scene.CreateObject("Field");
        }
    }

    [Fact]
    public void Reading_progress_of_0_45_shows_a_half_full_bar_and_a_read_scene_a_full_one()
    {
        using var held = new HeldStage();
        Fade_start loader = null!;
        Slider bar = null!;
        var scenes = new SceneSources(held, new CodeSceneSource().Add("Menu", s =>
        {
            s.CreateObject("Canvas").AddComponent<Canvas>();
            var panel = s.CreateObject("Loading");
            panel.SetActive(false);
            var barObject = s.CreateObject("Bar", panel.Transform);
            barObject.AddComponent<RectTransform>().SizeDelta = new Vector2(640, 36);
            bar = barObject.AddComponent<Slider>();
            loader = s.CreateObject("Stage1Button").AddComponent<Fade_start>();
            (loader.loadUI, loader.slider) = (panel, bar);
        }));
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Menu", ExtraScenes = scenes });
        host.World.Scenes.ReadOnWorkerThreads = true;

        // The scene is read on a worker thread, which a busy machine may start late: the waits go by the clock, not by frames.
        void StepUntil(Func<bool> done)
        {
            var waited = Stopwatch.StartNew();
            while (!done() && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step();
                Thread.Sleep(1);
            }
        }

        loader.NextScene();
        StepUntil(() => bar.Value >= 0.4f);
        Assert.True(loader.loadUI.ActiveSelf);
        Assert.Equal(0.45f, loader.async!.Progress, 0.001f);
        Assert.Equal(0.5f, bar.Value, 0.001f);

        held.Release.Set();
        StepUntil(() => host.World.Scenes.Active?.Name == SceneNames.Stage01);
        Assert.Equal(SceneNames.Stage01, host.World.Scenes.Active?.Name);
        Assert.Equal(1f, bar.Value); // the bar was full in the frame before the stage took over
    }
}
