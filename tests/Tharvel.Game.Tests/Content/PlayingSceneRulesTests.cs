/*
 * Checks the rules a playing scene must meet by breaking one piece of the real content at a time
 * and reading the load error. The constructor builds a content folder whose scenes and prefabs are
 * copies, LoadError replaces a text in one of them and prepares the scene, and the theories
 * compare the message. xUnit makes a new instance for each row, so a row starts from unbroken
 * copies.
 */
using Tharvel.Engine.Content;

namespace Tharvel.Game.Tests.Content;

/// <summary>
/// A playing scene that holds another kit's class, or that leaves out a link its classes need, does
/// not load; the error names the file, the object and what to do.
/// </summary>
public sealed class PlayingSceneRulesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public PlayingSceneRulesTests()
    {
        // The scenes and prefabs copied, to be broken; the rest of the content as it is.
        var content = ContentLibrary.FindRoot();
        // Folders other than scenes and prefabs are only linked, so a test must not write there:
        // the change would reach the repository's own content.
        foreach (var folder in Directory.EnumerateDirectories(content))
        {
            var name = Path.GetFileName(folder);
            var target = Path.Combine(_folder.Path, name);
            if (name is "scenes" or "prefabs")
            {
                Directory.CreateDirectory(target);
                foreach (var file in Directory.EnumerateFiles(folder)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            }
            else Directory.CreateSymbolicLink(target, folder);
        }
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The whole message must match, so the misplaced class has to be the only error. It is
    /// reported against the scene even when the class stands in a prefab; then the message ends
    /// with the file it was written in, as in the first row.
    /// </summary>
    [Theory]
    // a kit prefab with another kit's skeleton template
    [InlineData("Stage01", "prefabs/kit_stage", "\"type\": \"Skeleton_f\",", "\"type\": \"Skeleton_f_Endless\",",
        "content/scenes/Stage01.jsonc: object 'Templates/skeleton_f', component Skeleton_f_Endless: Skeleton_f_Endless belongs to the Endless kit, but this scene's kit is Stage (its hero is Move on 'c_wait'); the Stage kit's is Skeleton_f (written in content/prefabs/kit_stage.jsonc)")]
    // a scene adding another kit's class
    [InlineData("endless_next2", "scenes/endless_next2", "\"set\": {", "\"add\": { \"Music\": [{ \"type\": \"Sound\" }] }, \"set\": {",
        "content/scenes/endless_next2.jsonc: object 'Music', component Sound: Sound belongs to the Endless kit, but this scene's kit is EndlessNext (its hero is Move_Endless_Next on 'c_wait'); the EndlessNext kit's is Sound_Endless_Next")]
    [InlineData("How_to_Play", "scenes/How_to_Play", "\"set\": {", "\"add\": { \"Canvas/ScorePanel\": [{ \"type\": \"Score_Endless\" }] }, \"set\": {",
        "content/scenes/How_to_Play.jsonc: object 'Canvas/ScorePanel', component Score_Endless: Score_Endless belongs to the Endless kit, but this scene's kit is Tutorial (its hero is Move_How_to_Play on 'c_wait'); the Tutorial kit has none")]
    public void Another_kits_class_in_a_playing_scene_is_a_load_error(string scene, string file, string from, string to, string expected) =>
        Assert.Equal(expected, LoadError(scene, file, from, to));

    /// <summary>
    /// Here the message may hold several errors, one to a line, and the expected one must be a full
    /// line among them. Unlike a wrong class, a missing link is reported against the prefab that
    /// holds the component.
    /// </summary>
    [Theory]
    [InlineData("Stage01", "prefabs/kit_stage", "\"HeartObj2\": \"Hearts/heart2\",", "",
        "content/prefabs/kit_stage.jsonc: object 'c_wait', component Move: its scene must set 'HeartObj2'")]
    [InlineData("endless", "prefabs/kit_endless", "\"Fade2\": \"Encounter/Fade2\",", "",
        "content/prefabs/kit_endless.jsonc: object 'Warning', component Warning3: its scene must set 'Fade2'")]
    [InlineData("Stage02", "prefabs/kit_stage", "{ \"type\": \"Combo\", \"comboText\": \"Canvas/ComboNumber\", \"script\": \"c_wait\" }", "{ \"type\": \"Combo\", \"comboText\": \"Canvas/ComboNumber\" }",
        "content/prefabs/kit_stage.jsonc: object 'Canvas', component Combo: its scene must set 'script'")]
    [InlineData("Stage03", "prefabs/kit_stage", "{ \"type\": \"BackgroundController2\", \"script1\": \"Warning\" }", "{ \"type\": \"BackgroundController2\" }",
        "content/prefabs/kit_stage.jsonc: object 'Encounter/Preview/SpeedStrip1', component BackgroundController2: its scene must set 'script1'")]
    public void A_link_left_out_of_a_playing_scene_is_a_load_error(string scene, string file, string from, string to, string expected) =>
        Assert.Contains(expected, LoadError(scene, file, from, to).Split('\n'));

    /// <summary>
    /// Breaks one file, given without its extension, and returns the message of the load error that
    /// preparing the scene must raise.
    /// </summary>
    private string LoadError(string scene, string file, string from, string to)
    {
        var path = Path.Combine(_folder.Path, file + ".jsonc");
        var text = File.ReadAllText(path);
        // If the content is reworded and the text is gone, the replacement would change nothing;
        // this fails first and shows why.
        Assert.Contains(from, text);
        // Each occurrence is replaced, so the text should be long enough to pick out the intended
        // place.
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

        var source = TharvelGame.Definition.ScenesIn(new ContentLibrary(_folder.Path));
        return Assert.Throws<SceneLoadException>(() => source.Prepare(scene)).Message;
    }
}
