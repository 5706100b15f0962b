using Empinada.Bench;
using Empinada.Cli;

// Scenario benches: each runs real parts of the game, the engine or the services and prints its figures.
return CommandLine.Run(args, "Empinada.Bench", CommandLine.Discover<ICommand>(typeof(EngineBench).Assembly).ToList(), fallback: null,
    "usage: Empinada.Bench NAME [options]   (Empinada.Bench NAME --help lists a bench's options)");
