using Kelvora.ServicesBench;

// A small load client of the shared services API: each scenario starts the server in a process of
// its own (this program with "serve"), loads it over loopback and prints what it measured.
//   reads [rows] [clients] [seconds]       leaderboard pages on a board of that many rows
//   writers [clients] [seconds]             score reports, each client its own account
//   sign-ins [count] [addresses] [clients]  sign-ins from many loopback addresses
//   connections [count] [addresses]         idle connections opened and held
//   holders [hosts] [per host] [seconds]   idle connections held past the cap while a player signs in
//   refusals [clients] [seconds] [rate]    one address far over its allowance, beside /healthz (rate 0: as fast as answered)
//   ordinary [count]                        a score report and a page read on the local store, in process
//   serve DIR open|default                  the server under load (started by the scenarios)
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out int v) ? v : fallback;
return args.FirstOrDefault() switch
{
    "serve" => await Serve.Run(args[1], args.Length > 2 && args[2] == "open"),
    "reads" => await Reads.Run(Arg(1, 200_000), Arg(2, 32), Arg(3, 10)),
    "writers" => await Writers.Run(Arg(1, 50), Arg(2, 20)),
    "sign-ins" => await SignIns.Run(Arg(1, 3000), Arg(2, 300), Arg(3, 32)),
    "connections" => await Connections.Run(Arg(1, 19_500), Arg(2, 300)),
    "holders" => await Holders.Run(Arg(1, 40), Arg(2, 64), Arg(3, 45)),
    "refusals" => await Refusals.Run(Arg(1, 32), Arg(2, 5), Arg(3, 0)),
    "ordinary" => await Ordinary.Run(Arg(1, 2000)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: reads|writers|sign-ins|connections|holders|refusals|ordinary [numbers...]  (see Program.cs)");
    return 2;
}
