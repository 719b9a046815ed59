using Tharvel.Engine.Core;

namespace Tharvel.Services.Packages;

/// <summary>
/// A package being fetched off the frame loop. Its outcome is published on the frame loop by
/// <see cref="ContentPackages.Pump"/>: until then <see cref="IsDone"/> is false and nothing is
/// loaded or mounted, so game code never sees a half-finished package.
/// </summary>
public sealed class PackageRequest : IAsyncOperation
{
    private volatile float _progress;
    private string? _pendingError;
    private readonly List<string> _warnings = [];
    private Func<ContentPackage>? _pendingPackage;

    internal PackageRequest(string name, string location)
    {
        Name = name;
        Location = location;
    }

    public string Name { get; }

    public string Location { get; }

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1: the share of the package's bytes arrived (1 once done).</summary>
    public float Progress => IsDone ? 1f : _progress;

    /// <summary>Why the package did not load, or null when it did (or is not done yet).</summary>
    public string? Error { get; private set; }

    /// <summary>The loaded package once done without an error; null otherwise.</summary>
    public ContentPackage? Package { get; private set; }

    /// <summary>The package came from the cache, with no download.</summary>
    public bool FromCache { get; internal set; }

    internal void ReportProgress(float value) => _progress = Math.Clamp(value, 0f, 1f);

    /// <summary>What went wrong on the way without failing the request (a damaged cache entry fetched again).</summary>
    internal IReadOnlyList<string> Warnings => _warnings;

    internal void Fail(string error) => _pendingError = error;

    internal void Warn(string warning) => _warnings.Add(warning);

    internal void Succeed(Func<ContentPackage> load) => _pendingPackage = load;

    internal void Publish()
    {
        Error = _pendingError;
        if (Error is null && _pendingPackage is not null) Package = _pendingPackage();
        IsDone = true;
    }
}
