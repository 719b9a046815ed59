/*
 * Picks a benchmark by the first command-line word and makes its result the exit code of the
 * process. The remaining words go to the chosen benchmark, usually after Arguments.Parse has
 * turned them into named options. With no word, or an unknown one, Usage prints the list of
 * commands.
 */
using Tharvel.Bench;

// Commands of the benchmark runner; each prints a Markdown table or a short report.
var command = args.Length > 0 ? args[0] : "help";
// The length check matters for an empty command line, where slicing from 1 would throw. "play
// --runs 3" leaves "--runs" and "3".
var rest = args.Length > 1 ? args[1..] : [];
// The store command gets its words unparsed because it takes bare board sizes, not named options.
// A new command needs an arm here and a line in the text of Usage.
return command switch
{
    "play" => PlayBench.Run(Arguments.Parse(rest)),
    "loads" => SceneLoadBench.Run(Arguments.Parse(rest)),
    "store" => StoreBench.Run(rest),
    "soak" => Soak.Run(Arguments.Parse(rest)),
    "window" => WindowBench.Run(Arguments.Parse(rest)),
    "flashes" => FlashBench.Run(Arguments.Parse(rest)),
    "colours" => ColourBench.Run(Arguments.Parse(rest)),
    "allocs" => AllocationHunt.Run(Arguments.Parse(rest)),
    "ranking" => RankingLoad.Run(Arguments.Parse(rest)),
    "verifiers" => VerifierBench.Run(Arguments.Parse(rest)),
    "hostile" => HostileReplayBench.Run(Arguments.Parse(rest)),
    "fresh-verifiers" => FreshVerifierBench.Run(Arguments.Parse(rest)),
    _ => Usage(),
};

// Also reached by "help", which has no arm of its own and falls through to the default.
static int Usage()
{
    // Write adds no line end, so the empty line before the closing quotes supplies the final one.
    Console.Out.Write("""
        Tharvel benchmarks (run the Release build pinned to one core, e.g. taskset -c 2):
          play   [--runs N]             headless frames per second and bytes allocated per frame, by scene and phase
          loads  [--runs N]             load time of every scene of content/scenes
          store  [SIZES...]             the local ranking store: top-30 query and save on boards of these sizes (default 1000 1000000)
          soak   [--frames N] [--seed N] autoplay through the game loop; errors, live objects, heap, save file
          window [--runs N] [--paced-seconds N] [--floor same|squares]  under a display (Xvfb): the game's frame against a plain MonoGame sprite program drawing the same quads
          flashes [--seed N] [--parallel N]  under a display (Xvfb): autoplayed runs through every scene in the window, each frame read back; the worst second of flashes and red flashes of each scene
          colours [--scene S] [--seed N] [--out DIR]  under a display (Xvfb): screenshots of the four skeleton kinds, the hearts and the hurt tint, each also as seen with protanopia, deuteranopia and tritanopia
          ranking [--devices N] [--seconds N] [--processes 1,4] [--records N]  simulated devices against the ranking server on loopback (server/run-local.sh), with each number of server processes, on a board of N made-up records
          verifiers [--workers 1,4] [--runs N] [--frames N]  the ranking server's verifier workers judging one recorded Endless run sent by N players (needs the game's Release build)
          hostile [--files N]           the game's --verify against every hostile replay of the tests' table (time, peak memory), and a long-lived --verify - after N of them (needs the game's Release build)
          fresh-verifiers [--runs N] [--checks N] [--seed N]  a fresh --verify - judging one Endless run again and again: frames a second from its second check, as the ranking server's worker starts it and otherwise (needs the game's Release build)
          allocs [--scene S] [--seed N] [--frames N] [--autoplay 0|1]  the types that steady play allocates (sampled)

        """);
    // Differs from the 0 and 1 that benchmarks such as play and hostile return, so a script can
    // tell a mistyped command from a failed run.
    return 2;
}
