/*
 * Passes the arguments to the runner and exits with its result.
 */
using SirenCity.Bench;

return BenchRunner.Run(args);
