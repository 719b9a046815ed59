/*
 * Checks how texts follow the system language, first for a single label and then for the
 * tutorial's pair of typewriters. In the pair both components exist in either language, and
 * exactly one may act: the English one switches the Japanese object off, or stays idle itself. The
 * helpers of TextScene build the canvas, the labels and the buttons.
 */
using Tharvel.Game.Scenes;
using static Tharvel.Game.Tests.Scenes.Text.TextScene;

namespace Tharvel.Game.Tests.Scenes.Text;

public sealed class TextLocalizerTests
{
    private const string Authored = "ゲームを始める";
    private const float AuthoredSize = 30f;

    /// <summary>
    /// The second row shows that a Japanese system ignores the English font size too, and the third
    /// that a size of 0 keeps the authored one.
    /// </summary>
    [Theory]
    [InlineData("ja", 0, Authored, AuthoredSize)]
    [InlineData("ja", 40, Authored, AuthoredSize)]
    [InlineData("en", 0, "Start the game", AuthoredSize)]
    [InlineData("en", 40, "Start the game", 40f)]
    public void Only_a_system_language_other_than_Japanese_gets_the_English_text(string language, int englishFontSize, string content, float fontSize)
    {
        using var host = Host(language, (scene, canvas) =>
        {
            var label = Label(scene, canvas, "Label", Authored);
            label.FontSize = AuthoredSize;
            var localizer = label.GameObject.AddComponent<TextLocalizer>();
            localizer.englishText = "Start the game";
            localizer.englishFontSize = englishFontSize;
        });
        var label = host.Get<Engine.UI.Text>("Canvas/Label");

        // No step is needed, because the localizer has done its work by the end of the host's
        // start frame.
        Assert.Equal(content, label.Content);
        Assert.Equal(fontSize, label.FontSize);
    }

    private const string JapaneseFirst = "ジャンプでよける";
    private const string EnglishIntro = "How to play";
    private const string EnglishFirst = "Jump to dodge";

    /// <summary>The tutorial pair: the Japanese typewriter on "JapaneseText" and the English one on "Tutorial", each with its own advance button.</summary>
    private static HeadlessHost Tutorial(string language) =>
        Host(language, (scene, canvas) =>
        {
            var japanese = Label(scene, canvas, "JapaneseText").GameObject.AddComponent<TextController>();
            japanese.sentences = [JapaneseFirst, "こうげきでたおす", "おわり"];
            japanese.uiText = japanese.GetRequiredComponent<Engine.UI.Text>();
            Button(scene, canvas, "JapaneseNext", japanese, nameof(TextController.SetNextSentence));

            var english = Label(scene, canvas, "Tutorial", "チュートリアル").GameObject.AddComponent<TextLocalizer_How_to_Play>();
            english.sentences = [EnglishFirst, "The end"];
            english.uiText = english.GetRequiredComponent<Engine.UI.Text>();
            english.englishText = EnglishIntro;
            english.englishFontSize = 22;
            // This is the object that the English typewriter deactivates on a non-Japanese system;
            // despite the field's name it takes the GameObject, not the component.
            english.TextController = japanese.GameObject;
            Button(scene, canvas, "EnglishNext", english, nameof(TextLocalizer_How_to_Play.SetNextSentence));
        });

    [Fact]
    public void On_a_Japanese_system_the_tutorial_is_typed_by_the_Japanese_typewriter_and_the_English_one_stays_still()
    {
        using var host = Tutorial("ja");
        var tutorial = host.Get<Engine.UI.Text>("Canvas/Tutorial");
        host.Step(60);

        Assert.True(host.Find("Canvas/JapaneseText").ActiveSelf);
        Assert.Equal(JapaneseFirst, host.Get<Engine.UI.Text>("Canvas/JapaneseText").Content);
        // Three advances are more than the two English sentences, so a typewriter that reacted
        // would have changed the text or left for the title.
        for (var i = 0; i < 3; i++)
        {
            host.Press("EnglishNext");
            host.Step(60);
        }
        Assert.Equal("チュートリアル", tutorial.Content);
        // Label sets no font size, so the default of a new Text shows that the 22 was not applied.
        Assert.Equal(new Engine.UI.Text().FontSize, tutorial.FontSize);
        Assert.False(HasLeftForTitle(host));
    }

    [Fact]
    public void On_another_system_the_Japanese_typewriter_is_switched_off_and_the_English_one_types_and_leaves()
    {
        using var host = Tutorial("en");
        var tutorial = host.Get<Engine.UI.Text>("Canvas/Tutorial");

        Assert.False(host.Find("Canvas/JapaneseText").ActiveSelf);
        Assert.Equal(EnglishIntro, tutorial.Content); // until the first character is due
        Assert.Equal(22f, tutorial.FontSize);
        host.Step(60);
        Assert.Equal(EnglishFirst, tutorial.Content);

        // The first sentence is complete, so this advance starts the second. That is also the last
        // one, and starting it leaves for the title at once.
        host.Press("EnglishNext");
        host.Step();
        Assert.True(HasLeftForTitle(host));
    }
}
