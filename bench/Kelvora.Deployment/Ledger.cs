using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Kelvora.Services;
using Kelvora.Services.Api;
using Npgsql;

namespace Kelvora.Deployment;

/// <summary>
/// Writes through the proxy while a fault runs, as players would (a rising score, an event counted one step at a
/// time, a saved game per round), and keeps what the API acknowledged; afterwards the database must hold each
/// acknowledged write once: the best at least the highest acknowledged score, the event count no less than the
/// acknowledged steps and no more than those sent (a step written twice would show), every acknowledged save whole.
/// </summary>
public sealed class Ledger : IDisposable
{
    private const string Board = "leaderboard_rank_single";
    private const string Event = "ledger_steps";
    private readonly string _api;
    private readonly List<Account> _accounts = [];
    private readonly CancellationTokenSource _stop = new();
    private Task? _writing;

    public Ledger(string api, int accounts = 4)
    {
        _api = api;
        for (int i = 0; i < accounts; i++) _accounts.Add(new Account($"ledger{i}-{Random.Shared.Next(100_000)}", new HttpClient { BaseAddress = new Uri(api), Timeout = TimeSpan.FromSeconds(10) }));
    }

    public int Acknowledged => _accounts.Sum(a => a.AckedSteps + a.AckedSaves.Count + (a.AckedBest > 0 ? 1 : 0));
    public int Refused => _accounts.Sum(a => a.Refused);

    public void Start()
    {
        foreach (var a in _accounts) a.SignIn();
        _writing = Task.WhenAll(_accounts.Select(a => Task.Run(() => a.Write(_stop.Token))));
    }

    public void Stop()
    {
        _stop.Cancel();
        try { _writing?.GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
    }

    /// <summary>What in the database breaks the ledger's rule, one line per break; empty when all holds.</summary>
    public List<string> Check(string connection)
    {
        var breaks = new List<string>();
        using var db = new NpgsqlConnection(connection);
        db.Open();
        foreach (var a in _accounts)
        {
            if (a.Id == null) { breaks.Add($"{a.Name} never signed in"); continue; }
            long best = Scalar(db, "SELECT COALESCE(MAX(value), 0) FROM scores WHERE profile_id = @p AND board = @b", a.Id, Board);
            if (best < a.AckedBest || best > a.SentBest) breaks.Add($"{a.Name}: best {best}, acknowledged {a.AckedBest}, sent at most {a.SentBest}");
            long steps = Scalar(db, "SELECT COALESCE(MAX(count), 0) FROM events WHERE profile_id = @p AND event_id = @b", a.Id, Event);
            if (steps < a.AckedSteps || steps > a.SentSteps) breaks.Add($"{a.Name}: {steps} event steps stored, {a.AckedSteps} acknowledged, {a.SentSteps} sent");
            foreach (var (file, data) in a.AckedSaves)
            {
                using var read = new NpgsqlCommand("SELECT data FROM saves WHERE profile_id = @p AND file_name = @f", db);
                read.Parameters.AddWithValue("p", a.Id);
                read.Parameters.AddWithValue("f", file);
                var rows = new List<byte[]>();
                using (var reader = read.ExecuteReader()) while (reader.Read()) rows.Add((byte[])reader[0]);
                if (rows.Count != 1 || !rows[0].AsSpan().SequenceEqual(data)) breaks.Add($"{a.Name}: save {file} stored {rows.Count} times, or not as acknowledged");
            }
        }
        return breaks;
    }

    /// <summary>Ledger players whose row on the board's top page does not read the best the database holds.</summary>
    public List<string> PageBreaks(string connection)
    {
        var breaks = new List<string>();
        using var db = new NpgsqlConnection(connection);
        db.Open();
        foreach (var a in _accounts.Where(a => a.Id != null && a.AckedBest > 0))
        {
            long best = Scalar(db, "SELECT COALESCE(MAX(value), 0) FROM scores WHERE profile_id = @p AND board = @b", a.Id!, Board);
            try
            {
                string body = a.Http.GetStringAsync($"/v1/boards/{Board}?span=AllTime&start=TopScores&count=10").GetAwaiter().GetResult();
                var rows = System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("rows").EnumerateArray()
                    .Select(r => (Name: r.GetProperty("name").GetString(), Value: r.GetProperty("value").GetInt64())).ToList();
                if (!rows.Contains((a.Name, best))) breaks.Add($"{a.Name}: the page reads {string.Join(", ", rows)}, the database {best}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { breaks.Add($"{a.Name}: the page could not be read ({e.Message})"); }
        }
        return breaks;
    }

    private static long Scalar(NpgsqlConnection db, string sql, string profile, string key)
    {
        using var command = new NpgsqlCommand(sql, db);
        command.Parameters.AddWithValue("p", profile);
        command.Parameters.AddWithValue("b", key);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public void Dispose()
    {
        Stop();
        foreach (var a in _accounts) a.Http.Dispose();
        _stop.Dispose();
    }

    private sealed class Account(string name, HttpClient http)
    {
        public readonly string Name = name;
        public readonly HttpClient Http = http;
        public string? Id;
        private string? _token;
        public long SentBest, AckedBest;
        public int SentSteps, AckedSteps, Refused;
        public readonly List<(string File, byte[] Data)> AckedSaves = [];
        private int _saves;

        public void SignIn()
        {
            var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(ServicesApiContract.SecretBytes));
            for (int attempt = 0; attempt < 20; attempt++)
            {
                try
                {
                    using var response = Http.PostAsJsonAsync("/v1/sign-in", new SignInRequest(Name, secret)).GetAwaiter().GetResult();
                    if (response.IsSuccessStatusCode)
                    {
                        var account = response.Content.ReadFromJsonAsync<SignInResponse>(ServicesApiContract.Json).GetAwaiter().GetResult()!;
                        (Id, _token) = (account.Id, account.Token);
                        Http.DefaultRequestHeaders.Authorization = new("Bearer", _token);
                        return;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                Thread.Sleep(500);
            }
        }

        public async Task Write(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                long value = SentBest + 1;
                SentBest = value;
                if (await Send(HttpMethod.Post, $"/v1/boards/{Board}/scores", JsonContent.Create(new ScoreReport(value)))) AckedBest = value;
                SentSteps++;
                if (await Send(HttpMethod.Post, $"/v1/events/{Event}/steps", JsonContent.Create(new EventStepsReport(1)))) AckedSteps++;
                if (_saves < ServicesLimits.MaxSavesPerAccount - 2)
                {
                    string file = "ledger-" + _saves++;
                    byte[] data = RandomNumberGenerator.GetBytes(64);
                    var commit = new CommitRequest(data, "ledger", 1000, 0, 0, SaveConflictRule.UseLastKnownGood);
                    if (await Send(HttpMethod.Put, $"/v1/saves/{file}", JsonContent.Create(commit, options: ServicesApiContract.Json))) AckedSaves.Add((file, data));
                }
                try { await Task.Delay(700, stop); }
                catch (OperationCanceledException) { return; }
            }
        }

        /// <summary>Whether the API acknowledged it; a refusal or a failure leaves it unacknowledged, never retried here.</summary>
        private async Task<bool> Send(HttpMethod method, string path, HttpContent body)
        {
            try
            {
                using var request = new HttpRequestMessage(method, path) { Content = body };
                using var response = await Http.SendAsync(request);
                if (response.IsSuccessStatusCode) return true;
                Refused++;
                return false;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Refused++;
                return false;
            }
        }
    }
}
