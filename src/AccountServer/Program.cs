/*
 * Turns the command line into one of three outcomes: the usage text, a single edit of the account
 * store, or a server that runs until shutdown. Main hands the process's console and environment to
 * RunAsync, which parses the arguments, branches on the command's mode and returns the exit code:
 * 0 for success, 1 for a failure or an account not found, 2 for arguments that do not parse.
 * Socket settings travel as environment variables, so the serving branch applies them through a
 * callback before it starts the host.
 */
using Boulevard.AccountServer.Storage;
using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer;

/// <summary>The executable: serves, or edits the store once and exits.</summary>
public static class Program
{
    /// <summary>Read once by the runtime's socket engine, at its first use.</summary>
    private const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private const string SocketThreadCount = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>
    /// The socket callback is supplied only here: a caller of RunAsync that leaves it out serves
    /// without changing the process's environment.
    /// </summary>
    public static Task<int> Main(string[] args) =>
        RunAsync(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable,
            beforeServing: options => ConfigureSocketEngine(options, Environment.GetEnvironmentVariable, Environment.SetEnvironmentVariable));

    /// <summary>
    /// Socket completions run on the socket threads themselves rather than queueing to the thread pool,
    /// on <see cref="AccountServerOptions.SocketThreads"/> threads: with both, the ranking reply outpaces
    /// a static file server. Nothing the server runs there blocks (see AccountServerHost). Must run
    /// before the process makes its first socket; an operator's own settings, 0 included, are kept.
    /// </summary>
    internal static void ConfigureSocketEngine(AccountServerOptions options, Func<string, string?> get, Action<string, string> set)
    {
        if (get(InlineSocketCompletions) is null)
        {
            set(InlineSocketCompletions, "1");
        }
        // Checked apart from the variable above: an operator who sets only one of the two still
        // gets the default for the other.
        if (get(SocketThreadCount) is null)
        {
            set(SocketThreadCount, options.SocketThreads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Cancellation gets no exit code: OperationCanceledException passes through to the caller,
    /// while other exceptions after parsing are reported on the error writer and give 1.
    /// </summary>
    internal static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error,
        Func<string, string?> environment, CancellationToken cancellationToken = default,
        Action<AccountServerOptions>? beforeServing = null)
    {
        Command command;
        try
        {
            // Parsed in a try of its own, so that a usage mistake gives 2 with the usage text,
            // apart from the 1 of a later failure.
            command = CommandLine.Parse(args, environment);
        }
        catch (UsageException exception)
        {
            await error.WriteLineAsync(exception.Message);
            await error.WriteLineAsync();
            await error.WriteLineAsync(CommandLine.Usage);
            return 2;
        }

        try
        {
            switch (command.Mode)
            {
                case CommandMode.Help:
                    await output.WriteLineAsync(CommandLine.Usage);
                    return 0;
                case CommandMode.SetStatus:
                case CommandMode.Unban:
                    return await EditStoreAsync(command, output, error, cancellationToken);
                default:
                    foreach (var warning in command.Warnings)
                    {
                        await error.WriteLineAsync(warning);
                    }
                    beforeServing?.Invoke(command.Options);
                    command.Options.ConfigureLogging = logging => logging.AddSimpleConsole(console =>
                    {
                        console.SingleLine = true;
                        console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
                    });
                    // The server is disposed before 0 is returned, so an exception while it stops
                    // still ends in exit code 1.
                    await using (var server = await AccountServerHost.StartAsync(command.Options, handleConsoleSignals: true, cancellationToken))
                    {
                        await server.WaitForShutdownAsync(cancellationToken);
                    }
                    return 0;
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            await error.WriteLineAsync($"Account server failed: {exception.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Needs a command with a target name, and treats each mode but SetStatus as an unban, so a new
    /// edit mode needs its own branch in both conditionals below.
    /// </summary>
    private static async Task<int> EditStoreAsync(Command command, TextWriter output, TextWriter error,
        CancellationToken cancellationToken)
    {
        var name = command.TargetName!;
        await using var store = AccountStores.Create(command.Options.Database);
        await store.InitializeAsync(cancellationToken);
        // The store is searched by this key, while the messages repeat the name as the command
        // gave it.
        var key = AccountNames.Key(name);
        var found = command.Mode == CommandMode.SetStatus
            ? await store.SetStatusAsync(key, command.Status, cancellationToken)
            : await store.RemoveBansAsync(key, cancellationToken);
        if (!found)
        {
            await error.WriteLineAsync(Replies.UserNotFound(name));
            return 1;
        }
        await output.WriteLineAsync(command.Mode == CommandMode.SetStatus
            ? $"Account {name} now has status {command.Status}."
            : $"Account {name} is no longer banned.");
        return 0;
    }
}
