/*
 * Checks the opacity that FadeScript_Text gives a label over time. The test builds a one-label
 * scene through TextScene, steps the host one frame at a time and collects the label's alpha after
 * each frame. The assertions then read that list: it starts at 0, grows by the speed and passes 1
 * in the expected frame.
 */
using Tharvel.Engine.Maths;
using Tharvel.Game.Scenes;
using static Tharvel.Game.Tests.Scenes.Text.TextScene;

namespace Tharvel.Game.Tests.Scenes.Text;

public sealed class FadeScript_TextTests
{
    /// <param name="lastTranslucentFrame">The last frame (from 1) whose opacity is below 1, as single-precision sums of the speed give it.</param>
    [Theory]
    [InlineData(0.01f, 101)]
    [InlineData(0.1f, 10)]
    [InlineData(0.25f, 4)]
    public void The_text_fades_in_from_invisible_in_its_own_colour(float speed, int lastTranslucentFrame)
    {
        var authored = new Color(0.2f, 0.4f, 0.6f, 1f);
        using var host = Host("en", (scene, canvas) =>
        {
            var label = Label(scene, canvas, "Fading", "Tharvel");
            label.Color = authored;
            label.GameObject.AddComponent<FadeScript_Text>().speed = speed;
        });
        var label = host.Get<Engine.UI.Text>("Canvas/Fading");

        var alphas = new List<float> { label.Color.A }; // the host has run the first frame
        for (var frame = 2; frame <= lastTranslucentFrame + 20; frame++)
        {
            host.Step();
            // Takes the alpha from the label itself, so only a change of red, green or blue fails
            // here.
            Assert.Equal(authored with { A = label.Color.A }, label.Color);
            alphas.Add(label.Color.A);
        }

        Assert.Equal(0f, alphas[0]);
        Assert.Equal(speed, alphas[1]);
        // Index i holds frame i + 1: at speed 0.25 the list runs 0, 0.25, 0.5, 0.75, 1, so index 3
        // (frame 4) is the last below 1.
        Assert.True(alphas[lastTranslucentFrame - 1] < 1f);
        Assert.True(alphas[lastTranslucentFrame] >= 1f);
        Assert.True(alphas[^1] > 1f); // keeps growing, drawn fully opaque
        for (var i = 1; i < alphas.Count; i++) Assert.True(alphas[i] > alphas[i - 1]);
    }
}
