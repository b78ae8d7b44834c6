/*
 * Finds the concrete IBenchmark types of this assembly by reflection, so a new one needs a
 * parameterless constructor and no registration, then runs the chosen ones in ordinal name order.
 */
using System.Reflection;
using Bench;

// dotnet run -c Release --project bench [-- NAME ...] [--data-dir DIR]   runs the named benchmarks, or all of them.
var argList = args.ToList();
// The constructor gets the list itself, and args is rebuilt from it afterwards, so name matching
// sees what it left there.
using var dataFolder = new BenchDataFolder(argList);
args = argList.ToArray();
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

// An unknown name is ignored as long as another one matches.
var wanted = args.Length == 0 ? all.Where(b => !b.OnlyByName).ToList() : all.Where(b => args.Contains(b.Name)).ToList();
if (wanted.Count == 0)
{
    Console.Error.WriteLine($"no benchmark named {string.Join(", ", args)}; have: {string.Join(", ", all.Select(b => b.Name))}");
    return 1;
}

bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
foreach (var b in wanted)
{
    if (b.NeedsWindow && !hasDisplay)
    {
        Console.WriteLine($"{b.Name}: skipped, no display (run under xvfb-run)");
        continue;
    }
    Console.WriteLine($"== {b.Name}");
    b.Run(Console.Out);
}
return 0;
