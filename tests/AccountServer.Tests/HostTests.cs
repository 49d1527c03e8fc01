namespace Boulevard.AccountServer.Tests;

/// <summary>Hosting the server in-process, as the game does.</summary>
public sealed class HostTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-host-" + Guid.NewGuid().ToString("N"));

    private AccountServerOptions Options(string secret = "s")
    {
        var options = new AccountServerOptions { Database = Path.Combine(_directory, "data", "accounts.db"), SecretKey = secret };
        options.Urls.Add("http://127.0.0.1:0");
        return options;
    }

    [Fact]
    public async Task Port_0_reports_the_bound_port_and_stopping_releases_it()
    {
        var server = await AccountServerHost.StartAsync(Options());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.Equal("Healthy", await http.GetStringAsync("/health"));

        await server.StopAsync();
        await server.DisposeAsync();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync("/health"));
        Assert.True(File.Exists(Path.Combine(_directory, "data", "accounts.db")));
    }

    [Fact]
    public async Task A_server_without_a_secret_does_not_start()
    {
        var exception = await Assert.ThrowsAsync<ArgumentException>(() => AccountServerHost.StartAsync(Options(secret: "")));

        Assert.Contains("SecretKey", exception.Message);
    }

    public void Dispose()
    {
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }
}
