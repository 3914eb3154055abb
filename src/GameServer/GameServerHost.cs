using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>A running game server: start with <see cref="StartAsync"/>, stop by disposing.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;

    private GameServerHost(WebApplication app, Database db, Uri baseAddress)
    {
        _app = app;
        _db = db;
        BaseAddress = baseAddress;
    }

    /// <summary>The address actually bound (with the real port when 0 was asked), without the "/moss_gate" path.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The game server base address the client is configured with.</summary>
    public Uri GameBaseAddress => new(BaseAddress, Routes.Base);

    internal Database Database => _db;

    public static async Task<GameServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var db = Database.Open(options.DatabasePath);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(GameServerHost).Assembly.GetName().Name });
            builder.WebHost.UseUrls(options.Urls);
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(options.LogLevel);
            var app = builder.Build();
            var players = new PlayerStore(db, options);
            var tokens = new TokenStore(db, options);
            Routes.Map(app, players, tokens, options);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("服务器没有监听地址");
            return new GameServerHost(app, db, new Uri(first.TrimEnd('/') + "/"));
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _db.Dispose();
    }
}
