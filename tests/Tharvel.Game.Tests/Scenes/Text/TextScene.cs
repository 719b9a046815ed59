/*
 * Builds small UI scenes in code, so that a test can run one text script in a headless host
 * without the game's own scenes. Host makes the canvas and hands it to the test's callback, which
 * fills it through Label and Button. After stepping the host, a test can ask HasLeftForTitle
 * whether a script changed the scene.
 */
namespace Tharvel.Game.Tests.Scenes.Text;

/// <summary>A text scene "T" built in code, with a plain "Title" scene to leave for.</summary>
internal static class TextScene
{
    public const string Name = "T";

    /// <summary>A host started in the scene that <paramref name="build"/> fills below its "Canvas".</summary>
    public static HeadlessHost Host(string language, Action<Scene, GameObject> build) =>
        new(new(TharvelGame.Definition) { Scene = Name, Language = language, ExtraScenes = new CodeSceneSource()
            .Add(Name, scene =>
            {
                // Made before the callback runs, because Label and Button parent their objects to
                // its transform.
                var canvas = scene.CreateObject(ObjectNames.Canvas);
                canvas.AddComponent<Canvas>();
                build(scene, canvas);
            })
            .Add(SceneNames.Title, scene => scene.CreateObject("TitleMark")) });

    public static Engine.UI.Text Label(Scene scene, GameObject canvas, string name, string content = "")
    {
        var obj = scene.CreateObject(name, canvas.Transform);
        obj.AddComponent<RectTransform>();
        var text = obj.AddComponent<Engine.UI.Text>();
        text.Content = content;
        return text;
    }

    public static void Button(Scene scene, GameObject canvas, string name, Component target, string operation)
    {
        var obj = scene.CreateObject(name, canvas.Transform);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.Add(new OperationBinding(target, operation));
    }

    /// <summary>
    /// Searches the recorded scene events, not the current scene, so a visit to the title counts
    /// even if another scene followed.
    /// </summary>
    public static bool HasLeftForTitle(HeadlessHost host)
    {
        foreach (var e in host.EventsOf("scene"))
            if (e.GetProperty("name").GetString() == SceneNames.Title) return true;
        return false;
    }
}
