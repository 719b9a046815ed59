using System.Reflection;
using System.Text.RegularExpressions;

namespace Tharvel.Tests;

/// <summary>
/// The tests' one naming style, a sentence with its words joined by underscores
/// (<c>A_frame_runs_its_phases_in_the_documented_order</c>), held in each test project that compiles this file.
/// </summary>
public sealed partial class TestNameTests
{
    [GeneratedRegex("^[A-Z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();

    [Fact]
    public void Every_test_of_this_project_is_named_as_a_sentence()
    {
        var misnamed =
            from type in Assembly.GetExecutingAssembly().GetTypes()
            from method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            where method.IsDefined(typeof(FactAttribute), inherit: true) && !Sentence().IsMatch(method.Name)
            select type.Name + "." + method.Name;
        Assert.Empty(misnamed);
    }
}
