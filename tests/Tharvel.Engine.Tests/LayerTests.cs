using System.Reflection;
using Tharvel.Engine.Core;

namespace Tharvel.Engine.Tests;

/// <summary>The engine stands under the game and the window: neither it nor its tests build on them.</summary>
public sealed class LayerTests
{
    [Fact]
    public void The_engine_uses_neither_the_game_nor_MonoGame() =>
        Assert.DoesNotContain(typeof(World).Assembly.GetReferencedAssemblies(), reference => reference.Name is "Tharvel.Game" or "MonoGame.Framework");

    [Fact]
    public void The_engine_tests_are_built_without_the_game()
    {
        var dependencies = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Assembly.GetExecutingAssembly().GetName().Name + ".deps.json"));
        Assert.DoesNotContain("Tharvel.Game", dependencies, StringComparison.Ordinal);
    }
}
