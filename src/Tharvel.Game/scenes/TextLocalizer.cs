namespace Tharvel.Game.Scenes;

/// <summary>
/// Replaces the text on its object with the English one when the system language is not Japanese;
/// on a text input, its placeholder.
/// </summary>
public sealed class TextLocalizer : Component, IStart
{
    public string englishText = "";
    public int englishFontSize;

    public void Start()
    {
        if (!EnglishText.IsNeeded(World)) return;
        if (GetComponent<InputField>() is { } field) field.Placeholder = englishText;
        else EnglishText.Replace(GetRequiredComponent<Text>(), englishText, englishFontSize);
    }
}

/// <summary>
/// The tutorial's English typewriter. On a Japanese system the separate object
/// <see cref="TextController"/> types the Japanese sentences and this one stays still; on any
/// other, that object is switched off and this one types its own sentences.
/// </summary>
public sealed class TextLocalizer_How_to_Play : Typewriter, IStart, IUpdate
{
    public string englishText = "";
    public int englishFontSize;
    public GameObject TextController = null!;

    public void Start()
    {
        BeginTyping();
        if (!EnglishText.IsNeeded(World)) return;
        TextController.SetActive(false);
        EnglishText.Replace(GetRequiredComponent<Text>(), englishText, englishFontSize);
    }

    public void Update()
    {
        if (EnglishText.IsNeeded(World)) TypeFrame();
    }

    public void SetNextSentence()
    {
        if (EnglishText.IsNeeded(World)) Advance();
    }
}
