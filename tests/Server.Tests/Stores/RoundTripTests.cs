using System.Diagnostics;

namespace Server.Tests.Stores;

/// <summary>What a call costs PostgreSQL in round trips: each statement or batch the driver sends.</summary>
public sealed class RoundTripTests : IAsyncLifetime
{
    private readonly RawClient _c = new(postgres: true);

    public Task InitializeAsync() => PostgresCluster.Unavailable == null ? _c.StartAsync() : Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (PostgresCluster.Unavailable == null) await _c.DisposeAsync();
    }

    /// <summary>The driver's executions during one call: a statement or a batch each, a COMMIT sent alone too.</summary>
    private async Task<List<string>> Sent(Func<Task> call)
    {
        var sent = new List<string>();
        using var listener = new ActivityListener
        {
            ShouldListenTo = s => s.Name == "Npgsql",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
            ActivityStopped = a =>
            {
                var text = (a.GetTagItem("db.query.text") ?? a.GetTagItem("db.statement"))?.ToString() ?? a.DisplayName;
                lock (sent) sent.Add(text.ReplaceLineEndings(" "));
            },
        };
        ActivitySource.AddActivityListener(listener);
        await call();
        lock (sent) return [.. sent];
    }

    [PostgresFact]
    public async Task A_client_save_and_a_read_each_cost_four_round_trips()
    {
        var key = (await _c.Connect("guest-trips"))._requestKey;
        // Warm: the first calls of a connection prepare their statements.
        for (var i = 0; i < 6; i++)
        {
            _c.Now = _c.Now.AddSeconds(1);
            await _c.Post<AckParam>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "w" + i)] }, key);
            await _c.Post<AckParam>("GetItems", new GetItemsReq(), key);
        }
        _c.Now = _c.Now.AddSeconds(1);
        var save = await Sent(() => _c.Post<AckParam>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "x")] }, key));
        var read = await Sent(() => _c.Post<AckParam>("GetItems", new GetItemsReq(), key));
        // The lock with the session's read, the save, whether it wrote with the account, the presence and journal with the COMMIT.
        Assert.True(save.Count == 4, string.Join("; ", save));
        // The lock with the session's read, the items, whether it wrote with the account, the COMMIT.
        Assert.True(read.Count == 4, string.Join("; ", read));
    }
}
