using Tharvel.Engine.Content;
using Tharvel.KitPrefabs;

// Writes the kit prefabs into content/prefabs/, or into the folder given.
var folder = args.Length > 0 ? args[0] : Path.Combine(ContentLibrary.FindRoot(), "prefabs");
foreach (var file in KitPrefabWriter.WriteAll(folder)) Console.WriteLine(file);
