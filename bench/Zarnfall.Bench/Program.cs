/*
 * Passes the command line to BenchRunner and returns its result as the exit code.
 */
using Zarnfall.Bench;

return BenchRunner.Run(args);
