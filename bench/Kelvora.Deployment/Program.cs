using System.CommandLine;
using Kelvora.Deployment;

var faults = new Option<string[]>("--faults") { Description = $"Which faults to run (default: all): {string.Join(", ", Faults.Names)}", AllowMultipleArgumentsPerToken = true };
var root = new RootCommand("The scaled deployment on hosts of its own (network namespaces, as root): each fault on a fresh deployment, then the table of invariants") { faults };
root.SetAction(parsed =>
{
    if (NetworkHosts.Unavailable is { } why) { Console.Error.WriteLine($"Cannot make hosts here: {why}"); return 2; }
    var chosen = parsed.GetValue(faults) is { Length: > 0 } f ? f : Faults.Names;
    bool held = true;
    foreach (var fault in chosen)
    {
        var report = Faults.Run(fault, AppContext.BaseDirectory, line => Console.WriteLine($"  {line}"));
        Console.WriteLine(report);
        held &= report.Held;
    }
    return held ? 0 : 1;
});
return root.Parse(args).Invoke();
