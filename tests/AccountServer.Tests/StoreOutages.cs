using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Boulevard.AccountServer.Tests;

/// <summary>Takes a running server's store away and gives it back, as a stopped database or a lost network would.</summary>
public abstract class StoreOutageSwitch : IAsyncDisposable
{
    /// <summary>Whether reads fail too while the store is away, not only writes.</summary>
    public abstract bool ReadsFail { get; }

    public abstract Task BreakAsync();

    public abstract Task MendAsync();

    public abstract ValueTask DisposeAsync();
}

/// <summary>Another program holding the SQLite file's write lock: writes wait out the server's busy timeout and fail.</summary>
public sealed class SqliteWriteLock(string path) : StoreOutageSwitch
{
    private SqliteConnection? _holder;

    public override bool ReadsFail => false;

    public override async Task BreakAsync()
    {
        _holder = new SqliteConnection($"Data Source={path};Pooling=False");
        await _holder.OpenAsync();
        await using var begin = _holder.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        await begin.ExecuteNonQueryAsync();
    }

    public override async Task MendAsync()
    {
        if (_holder is not null)
        {
            await _holder.DisposeAsync();
            _holder = null;
        }
    }

    public override async ValueTask DisposeAsync() => await MendAsync();
}

/// <summary>
/// A relay on a Unix socket between the server and PostgreSQL. Breaking it closes the socket and every
/// connection through it, as a PostgreSQL stop does; mending it listens again.
/// </summary>
public sealed class PostgresRelay : StoreOutageSwitch
{
    private const int Port = 5432;
    private readonly EndPoint _upstream;
    private readonly List<Socket> _open = new();
    private Socket? _listener;

    public PostgresRelay(string host, int port)
    {
        _upstream = host.StartsWith('/') ? new UnixDomainSocketEndPoint($"{host}/.s.PGSQL.{port}") : new DnsEndPoint(host, port);
        Directory = Path.Combine(Path.GetTempPath(), "bv-relay-" + Guid.NewGuid().ToString("N")[..8]);
        System.IO.Directory.CreateDirectory(Directory);
        Listen();
    }

    /// <summary>The directory holding the relay's socket: a connection string's Host, with <see cref="RelayPort"/>.</summary>
    public string Directory { get; }

    public static int RelayPort => Port;

    public override bool ReadsFail => true;

    private string SocketPath => Path.Combine(Directory, $".s.PGSQL.{Port}");

    private void Listen()
    {
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        listener.Listen();
        _listener = listener;
        _ = AcceptAsync(listener);
    }

    private async Task AcceptAsync(Socket listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync();
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
            {
                return;
            }
            var server = new Socket(_upstream.AddressFamily == AddressFamily.Unix ? AddressFamily.Unix : AddressFamily.InterNetwork,
                SocketType.Stream, _upstream.AddressFamily == AddressFamily.Unix ? ProtocolType.Unspecified : ProtocolType.Tcp);
            try
            {
                await server.ConnectAsync(_upstream);
            }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
            }
            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            int read;
            while ((read = await from.ReceiveAsync(buffer)) > 0)
            {
                await to.SendAsync(buffer.AsMemory(0, read));
            }
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
        }
        from.Dispose();
        to.Dispose();
    }

    public override Task BreakAsync()
    {
        _listener?.Dispose();
        _listener = null;
        File.Delete(SocketPath);
        lock (_open)
        {
            foreach (var socket in _open)
            {
                socket.Dispose();
            }
            _open.Clear();
        }
        return Task.CompletedTask;
    }

    public override Task MendAsync()
    {
        if (_listener is null)
        {
            Listen();
        }
        return Task.CompletedTask;
    }

    public override async ValueTask DisposeAsync()
    {
        await BreakAsync();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
