using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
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
        Check(options);
        // The database (SQLite's library, the schema, the live tokens) opens while the host is built: neither needs the
        // other, and the first login waits for both.
        var opening = Task.Run(() => Stores.Open(options), CancellationToken.None);
        WebApplication? app = null;
        Stores? stores = null;
        try
        {
            // No configuration files, hosting services, HTTPS or HTTP/3: the server is set up in code and serves plain
            // HTTP, and building what it does not use was most of the host's start.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(GameServerHost).Assembly.GetName().Name });
            builder.WebHost.UseKestrelCore();
            builder.Services.AddRoutingCore();
            if (options.ListenHandle is ulong handle) builder.WebHost.ConfigureKestrel(k => k.ListenHandle(handle));
            else builder.WebHost.UseUrls(options.Urls);
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(options.LogLevel);
            // A save after a long offline spell can exceed the framework's 4 MB field limit; a refusal there
            // would read as a dead login to the client, so one field may use the whole request body.
            builder.Services.Configure<FormOptions>(o =>
            {
                o.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxRequestBytes);
                o.ValueCountLimit = options.MaxFormFields;
            });
            // The form reader holds a body to MaxRequestBytes itself and drains an oversized one; the transport's own
            // limit only closes the connection, which a plain client reads as a broken pipe, not as the refusal.
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.DrainedRequestBytes);
            app = builder.Build();
            // The first request builds the route matcher, most of it code the JIT compiles then: compiled meanwhile on a
            // throwaway matcher, while the stores open and the host starts.
            _ = Task.Run(() => WarmRouting(app.Services), CancellationToken.None);
            stores = await opening.ConfigureAwait(false);
            Routes.Map(app, stores.Players, stores.Tokens, options);
            ArenaRoutes.Map(app, stores.Arena, stores.Tokens, options);
            PayRoutes.Map(app, new PayStore(stores.Db, options), stores.Tokens, options);
            MailRoutes.Map(app, new MailStore(stores.Db, options), stores.Tokens, options);
            LeaderBoardRoutes.Map(app, new LeaderBoardStore(stores.Db, options), stores.Tokens, options);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var first = options.ListenHandle is not null ? options.Urls : addresses?.FirstOrDefault() ?? throw new InvalidOperationException("服务器没有监听地址");
            return new GameServerHost(app, stores.Db, new Uri(first.TrimEnd('/') + "/"));
        }
        catch
        {
            if (app is not null) await app.DisposeAsync().ConfigureAwait(false);
            // A host that failed still closes the database the other task opened (a failed open is the error thrown).
            if (stores is null)
            {
                try { stores = await opening.ConfigureAwait(false); }
                catch { }
            }
            stores?.Db.Dispose();
            throw;
        }
    }

    private static async Task WarmRouting(IServiceProvider services)
    {
        try
        {
            // Its routes are served by no pipeline of the host (they join only the link generator's list, unused here).
            var pipeline = new ApplicationBuilder(services);
            pipeline.UseRouting();
            pipeline.UseEndpoints(e =>
            {
                var group = e.MapGroup("/warm");
                group.MapPost("/a", _ => Task.CompletedTask);
                group.MapGet("/b", _ => Task.CompletedTask);
            });
            var context = new DefaultHttpContext { RequestServices = services };
            context.Request.Method = HttpMethods.Post;
            context.Request.Path = "/warm/a";
            await pipeline.Build()(context).ConfigureAwait(false);
        }
        // Nothing waits for it or depends on it: a host stopped meanwhile (its services disposed) only ends it early.
        catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
    }

    /// <summary>The database and the stores that read it at start.</summary>
    private sealed record Stores(Database Db, PlayerStore Players, TokenStore Tokens, ArenaStore Arena)
    {
        public static Stores Open(ServerOptions options)
        {
            var db = Database.Open(options.DatabasePath, options.Durability);
            try
            {
                var players = new PlayerStore(db, options);
                var tokens = new TokenStore(db, options);
                var arena = ArenaStore.Open(db, options);
                players.SeasonFinishTime = arena.SeasonFinishTime;
                return new Stores(db, players, tokens, arena);
            }
            catch
            {
                db.Dispose();
                throw;
            }
        }
    }

    private static void Check(ServerOptions o)
    {
        if (o.UserTokenLifetime <= TimeSpan.Zero || o.RefreshTokenLifetime <= TimeSpan.Zero)
            throw new ArgumentException("令牌有效期必须大于零", nameof(o));
        ArgumentNullException.ThrowIfNull(o.Clock);
        ArgumentNullException.ThrowIfNull(o.BlockedCities);
        if (o.MaxRequestBytes <= 0 || o.MaxRecordBytes <= 0 || o.MaxLiveTokensPerPlayer <= 0 || o.AccountBurst <= 0 || o.AccountsPerMinute < 0
            || o.MaxFormFields <= 0 || o.RequestTimeBudget <= TimeSpan.Zero
            || o.ArenaFreeRefreshes < 0 || o.ArenaFreeChallenges < 0 || o.ArenaKeyLifetime <= TimeSpan.Zero || o.ArenaSeasonLength < TimeSpan.FromDays(1))
            throw new ArgumentException("大小上限、令牌数和账号创建速率必须大于零", nameof(o));
        if (o.RequiredClientVersion is null || ClientVersion.Parse(o.RequiredClientVersion) is null)
            throw new ArgumentException("RequiredClientVersion 必须是以点分隔的数字", nameof(o));
        ArgumentNullException.ThrowIfNull(o.ClientDownloadUrl);
        // The client splits the geolocation text at single spaces, so a configured name must be one token.
        foreach (var (name, value) in new[] { ("GeoCountry", o.GeoCountry), ("GeoProvince", o.GeoProvince), ("GeoCity", o.GeoCity) })
            if (string.IsNullOrEmpty(value) || value.Any(char.IsWhiteSpace))
                throw new ArgumentException($"{name} 必须是不含空白的名称", nameof(o));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _db.Dispose();
    }
}
