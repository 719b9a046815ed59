using System.Reflection;

namespace Tharvel.Game.Tests.Hosting;

/// <summary>
/// The hosting code stays readable at its call sites: no method or constructor of its types takes
/// more than five parameters. A positional record's constructor counts like any other: what would
/// need more is a plan of named parts.
/// </summary>
public sealed class HostingShapeTests
{
    private const int MostParameters = 5;

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void No_method_or_constructor_in_hosting_takes_more_than_five_parameters()
    {
        string[] crowded =
        [
            .. from type in typeof(GameSession).Assembly.GetTypes()
            where type.Namespace == typeof(GameSession).Namespace
            from method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared))
            let count = method.GetParameters().Length
            where count > MostParameters
            select $"{type.FullName}.{method.Name}: {count} parameters",
        ];

        Assert.True(crowded.Length == 0, string.Join('\n', crowded));
    }
}
