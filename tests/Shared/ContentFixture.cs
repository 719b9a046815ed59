using System.Buffers.Binary;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Core;
using Tharvel.Engine;

namespace Tharvel.Tests;

/// <summary>
/// A content folder of its own under the temporary folder: scene and prefab files written by the
/// test, two sprites ("plain" 8×8 and the two-cell sheet "sheet") and one sound ("beep").
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        foreach (var folder in (string[])["scenes", "prefabs", "sprites", "sounds"]) Directory.CreateDirectory(System.IO.Path.Combine(Root, folder));
        WritePng("plain", 8, 8);
        WritePng("sheet", 32, 16);
        File.WriteAllText(System.IO.Path.Combine(Root, "sprites", "sheet.json"), """{ "cell": [16, 16] }""");
        WriteWav("beep");
        Content = new ContentLibrary(Root);
        Source = new SceneFileSource(Content, [typeof(World).Assembly, typeof(ContentFixture).Assembly]);
    }

    public string Root { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tharvel-scenes-" + Guid.NewGuid().ToString("N"));

    public ContentLibrary Content { get; }

    public SceneFileSource Source { get; }

    public ContentFixture Scene(string name, string text) => Write("scenes", name, text);

    public ContentFixture Prefab(string name, string text) => Write("prefabs", name, text);

    /// <summary>A world of its own whose logged errors go to <paramref name="errors"/>.</summary>
    public static World NewWorld(ISceneSource scenes, ContentLibrary content, List<string> errors)
    {
        var log = new Log { EchoToConsole = false };
        log.Written += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        return WorldBuilder.Build(new WorldSettings { Scenes = scenes, Content = content, Log = log });
    }

    public World NewWorld(List<string> errors) => NewWorld(Source, Content, errors);

    /// <summary>Loads the scene into a fresh world the way a game does and returns it, built.</summary>
    public Scene Load(string name)
    {
        var errors = new List<string>();
        var world = NewWorld(errors);
        world.Scenes.Load(name);
        world.Step();
        Assert.Empty(errors);
        return world.Scenes.Get(name)!;
    }

    /// <summary>The message of the load error of the scene.</summary>
    public string Errors(string name) => Assert.Throws<SceneLoadException>(() => Source.Prepare(name)).Message;

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private ContentFixture Write(string folder, string name, string text)
    {
        File.WriteAllText(System.IO.Path.Combine(Root, folder, name + ".jsonc"), text);
        return this;
    }

    /// <summary>The signature and the size of the image header: all the content library reads of a PNG.</summary>
    private void WritePng(string name, int width, int height)
    {
        var bytes = new byte[24];
        ((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(System.IO.Path.Combine(Root, "sprites", name + ".png"), bytes);
    }

    /// <summary>A tenth of a second of silent 16-bit mono PCM.</summary>
    private void WriteWav(string name)
    {
        const int rate = 8000, dataBytes = rate / 10 * 2;
        using var w = new BinaryWriter(File.Create(System.IO.Path.Combine(Root, "sounds", name + ".wav")));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
    }
}
