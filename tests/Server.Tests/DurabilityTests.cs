using System.Text.Json;

namespace Server.Tests;

public class DurabilityTests
{
    static int Code(JsonElement reply) => reply.GetProperty("code").GetInt32();

    // The writer commits without waiting for the disk; the answer must still wait for the sync of the WAL, or an
    // upload answered as saved could be lost on power loss.
    [Fact]
    public async Task Upload_IsAnsweredOnlyAfterTheWalSync_AndNotAsSavedWhenTheSyncFails()
    {
        await using var s = await TestServer.StartAsync();
        var (_, a) = await s.LoginDeviceAsync("device-a");
        var db = s.Host.Database;
        var sync = db.SyncWal;
        using var release = new SemaphoreSlim(0);
        db.SyncWal = () =>
        {
            release.Wait();
            sync();
        };
        var held = s.UpdateAsync(a.UserToken, ("up_insert_data", """{"k":1}"""));
        await Task.Delay(300);
        Assert.False(held.IsCompleted, "answered before the WAL was synced");
        release.Release();
        Assert.Equal(200, Code(await held));

        db.SyncWal = () => throw new IOException("磁盘同步失败");
        Assert.Equal(500, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"k":2}"""))));
        db.SyncWal = sync;
        Assert.Equal(200, Code(await s.UpdateAsync(a.UserToken, ("up_insert_data", """{"k":3}"""))));
        Assert.Equal("3", (await s.RecordAsync(a.UserToken))["k"]);
    }
}
