/*
 * Hands the process arguments to CommandLine.Run and returns its exit code.
 */
using Empinada.Cli;

return CommandLine.Run(args);
