using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Rendering;
using Tharvel.Game.Common;
using Tharvel.Game.Dragon;
using Tharvel.Game.Hosting;
using Tharvel.Game;

namespace Tharvel.Bench;

/// <summary>A headless run of the game as <c>--headless</c> makes it, in a data folder of its own, with its error lines kept.</summary>
internal sealed class BenchSession : IDisposable
{
    private readonly bool _ownsDataDir;

    public BenchSession(string? scene, int seed, bool autoplay, string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "tharvel-bench-" + Guid.NewGuid().ToString("N"));
        Session = GameSession.Start(new SessionPlan(TharvelGame.Definition) { Scene = scene, Seed = seed, DataDir = dataDir, Autoplay = autoplay, Quiet = true });
        Session.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error) lock (Errors) Errors.Add(text);
        };
    }

    public GameSession Session { get; }
    public World World => Session.World;
    public List<string> Errors { get; } = [];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Session.Step();
    }

    /// <summary>The active scene and, in a playing scene, how far its encounter has gone: waves, warning, preview or dragon; "board" while the ranking board lies over it.</summary>
    public (string Scene, string Phase) Where()
    {
        var scene = World.Scenes.Active?.Name ?? "-";
        var director = World.FindObjectOfType<WarningDirector>();
        var phase = director switch
        {
            null when World.Scenes.Get(SceneNames.Ranking) is not null => "board",
            null => "-",
            { dragon_f: true } => "dragon",
            { d_f: true } => "preview",
            { sound_off: true } => "warning",
            _ => "waves",
        };
        return (scene, phase);
    }

    public void Dispose()
    {
        Session.Dispose();
        if (_ownsDataDir && Directory.Exists(Session.DataDir)) Directory.Delete(Session.DataDir, recursive: true);
    }
}

/// <summary>
/// A drawing device that draws nothing and keeps the size of the last frame: its commands, the quads
/// a window would draw for them (a text one a visible character, a triangle list one per two
/// triangles) and the canvas area its quads cover.
/// </summary>
internal sealed class CountingTarget : IDrawTarget
{
    public int Commands { get; private set; }

    public int Quads { get; private set; }

    public double QuadArea { get; private set; }

    public void Submit(DrawList frame)
    {
        Commands = frame.Count;
        Quads = 0;
        QuadArea = 0;
        foreach (ref readonly var command in frame.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Quad:
                    Quads++;
                    QuadArea += Math.Abs(command.Size.X * command.Size.Y);
                    break;
                case DrawKind.Text:
                    foreach (var ch in command.Text ?? "")
                        if (!char.IsWhiteSpace(ch)) Quads++;
                    break;
                case DrawKind.Triangles:
                    Quads += TriangleQuads(command.VertexCount);
                    break;
            }
        }
    }

    /// <summary>The quads a window draws for a triangle list of <paramref name="vertexCount"/> vertices: one per two triangles.</summary>
    public static int TriangleQuads(int vertexCount) => (vertexCount / 3 + 1) / 2;
}
