namespace Tharvel.Release;

/// <summary>One file of a package: its path inside the package ('/' between folders), its bytes and whether it runs.</summary>
internal sealed record PackageFile(string Path, Func<Stream> Open, long Length, bool Executable);

/// <summary>
/// The files of one package, by path, written out in ordinal order of their paths so that the same
/// files make the same archive byte for byte.
/// </summary>
internal sealed class PackageTree
{
    private readonly SortedDictionary<string, PackageFile> _files = new(StringComparer.Ordinal);

    public IEnumerable<PackageFile> Files => _files.Values;

    /// <summary>Every folder that holds a file, parents before children.</summary>
    public IEnumerable<string> Folders()
    {
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in _files.Keys)
            for (var slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
                folders.Add(path[..slash]);
        return folders;
    }

    public bool Contains(string path) => _files.ContainsKey(path);

    public void AddFile(string path, string source, bool executable = false) =>
        Add(new PackageFile(path, () => File.OpenRead(source), new FileInfo(source).Length, executable));

    /// <summary>Adds a text file with the line ends of the system it is for (Unix's unless told), whatever system made it.</summary>
    public void AddText(string path, string text, bool executable = false, string lineEnd = "\n")
    {
        AddBytes(path, System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings(lineEnd)), executable);
    }

    public void AddBytes(string path, byte[] bytes, bool executable = false) =>
        Add(new PackageFile(path, () => new MemoryStream(bytes, writable: false), bytes.Length, executable));

    /// <summary>Adds every file under <paramref name="source"/> below <paramref name="path"/>, except those <paramref name="skip"/> names.</summary>
    public void AddFolder(string path, string source, Func<string, bool> executable, Func<string, bool>? skip = null)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = System.IO.Path.GetRelativePath(source, file).Replace(System.IO.Path.DirectorySeparatorChar, '/');
            if (skip?.Invoke(relative) == true) continue;
            AddFile(Join(path, relative), file, executable(relative));
        }
    }

    public static string Join(string folder, string path) => folder.Length == 0 ? path : $"{folder}/{path}";

    private void Add(PackageFile file)
    {
        if (file.Path.StartsWith('/') || file.Path.Split('/').Any(part => part is "" or "." or ".."))
            throw new ArgumentException($"'{file.Path}' is not a plain relative path inside a package");
        if (!_files.TryAdd(file.Path, file)) throw new InvalidOperationException($"'{file.Path}' is in the package twice");
    }
}
