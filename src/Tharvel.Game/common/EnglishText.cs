using Tharvel.Engine.Localization;

namespace Tharvel.Game.Common;

/// <summary>The game's texts are authored in Japanese; on any other system language the English text replaces them.</summary>
internal static class EnglishText
{
    public static bool IsNeeded(World world) => world.Language != SystemLanguage.Japanese;

    /// <param name="fontSize">0 keeps the authored size.</param>
    public static void Replace(Text text, string content, int fontSize)
    {
        text.Content = content;
        if (fontSize != 0) text.FontSize = fontSize;
    }
}
