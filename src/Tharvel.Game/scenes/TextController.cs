namespace Tharvel.Game.Scenes;

/// <summary>
/// Types its sentences into <see cref="uiText"/> one character at a time. An advance while a sentence
/// is being typed finishes it; an advance on a finished sentence starts the next one, and starting
/// the last one leaves for the title, so the last sentence is never typed out.
/// </summary>
public abstract class Typewriter : Component
{
    public string[] sentences = [];
    public Text uiText = null!;
    public float intervalForCharDisplay = 0.05f;

    private int currentSentenceNum;
    private string currentSentence = "";
    private float timeUntilDisplay;
    private float timeBeganDisplay = 1f;
    private int lastUpdateCharCount = -1;

    // The prefixes of the current sentence by character count, built when the sentence begins so
    // that typing it allocates nothing.
    private string[] _prefixes = [""];

    private protected void BeginTyping()
    {
        if (sentences.Length == 0)
            throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Path}' has no sentences to type.");
        BeginNextSentence();
    }

    private protected void TypeFrame()
    {
        var elapsed = Time.Now - timeBeganDisplay;
        // Once the clock has moved on, a zero typing time gives an infinite quotient: the whole
        // sentence. In the frame the sentence began (0 / 0) nothing is due yet.
        var fraction = elapsed > 0f ? Math.Clamp(elapsed / timeUntilDisplay, 0f, 1f) : 0f;
        var shown = (int)(fraction * currentSentence.Length);
        if (shown == lastUpdateCharCount) return;
        uiText.Content = _prefixes[shown];
        lastUpdateCharCount = shown;
    }

    private protected void Advance()
    {
        if (!IsDisplayComplete())
        {
            timeUntilDisplay = 0f;
            return;
        }
        if (currentSentenceNum >= sentences.Length) return;
        BeginNextSentence();
        if (currentSentenceNum == sentences.Length) World.Scenes.Load(SceneNames.Title);
    }

    private bool IsDisplayComplete() => Time.Now > timeBeganDisplay + timeUntilDisplay;

    private void BeginNextSentence()
    {
        currentSentence = sentences[currentSentenceNum];
        timeUntilDisplay = intervalForCharDisplay * currentSentence.Length;
        timeBeganDisplay = Time.Now;
        lastUpdateCharCount = 0;
        currentSentenceNum++;

        var length = currentSentence.Length;
        if (_prefixes.Length <= length) _prefixes = new string[length + 1];
        for (var count = 0; count <= length; count++) _prefixes[count] = currentSentence[..count];
    }
}

/// <summary>The story and tutorial typewriter; <see cref="SetNextSentence"/> is bound to the control that advances.</summary>
public sealed class TextController : Typewriter, IStart, IUpdate
{
    public void Start() => BeginTyping();

    public void Update() => TypeFrame();

    public void SetNextSentence() => Advance();
}
