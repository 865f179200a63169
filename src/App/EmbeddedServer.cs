using System.Net.Sockets;
using Engine;
using Game.Metagame;
using Game.Metagame.Core;
using Server;
using Server.Store;

namespace App;

/// <summary>
/// The stand-in game server started inside the App (on 127.0.0.1 and ::1, the game's server port), so the game's
/// default environment has a server to log in to. Its database lives in the user's data folder; new accounts start
/// from the content's seed, and the map routes know the campaign's locations from the content's map.
/// </summary>
public static class EmbeddedServer
{
    public const string SeedPath = "Server/NewPlayer.json";
    public const string MapPath = "Server/MapLocations.json";
    public const string DatabaseFolder = "server";
    public const string DatabaseFileName = "game-server.db";

    /// <summary>
    /// Starts the server on the deployment's port (port 0: a free one, which the game is then pointed at); none
    /// (after a warning) when the port is taken, which leaves the game to whatever listens there.
    /// </summary>
    /// <exception cref="SeedFileException">The content's seed or map is broken.</exception>
    public static GameServer? Start()
    {
        var options = new ServerOptions
        {
            Port = MetagameServerSettings.Current.Port,
            DatabasePath = DatabasePath,
            SetAsideDamagedDatabase = true,
            Log = message => Log.Info("[server] " + message),
            // nothing on the wire tells the player; the game does, from here
            StoredRowKeptAside = (kind, file) => ServerNotices.Post(new ServerNotice(ServerNotices.StoredRowKeptKey, KindName(kind), file)),
            DatabaseSetAside = kept => ServerNotices.StartCondition = new ServerNotice(ServerNotices.DatabaseSetAsideKey, kept),
        };
        ServerNotices.StartCondition = null;
        var seed = Path.Combine(Application.ContentPath, SeedPath);
        if (File.Exists(seed)) options.UseSeed(PlayerSeed.Load(seed));
        else Log.Warning($"[server] no {SeedPath} in the content: new accounts start empty");
        var map = Path.Combine(Application.ContentPath, MapPath);
        if (File.Exists(map)) options.UseMap(MapSeed.Load(map));
        else Log.Warning($"[server] no {MapPath} in the content: the map routes take any location id");
        Directory.CreateDirectory(Path.GetDirectoryName(options.DatabasePath)!);
        try
        {
            var server = GameServer.Start(options);
            MetagameServerSettings.Current.Port = server.Port;
            return server;
        }
        catch (StoreInUseException e)
        {
            // the game shows this cause when its login then fails, not a lost connection
            ServerNotices.StartCondition = new ServerNotice(ServerNotices.DatabaseInUseKey, e.FilePath);
            throw;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            Log.Warning($"[server] port {options.Port} is in use, so the App starts no server of its own; the game connects to the one listening there");
            return null;
        }
    }

    /// <summary>A stored message kind as the player may read it ("protos.PlayerMergeBoardResponse": "merge board").</summary>
    private static string KindName(string kind)
    {
        var name = kind[(kind.LastIndexOf('.') + 1)..];
        if (name.StartsWith("Player", StringComparison.Ordinal) && name.Length > "Player".Length) name = name["Player".Length..];
        if (name.EndsWith("Response", StringComparison.Ordinal)) name = name[..^"Response".Length];
        return System.Text.RegularExpressions.Regex.Replace(name, "(?<=[a-z])(?=[A-Z])", " ").ToLowerInvariant();
    }

    public static string DatabasePath => Path.Combine(Application.PersistentDataPath, DatabaseFolder, DatabaseFileName);

    /// <summary>Stops the server (off the main thread, whose context only frames pump).</summary>
    public static void Stop(GameServer? server)
    {
        if (server is null) return;
        Task.Run(() => server.StopAsync()).GetAwaiter().GetResult();
    }
}
