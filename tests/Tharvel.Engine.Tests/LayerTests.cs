using System.Reflection;

namespace Tharvel.Engine.Tests;

/// <summary>The engine's tests build on the engine alone, as a game of its own would.</summary>
public sealed class LayerTests
{
    [Theory]
    [InlineData("Tharvel.Services")]
    [InlineData("Tharvel.Game")]
    public void The_engine_tests_are_built_without_a_layer_above_the_engine(string layer)
    {
        var dependencies = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Assembly.GetExecutingAssembly().GetName().Name + ".deps.json"));
        Assert.DoesNotContain(layer, dependencies, StringComparison.Ordinal);
    }
}
