/*
 * Starts the server inside the test process with AccountServerHost.StartAsync and checks it over
 * real connections, or checks the ArgumentException that refuses a bad configuration. Options
 * gives each test a working set-up: a loopback address, a strong secret and a database under a
 * temporary directory. The test then changes the one setting it is about before starting. Servers
 * are disposed inside the test method, so they have let go of their files by the time Dispose
 * deletes the directory.
 */
using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer.Tests;

/// <summary>Hosting the server in-process, as the game does.</summary>
public sealed class HostTests : IDisposable
{
    /// <summary>
    /// Just a path, not yet a directory: the first test finds the database in its "data"
    /// subdirectory without having made either, so starting the server must create them.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-host-" + Guid.NewGuid().ToString("N"));

    private AccountServerOptions Options(string secret = "a019537c2647838ac766516e5214ff5e")
    {
        var options = new AccountServerOptions { Database = Path.Combine(_directory, "data", "accounts.db"), SecretKey = secret };
        // Port 0 asks the system for a free port, so tests can run side by side; the number chosen
        // is read from server.BaseAddress.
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
        // The same client that was just answered now fails to connect, which shows that the
        // listener is closed. ThrowsAsync wants exactly this exception type, not a derived one.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync("/health"));
        Assert.True(File.Exists(Path.Combine(_directory, "data", "accounts.db")));
    }

    [Fact]
    public async Task A_server_without_a_secret_does_not_start()
    {
        var exception = await Assert.ThrowsAsync<ArgumentException>(() => AccountServerHost.StartAsync(Options(secret: "")));

        Assert.Contains("SecretKey", exception.Message);
    }

    [Fact]
    public async Task A_server_with_a_weak_secret_does_not_start()
    {
        var exception = await Assert.ThrowsAsync<ArgumentException>(() => AccountServerHost.StartAsync(Options(secret: "s3cret")));

        Assert.StartsWith("The signing secret is too weak", exception.Message);
        // The refusal comes before the database is made, as it does on the command line.
        Assert.False(File.Exists(Path.Combine(_directory, "data", "accounts.db")));
    }

    [Theory]
    [InlineData("pfx")]
    [InlineData("pem")]
    public async Task Https_is_served_with_the_certificate_given(string format)
    {
        // The certificate files are written before the server starts, so the directory has to be
        // made here.
        Directory.CreateDirectory(_directory);
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Starting a day back and ending a day ahead keeps the certificate valid whatever small
        // clock or time zone differences there are.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var options = Options();
        options.Urls.Clear();
        options.Urls.Add("https://127.0.0.1:0");
        if (format == "pfx")
        {
            options.CertificatePath = Path.Combine(_directory, "server.pfx");
            options.CertificatePassword = "pfx-password";
            await File.WriteAllBytesAsync(options.CertificatePath, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pfx-password"));
        }
        else
        {
            // The PEM form needs two files, certificate and private key, and no password, where
            // the PFX holds both in one file under a password.
            options.CertificatePath = Path.Combine(_directory, "server.crt");
            options.CertificateKeyPath = Path.Combine(_directory, "server.key");
            await File.WriteAllTextAsync(options.CertificatePath, certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(options.CertificateKeyPath, key.ExportPkcs8PrivateKeyPem());
        }

        await using var server = await AccountServerHost.StartAsync(options);
        string? seen = null;
        // A self-signed certificate fails the normal check, so the callback accepts this one
        // thumbprint and refuses any other. It also records what was presented.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) =>
            {
                seen = presented?.Thumbprint;
                return presented?.Thumbprint == certificate.Thumbprint;
            },
        };
        using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };

        Assert.Equal("https", server.BaseAddress.Scheme);
        Assert.Equal("Healthy", await http.GetStringAsync("/health"));
        Assert.Equal(certificate.Thumbprint, seen);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", false)]
    [InlineData("http://[::1]:0", false)]
    [InlineData("http://0.0.0.0:0", true)]
    [InlineData("http://[::]:0", true)]
    [InlineData("https://0.0.0.0:0", false)]
    public async Task Plain_HTTP_on_an_address_others_can_reach_is_warned_about(string url, bool warned)
    {
        var options = Options();
        options.Urls.Clear();
        options.Urls.Add(url);
        if (url.StartsWith("https", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(_directory);
            using var key = System.Security.Cryptography.RSA.Create(2048);
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=boulevard", key,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            options.CertificatePath = Path.Combine(_directory, "server.pfx");
            // Exported without a password, so CertificatePassword stays unset.
            await File.WriteAllBytesAsync(options.CertificatePath, certificate.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx));
        }
        var logs = new LogLines();
        // Has to be set before StartAsync, or the lines logged during start-up would be missed.
        options.ConfigureLogging = logging => logging.AddProvider(logs);

        await using var server = await AccountServerHost.StartAsync(options);

        var warnings = logs.Lines.Where(l => l.StartsWith("Warning") && l.Contains("without TLS")).ToArray();
        Assert.Equal(warned ? 1 : 0, warnings.Length);
        // Assert.All passes on an empty array, so this checks the text only where a warning is
        // expected. BaseAddress holds the port really bound, so the warning must name that one and
        // not 0.
        Assert.All(warnings, w => Assert.Contains($"Serving {server.BaseAddress} without TLS", w));
    }

    [Fact]
    public async Task Https_without_a_certificate_does_not_start()
    {
        var options = Options();
        // Added beside the plain address, not in place of it: one https address without a
        // certificate is enough to refuse the whole start.
        options.Urls.Add("https://127.0.0.1:0");

        var exception = await Assert.ThrowsAsync<ArgumentException>(() => AccountServerHost.StartAsync(options));

        Assert.Contains("certificate", exception.Message);
    }

    public void Dispose()
    {
        // Tests whose server is refused may never create the directory, and deleting a missing one
        // throws.
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }
}
