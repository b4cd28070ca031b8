/*
 * Picks one benchmark by the first command-line argument and hands it the rest, and the int that
 * benchmark returns becomes the process exit code. A missing or unknown name ends in the usage
 * text and exit code 2. The relay benchmark also comes back through here: it starts child
 * processes of this same program whose first argument is again "relay", followed by a switch such
 * as --drive that selects the child's role.
 */
using Zorvex.Bench.Cluster;
using Zorvex.Bench.Engine;
using Zorvex.Bench.Hardening;
using Zorvex.Bench.Match;
using Zorvex.Bench.Pacing;
using Zorvex.Bench.Relay;
using Zorvex.Bench.Window;

// The length test must come first, since args[0] throws on an empty array. With a name alone,
// args[1..] is an empty array, so the benchmark falls back to its defaults; "relay --rooms 50"
// passes on ["--rooms", "50"]. Names match case-sensitively, and renaming "relay" here would also
// break DriverProcess.Start, which passes that word.
return args.Length == 0 ? Usage() : args[0] switch
{
    "relay" => RelayBenchmark.Run(args[1..]),
    "engine" => EngineBenchmark.Run(args[1..]),
    "match" => MatchBenchmark.Run(args[1..]),
    "pacing" => PacingBenchmark.Run(args[1..]),
    "window" => WindowBenchmark.Run(args[1..]),
    "blank-scene" => BlankScene.Run(args[1..]),
    "junk" => JunkFloodBenchmark.Run(args[1..]),
    "signin" => SignInFloodBenchmark.Run(args[1..]),
    "memory" => MemoryBurstBenchmark.Run(args[1..]),
    "cluster" => ClusterBenchmark.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    // The closing quotes set the indentation stripped from every line, so no text may start left
    // of them. The default of 1000 rooms repeats RelayBenchmark.DefaultRoomsPerDriver and has to
    // be changed with it.
    Console.Error.WriteLine("""
        usage: Zorvex.Bench <benchmark> [options]
          engine [--frames N]           engine frame step: 200 objects, 20 sensors, 10 routines; fps and bytes per frame
          match [--matches N] [--difficulty Easy|Medium|Hard]   headless bot matches played by the autopilot; fps and bytes per quiet frame
          pacing [--seconds S] [--runs N] [--only A,B] [--game PATH]   CPU of the game window per wall second on every screen left alone
                                        (sign-in card, arena, lobby, room, shop, stats, settings, pause, tutorial) against
                                        a blank scene at 60 frames a second, under X (Xvfb if no DISPLAY)
          window [--runs N] [--seconds S] [--build published|dotnet]   game window (a bot match) against a blank MonoGame scene with
                                        as many sprites, both built alike (published self-contained and native, by default),
                                        alternated under X (Xvfb if no DISPLAY): frame p50/p99, start-up and memory (with where it
                                        lies), and their ratios
          blank-scene --sprites N --seconds S --stats FILE   the blank scene alone (the window benchmark runs it)
          relay --rooms N --seconds S [--rooms-per-driver R]   room server relay latency and allocations against a plain LiteNetLib
                                        echo server, each server's clients in client processes of their own (R rooms each, default 1000)
          junk [--seconds S] [--threads T] [--ungated]   a bystander room's state updates per second, quiet and under a junk UDP flood
          signin [--seconds S] [--flooders N]   a token holder's save latency, quiet and under a sign-in flood from rotating addresses
          memory [--rooms N] [--rounds R] [--seconds S] [--only A,B]   the room server's resident memory after rounds of N rooms filled and
                                        closed, per garbage-collector setting (server, conserve, heap limit, two heaps, workstation)
          cluster [--pairs N] [--rate P] [--servers 2|3] [--capacity]   random-join and friend-join time through a cluster
                                        against one server in single mode at the same load (PostgreSQL and Redis of the
                                        test scripts); with --capacity also the rooms one process relays at p99 under 5 ms
        """);
    // Same code as RelayBenchmark.Run returns for out-of-range options.
    return 2;
}
