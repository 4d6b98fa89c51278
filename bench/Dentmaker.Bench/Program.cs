using System.Reflection;
using Dentmaker.Bench;

// Frame-loop figures of the real main scene, headless, and of the physics library beside it.
// Usage: dotnet run -c Release --project bench/Dentmaker.Bench -- [scenario ...] [frames] [--seconds S] [--seed N]
// Without scenario names every default scenario runs; "list" names them all.
var scenarios = typeof(IBenchScenario).Assembly.GetTypes()
    .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(IBenchScenario).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
    .Select(t => (IBenchScenario)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name, StringComparer.Ordinal)
    .ToList();

var names = new List<string>();
int frames = 6000, seconds = 600, seed = 1;
for (var i = 0; i < args.Length; i++)
{
    var a = args[i];
    if (a is "--seconds" or "--seed" or "--frames")
    {
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out var v) || v < 0)
            return Fail($"{a} needs a whole number");
        i++;
        if (a == "--seconds") seconds = v; else if (a == "--seed") seed = v; else frames = v;
    }
    else if (int.TryParse(a, out var f) && f > 0) frames = f;
    else if (a is "list" or "--help" or "-h")
    {
        foreach (var s in scenarios) Console.WriteLine($"{s.Name,-12} {(s.RunsByDefault ? "" : "(only by name) ")}{s.Description}");
        return 0;
    }
    else names.Add(a);
}

var chosen = new List<IBenchScenario>();
foreach (var name in names)
{
    var s = scenarios.FirstOrDefault(x => x.Name == name);
    if (s == null) return Fail($"no scenario named \"{name}\"; \"list\" names them");
    chosen.Add(s);
}
if (chosen.Count == 0) chosen.AddRange(scenarios.Where(s => s.RunsByDefault));

var context = new BenchContext { Frames = frames, Seconds = seconds, Seed = seed };
foreach (var s in chosen)
{
    Console.WriteLine($"== {s.Name}: {s.Description}");
    s.Run(context);
    GC.Collect();
}
return 0;

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
