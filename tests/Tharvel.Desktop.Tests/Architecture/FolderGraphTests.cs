using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tharvel.Desktop.Tests.Architecture;

/// <summary>
/// Inside each assembly every folder is its namespace, and the folders use each other in one
/// direction: read from the sources, a folder uses another when one of its files has a using of it
/// (the project's global usings count for every file), names one of its types by a qualified name, or
/// names a type of a namespace around its own, which it sees without a using.
/// </summary>
public sealed partial class FolderGraphTests
{
    public static TheoryData<string> Assemblies => ["Tharvel.Engine", "Tharvel.Services", "Tharvel.Game", "Tharvel.Desktop"];

    /// <summary>
    /// The circles reviewed and kept, as the uses that lie on them. The game's hero, skeletons and
    /// dragon name each other's classes in its design: the hero holds the dragon's breath and reads the
    /// round curtain, the skeletons hurt the hero and credit its score, the dragon's director holds the
    /// spawners and reads the hero's start banner, the preview strips read the director, the dragon
    /// credits the score. Any other use that closes a circle fails.
    /// </summary>
    private static readonly Dictionary<string, string[]> KeptCircles = new()
    {
        ["Tharvel.Game"] = ["Dragon → Enemies", "Dragon → Player", "Enemies → Dragon", "Enemies → Player", "Player → Dragon"],
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Each_folder_is_its_namespace(string assembly)
    {
        var project = Project.Read(assembly);
        var wrong = project.Files
            .Where(f => f.Namespace != project.NamespaceOf(f.Folder))
            .Select(f => $"{f.Path}: namespace {f.Namespace ?? "(none)"}, its folder's is {project.NamespaceOf(f.Folder)}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Folders_use_each_other_without_a_circle(string assembly)
    {
        var project = Project.Read(assembly);
        var uses = project.Uses();
        var onCircles = Circles(uses.Keys.Select(e => e.From).Concat(uses.Keys.Select(e => e.To)).Distinct(), uses.Keys);
        var found = onCircles.SelectMany(circle => circle.Edges).Select(e => $"{Short(project, e.From)} → {Short(project, e.To)}").Order(StringComparer.Ordinal).ToList();
        var kept = KeptCircles.GetValueOrDefault(assembly, []).Order(StringComparer.Ordinal).ToList();
        if (found.SequenceEqual(kept)) return;

        var report = onCircles.Select(circle =>
            $"circle of {string.Join(", ", circle.Folders.Select(f => Short(project, f)))}:\n" +
            string.Join('\n', circle.Edges.Select(e => $"  {Short(project, e.From)} → {Short(project, e.To)} ({uses[e]})")));
        Assert.Fail($"{assembly}: the folders' uses on circles differ from the reviewed ones.\n" +
            $"Reviewed: {(kept.Count == 0 ? "none" : string.Join("; ", kept))}\n{string.Join('\n', report)}");
    }

    private static string Short(Project project, string ns) => ns == project.Root ? "(root)" : ns[(project.Root.Length + 1)..];

    private sealed record Circle(IReadOnlyList<string> Folders, IReadOnlyList<(string From, string To)> Edges);

    // Tarjan's strongly connected components of more than one namespace, each with the uses inside it.
    private static List<Circle> Circles(IEnumerable<string> nodes, IEnumerable<(string From, string To)> edges)
    {
        var next = edges.ToLookup(e => e.From, e => e.To);
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var circles = new List<Circle>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            foreach (var w in next[v])
            {
                if (!index.TryGetValue(w, out var seen)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (stack.Contains(w)) low[v] = Math.Min(low[v], seen);
            }
            if (low[v] != index[v]) return;
            var members = new List<string>();
            string popped;
            do { popped = stack.Pop(); members.Add(popped); } while (popped != v);
            if (members.Count == 1) return;
            members.Sort(StringComparer.Ordinal);
            circles.Add(new Circle(members, [.. edges.Where(e => members.Contains(e.From) && members.Contains(e.To)).OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal)]));
        }
        foreach (var node in nodes.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(node)) Visit(node);
        return circles;
    }

    private sealed record SourceFile(string Path, string Folder, string? Namespace, string Text, IReadOnlyList<string> Usings);

    private sealed partial record Project(string Root, string Directory, IReadOnlyList<string> GlobalUsings, IReadOnlyList<SourceFile> Files)
    {
        public static Project Read(string assembly)
        {
            var directory = System.IO.Path.Combine(RepositoryRoot, "src", assembly);
            var globals = XDocument.Load(System.IO.Path.Combine(directory, assembly + ".csproj"))
                .Descendants("Using").Select(u => (string)u.Attribute("Include")!).ToList();
            var files = System.IO.Directory.EnumerateFiles(directory, "*.cs", SearchOption.AllDirectories)
                .Select(path => System.IO.Path.GetRelativePath(directory, path).Replace('\\', '/'))
                .Where(path => !path.StartsWith("bin/", StringComparison.Ordinal) && !path.StartsWith("obj/", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .Select(path =>
                {
                    var text = File.ReadAllText(System.IO.Path.Combine(directory, path));
                    var folder = System.IO.Path.GetDirectoryName(path)!.Replace('\\', '/');
                    var ns = NamespaceLine().Match(text) is { Success: true } m ? m.Groups[1].Value : null;
                    return new SourceFile(path, folder, ns, text, [.. UsingLine().Matches(text).Select(u => u.Groups[1].Value)]);
                })
                .ToList();
            return new Project(assembly, directory, globals, files);
        }

        /// <summary>The namespace of a folder: the assembly's, then each folder's name with a capital first letter (player/ holds Tharvel.Game.Player).</summary>
        public string NamespaceOf(string folder) =>
            folder.Length == 0 ? Root : Root + "." + string.Join('.', folder.Split('/').Select(s => char.ToUpperInvariant(s[0]) + s[1..]));

        /// <summary>Each use of one namespace of the assembly by another, with one file that makes it.</summary>
        public Dictionary<(string From, string To), string> Uses()
        {
            var namespaces = Files.Where(f => f.Namespace is not null).Select(f => f.Namespace!).ToHashSet(StringComparer.Ordinal);
            var types = Files.Where(f => f.Namespace is not null)
                .SelectMany(f => TypeDeclaration().Matches(f.Text).Select(t => (f.Namespace!, t.Groups[1].Value)))
                .ToHashSet();
            var uses = new Dictionary<(string, string), string>();
            foreach (var file in Files)
            {
                if (file.Namespace is not { } from) continue;
                foreach (var name in file.Usings.Concat(GlobalUsings))
                    if (Longest(name, namespaces) is { } to && to != from) uses.TryAdd((from, to), file.Path);
                foreach (var to in namespaces)
                    if (to != from && (NamesATypeOf(file, to, types) || (from.StartsWith(to + ".", StringComparison.Ordinal) && NamesATypeAround(file, to, types))))
                        uses.TryAdd((from, to), file.Path);
            }
            return uses;
        }

        // The namespace a using names: itself, or for a using static the one its type is in.
        private static string? Longest(string name, HashSet<string> namespaces)
        {
            for (var n = name; n.Length > 0; n = n.Contains('.', StringComparison.Ordinal) ? n[..n.LastIndexOf('.')] : "")
                if (namespaces.Contains(n)) return n;
            return null;
        }

        // A qualified type name such as Replays.RunTracker, resolved the way the compiler does: from the
        // file's own namespace or any namespace around it.
        private static bool NamesATypeOf(SourceFile file, string target, HashSet<(string, string)> types)
        {
            for (var around = file.Namespace!; ; around = around[..around.LastIndexOf('.')])
            {
                var relative = target.StartsWith(around + ".", StringComparison.Ordinal) ? target[(around.Length + 1)..] : null;
                if (relative is not null)
                    foreach (Match m in Regex.Matches(file.Text, @"(?<![\w.])" + Regex.Escape(relative) + @"\.([A-Z]\w*)"))
                        if (types.Contains((target, m.Groups[1].Value))) return true;
                if (!around.Contains('.', StringComparison.Ordinal)) break;
            }
            foreach (Match m in Regex.Matches(file.Text, @"(?<![\w.])(?:global::)?" + Regex.Escape(target) + @"\.([A-Z]\w*)"))
                if (types.Contains((target, m.Groups[1].Value))) return true;
            return false;
        }

        // A type of an enclosing namespace (Tharvel.Engine's WorldBuilder, seen from Tharvel.Engine.Core) by its bare name.
        private static bool NamesATypeAround(SourceFile file, string around, HashSet<(string, string)> types)
        {
            foreach (Match m in Regex.Matches(file.Text, @"(?<![\w.])[A-Z]\w*"))
                if (types.Contains((around, m.Value))) return true;
            return false;
        }

        [GeneratedRegex(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
        private static partial Regex NamespaceLine();

        // using X; using static X.T; using A = X.T; (global ones too)
        [GeneratedRegex(@"^(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
        private static partial Regex UsingLine();

        // A type declared at the top of a file (its namespace's), not one nested in another.
        [GeneratedRegex(@"^(?:(?:public|internal|file|sealed|static|abstract|partial|readonly|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>?,\s\[\]]+?)\s+([A-Z]\w*)", RegexOptions.Multiline)]
        private static partial Regex TypeDeclaration();
    }

    private static string RepositoryRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tharvel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Tharvel.slnx at or above '{AppContext.BaseDirectory}'.");
    }
}
