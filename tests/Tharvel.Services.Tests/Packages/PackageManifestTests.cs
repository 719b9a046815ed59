/*
 * Covers the manifest that lists packages with their hashes, variants and dependencies. Rules
 * about the list are tested by constructing a manifest directly, and rules about text and size by
 * parsing JSON; both refuse with a PackageException. Dependency queries are checked for their
 * order, and large generated manifests for being accepted or refused quickly.
 */
using System.Diagnostics;
using System.Text;
using Tharvel.Services.Packages;

namespace Tharvel.Services.Tests.Packages;

public sealed class PackageManifestTests
{
    /// <summary>
    /// A well-formed hash of 64 hex digits, so a test about another rule doesn't fail on the hash.
    /// </summary>
    private static readonly string H = new('a', 64);

    /// <summary>
    /// Makes an entry without a variant, leaving only the name and the dependencies to matter.
    /// </summary>
    private static PackageEntry P(string name, params string[] dependencies) => new(name, H, null, dependencies);

    [Fact]
    public void Every_dependency_comes_after_its_own_in_the_manifests_order()
    {
        // top needs d1 and d2, and both need d0. So d0 comes first and only once, then d1 and d2
        // as listed, and top itself is left out. A name the manifest doesn't list gives an empty
        // result, not an exception.
        var manifest = new PackageManifest("Android", [P("top", "d1", "d2"), P("d1", "d0"), P("d2", "d0"), P("d0"), P("alone")]);
        Assert.Equal(["d0", "d1", "d2"], manifest.AllDependenciesOf("top"));
        Assert.Equal(["d0"], manifest.AllDependenciesOf("d2"));
        Assert.Empty(manifest.AllDependenciesOf("alone"));
        Assert.Empty(manifest.AllDependenciesOf("not listed"));
    }

    [Fact]
    public void Variants_hashes_and_dependencies_survive_the_json_text()
    {
        var manifest = new PackageManifest("Android", [new("chars.hd", H, "hd", ["base"]), new("chars.sd", new string('b', 64), "sd", ["base"]), P("base")]);
        var read = PackageManifest.Parse(manifest.ToJson());
        Assert.Equal("Android", read.Platform);
        Assert.Equal(["chars.hd", "chars.sd"], read.PackagesWithVariant);
        Assert.Equal(new string('b', 64), read.HashOf("chars.sd"));
        Assert.Null(read.HashOf("other"));
        Assert.Equal(["base"], read.AllDependenciesOf("chars.hd"));
    }

    /// <summary>
    /// Each row breaks one rule, and its first value must appear in the message. A package
    /// depending on itself counts as a circle; 64 times 'g' has the right length but isn't hex; and
    /// the name 'chars.hd' doesn't agree with the variant 'sd'.
    /// </summary>
    public static TheoryData<string, PackageEntry[]> BrokenManifests() => new()
    {
        { "circle", [P("a", "b"), P("b", "c"), P("c", "a")] },
        { "circle", [P("a", "a")] },
        { "does not list", [P("a", "missing")] },
        { "listed twice", [P("a"), P("a")] },
        { "hash", [new("a", "ABC", null, [])] },
        { "hash", [new("a", new string('g', 64), null, [])] },
        { "variant", [new("chars.hd", H, "sd", [])] },
        { "plain package name", [P("../a")] },
        { "plain package name", [P("a/b")] },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void A_manifest_that_breaks_a_rule_is_refused_with_the_reason(string reason, PackageEntry[] packages)
    {
        var e = Assert.Throws<PackageException>(() => new PackageManifest("Android", packages));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{ \"platform\": \"Android\" }")]
    [InlineData("{ \"platform\": \"Android\", \"packages\": [ { \"name\": 5 } ] }")]
    [InlineData("{ \"platform\": \"Android\", \"packages\": [ { \"name\": \"a\", \"hash\": null } ] }")]
    public void Text_that_is_not_a_manifest_is_a_package_error(string json)
    {
        Assert.Throws<PackageException>(() => PackageManifest.Parse(Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>
    /// Lifts the limits so that the large inputs reach the dependency walk. Passing null instead
    /// applies the defaults, which the refusal messages show: 1048576 for the text, 1000 packages
    /// and a depth of 64.
    /// </summary>
    private static readonly ManifestLimits Open = new(int.MaxValue, int.MaxValue, int.MaxValue);

    [Theory]
    [InlineData("chain 200000", false, "more than the 1048576 a manifest may have")]
    [InlineData("chain 10000", false, "more than the 1048576 a manifest may have")]
    [InlineData("chain 900", false, "nest more than 64 deep")]
    [InlineData("siblings 5000", false, "more than 1000 packages")]
    [InlineData("padded 2000000", false, "more than the 1048576 a manifest may have")]
    [InlineData("circle", false, "go round in a circle: a → b → c → a")]
    [InlineData("chain 50000", true, null)]
    [InlineData("siblings 50000", true, null)]
    [InlineData("circle", true, "go round in a circle")]
    public void A_hostile_manifest_is_judged_within_a_second_in_one_pass(string kind, bool openLimits, string? refusal)
    {
        // Built before the clock starts, so only parsing and the dependency query are timed.
        var json = PackageSet.HostileManifest(kind);
        var clock = Stopwatch.StartNew();

        var outcome = Record.Exception(() =>
        {
            var manifest = PackageManifest.Parse(json, openLimits ? Open : null);
            var top = manifest.Packages[0].Name;
            // The first package must reach all the others, so 50000 packages give 49999
            // dependencies. A failed check here is recorded as an exception as well, and then
            // fails the test below.
            Assert.Equal(manifest.Packages.Count - 1, manifest.AllDependenciesOf(top).Count);
        });

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"took {clock.Elapsed.TotalMilliseconds} ms");
        if (refusal is null) Assert.Null(outcome);
        else Assert.Contains(refusal, Assert.IsType<PackageException>(outcome).Message);
    }

    [Fact]
    public void A_manifest_at_its_limits_is_read()
    {
        // A chain of 20 runs from p0 to p19 and has 19 links, which just fits the 20 and the 19.
        // One more package goes over, so the limits themselves are still allowed.
        var limits = new ManifestLimits(64 * 1024, 20, 19);
        var manifest = PackageManifest.Parse(PackageSet.HostileManifest("chain 20"), limits);
        Assert.Equal(19, manifest.AllDependenciesOf("p0").Count);
        Assert.Equal(["p19"], manifest.AllDependenciesOf("p18"));
        Assert.Throws<PackageException>(() => PackageManifest.Parse(PackageSet.HostileManifest("chain 21"), limits));
    }
}
