/*
 * Checks four guide buttons that each show or hide two objects, once when the scene starts and
 * again when clicked. One test covers them: it creates the named objects, puts them in the
 * button's fields, and compares their active state after the first frame, after one press and
 * after a second.
 */
using Tharvel.Game.Guides;

namespace Tharvel.Game.Tests.Guides;

public sealed class GuideButtonTests
{
    private const string Scene = "GuideButtons";

    /// <summary>Each button with its two objects, both shown before the scene starts.</summary>
    [Theory]
    [InlineData(typeof(Joy_Con_Guide), "Joy_Con_Setting", "CloseButton", false, false, true, true)]
    [InlineData(typeof(Joy_Con_Guide_Close), "Joy_Con_Setting", "CloseButton", true, true, false, false)]
    [InlineData(typeof(Mac_Button), "Mac_Message", "Win_Message", false, false, true, false)]
    [InlineData(typeof(Win_Button), "Mac_Message", "Win_Message", false, false, false, true)]
    public void A_button_sets_its_two_objects_when_the_scene_starts_and_when_clicked(
        Type type, string first, string second, bool firstAtStart, bool secondAtStart, bool firstOnClick, bool secondOnClick)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = Scene, ExtraScenes = new CodeSceneSource().Add(Scene, s =>
        {
            var button = s.CreateObject("Button");
            var component = button.AddComponent(type);
            // Each string serves as both the field's name and the object's name, so the object can
            // be found again by the same string.
            type.GetField(first)!.SetValue(component, s.CreateObject(first));
            type.GetField(second)!.SetValue(component, s.CreateObject(second));
            // The click goes through a binding to the operation "OnClick" by name, so renaming
            // that method would break the button.
            button.AddComponent<Button>().OnClick.Add(new OperationBinding(component, "OnClick"));
        }) });
        // Creating the host has run the first frame, so the start values have already replaced the
        // shown state.
        Assert.Equal((firstAtStart, secondAtStart), (host.Find(first).ActiveSelf, host.Find(second).ActiveSelf));

        host.Press("Button");
        Assert.Equal((firstOnClick, secondOnClick), (host.Find(first).ActiveSelf, host.Find(second).ActiveSelf));

        host.Press("Button"); // a second click changes nothing
        Assert.Equal((firstOnClick, secondOnClick), (host.Find(first).ActiveSelf, host.Find(second).ActiveSelf));
    }
}
