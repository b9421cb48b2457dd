/*
 * Runs the bench named by the first argument; with none, or an unknown one, latency and then
 * serving run.
 */
using Cubby.Bench.Cast;

// dotnet run -c Release --project bench/Cubby.Bench.Cast [latency|serving|flood|standin N [refuse|flood]]
var mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "latency":
        await Latency.RunAsync();
        break;
    case "serving":
        await Serving.RunAsync();
        break;
    case "flood":
        await Flood.RunAsync();
        break;
    // Flood starts this program again with these arguments to get its TV process; any third
    // argument but "session" means a bare reader.
    case Flood.TvSwitch:
        await Flood.TvAsync(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2] == "session");
        break;
    case "standin":
        await StandIns.RunAsync(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1, args.Length > 2 ? args[2] : "");
        break;
    default:
        await Latency.RunAsync();
        await Serving.RunAsync();
        break;
}
