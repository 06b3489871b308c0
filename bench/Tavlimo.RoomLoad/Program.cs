/*
 * Parses the arguments, runs as worker, matching or coordinator, in that precedence, and exits
 * with that run's code, or 2 for bad arguments.
 */
using Tavlimo.RoomLoad;

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
return options.Worker ? await new Worker(options).RunAsync()
    : options.Matching > 0 ? await new Matching(options).RunAsync()
    : await new Coordinator(options).RunAsync();
