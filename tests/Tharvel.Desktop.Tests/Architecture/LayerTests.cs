using System.Reflection;

namespace Tharvel.Desktop.Tests.Architecture;

/// <summary>Desktop → Game → Services → Engine: no assembly references one above it, and only the desktop host uses MonoGame.</summary>
public sealed class LayerTests
{
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Tharvel.Engine", ["Tharvel.Services", "Tharvel.Game", "Tharvel", "MonoGame.Framework"] },
        { "Tharvel.Services", ["Tharvel.Game", "Tharvel", "MonoGame.Framework"] },
        { "Tharvel.Game", ["Tharvel", "MonoGame.Framework"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void An_assembly_references_nothing_above_it(string assembly, string[] above)
    {
        // The desktop host (this test's reference) brings every layer in; the names are the built assemblies'.
        Assert.Equal("Tharvel", typeof(Program).Assembly.GetName().Name);
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.Empty(references.Intersect(above));
    }
}
