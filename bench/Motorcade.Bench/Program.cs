/*
 * Runs the benchmark named by the first argument, dispatch when there is none, and exits with 2
 * for an unknown name.
 */
using Motorcade.Bench;

// dotnet run -c Release --project bench/Motorcade.Bench -- [dispatch|sim]
string which = args.Length > 0 ? args[0] : "dispatch";
switch (which)
{
    case "dispatch":
        DispatchBench.Run(Console.Out);
        return 0;
    case "sim":
        SimBench.Run(Console.Out);
        return 0;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}'; try: dispatch, sim");
        return 2;
}
