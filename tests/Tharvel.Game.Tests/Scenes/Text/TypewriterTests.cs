/*
 * Checks the timing of the typewriter and what an advance does while it types, after a sentence
 * and before the last one. Typewriter builds the scene with a "Next" button, and Story reads back
 * the text typed so far.
 */
using Tharvel.Game.Scenes;
using static Tharvel.Game.Tests.Scenes.Text.TextScene;

namespace Tharvel.Game.Tests.Scenes.Text;

public sealed class TypewriterTests
{
    /// <summary>
    /// Twenty different characters, so a typed prefix shows both their number and their order.
    /// </summary>
    private const string Twenty = "ABCDEFGHIJKLMNOPQRST";

    /// <summary>A <see cref="TextController"/> typing into "Story", advanced by the button "Next".</summary>
    private static HeadlessHost Typewriter(float interval, params string[] sentences) =>
        Host("en", (scene, canvas) =>
        {
            var typewriter = scene.CreateObject("Typewriter").AddComponent<TextController>();
            typewriter.sentences = sentences;
            typewriter.uiText = Label(scene, canvas, "Story");
            typewriter.intervalForCharDisplay = interval;
            Button(scene, canvas, "Next", typewriter, nameof(TextController.SetNextSentence));
        });

    private static string Story(HeadlessHost host) => host.Get<Engine.UI.Text>("Canvas/Story").Content;

    [Theory]
    [InlineData(0.05f, 1, 0)]
    [InlineData(0.05f, 4, 1)]
    [InlineData(0.05f, 31, 10)] // 0.52 s of 1.0 s
    [InlineData(0.05f, 59, 19)]
    [InlineData(0.05f, 61, 20)]
    [InlineData(0.05f, 600, 20)]
    [InlineData(0.1f, 31, 5)]
    [InlineData(0.1f, 119, 19)]
    public void A_sentence_is_typed_one_character_per_interval(float interval, int framesAfterStart, int shown)
    {
        using var host = Typewriter(interval, Twenty, "next");
        host.Step(framesAfterStart);

        // The count is rounded down: 59 frames are 0.983 s, which at 0.05 s a character gives
        // 19.67 and shows 19.
        Assert.Equal(Twenty[..shown], Story(host));
    }

    [Fact]
    public void An_advance_while_typing_finishes_the_sentence_and_the_next_advance_starts_the_following_one()
    {
        using var host = Typewriter(0.05f, Twenty, "second", "third");
        host.Step(10);

        host.Press("Next");
        Assert.Equal(Twenty, Story(host));
        // Waiting does not move on by itself; a finished sentence stays until the next advance.
        host.Step(60);
        Assert.Equal(Twenty, Story(host));

        host.Press("Next");
        host.Step(7); // "second" types at 3 frames a character
        // Seven frames at three a character give 2.33, so two characters are due.
        Assert.Equal("se", Story(host));
        Assert.False(HasLeftForTitle(host));
    }

    /// <param name="leavingPress">The advance (each on a finished sentence) that leaves for the title; 0 for none.</param>
    [Theory]
    [InlineData(1, 0)] // a single sentence never leaves
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void Starting_the_last_sentence_leaves_for_the_title_before_it_is_typed(int sentenceCount, int leavingPress)
    {
        var sentences = new string[sentenceCount];
        for (var i = 0; i < sentenceCount; i++) sentences[i] = "sentence " + i;
        using var host = Typewriter(0.05f, sentences);
        var story = host.Get<Engine.UI.Text>("Canvas/Story");

        var left = 0;
        // Four presses exceed the longest case of three sentences, so the single sentence is also
        // advanced repeatedly after its end.
        for (var press = 1; press <= 4 && left == 0; press++)
        {
            // Ten characters at 0.05 s need 30 frames, so after 60 each press meets a finished
            // sentence and starts the next instead of completing the current one.
            host.Step(60);
            host.Press("Next");
            host.Step();
            if (HasLeftForTitle(host)) left = press;
        }

        Assert.Equal(leavingPress, left);
        // The text still shows the last but one sentence, since the scene is left before the final
        // one is typed. The guard also keeps [^2] from failing on a single sentence.
        if (left > 0) Assert.Equal(sentences[^2], story.Content);
        Assert.Empty(host.Errors);
    }
}
