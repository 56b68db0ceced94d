/*
 * Declares the serve subcommand and runs it: Create binds the parsed values to RunAsync, which
 * starts the server, waits for a stop request and shuts it down. A bad folder or argument and a
 * failure to listen return early, with different exit codes. Otherwise the method sits in an
 * endless wait that only a signal or the caller's token ends, and then returns success.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using StaticServer = Playhouse.ContentServer.ContentServer;

namespace Playhouse.ContentTool.Cli;

/// <summary>"serve FOLDER [--port N] [--host 127.0.0.1]": serves a folder until Ctrl+C.</summary>
internal static class ServeCommand
{
    public static Command Create(ToolContext context)
    {
        var folder = new Argument<string>("FOLDER") { Description = "The folder to serve (a server root, or any content folder)." };
        var port = new Option<int>("--port") { Description = "Port to listen on; 0 picks a free one.", DefaultValueFactory = _ => 8080 };
        var host = new Option<string>("--host") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("serve", "Serve a folder over HTTP (ranges, HEAD, query strings ignored) for a local app.") { folder, port, host };
        command.SetAction((parse, cancel) => RunAsync(context, parse.GetRequiredValue(folder), parse.GetValue(port), parse.GetRequiredValue(host), cancel));
        return command;
    }

    public static async Task<int> RunAsync(ToolContext context, string folder, int port, string host, CancellationToken cancel)
    {
        // The server gets this writer's WriteLine as its callback while this method writes to it
        // too; the synchronized wrapper lets one call finish before the next begins.
        var output = TextWriter.Synchronized(context.Output);
        await using var server = new StaticServer(output.WriteLine);
        string url;
        try
        {
            url = server.Start(folder, port, host);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or ArgumentException)
        {
            // DirectoryNotFoundException is itself an IOException, so this handler has to come
            // before the next one, or a missing folder would be reported as a failure to listen.
            context.Fail(ex.Message);
            return ExitCodes.BadInput;
        }
        catch (IOException ex)
        {
            context.Fail("cannot listen on " + host + ":" + port + ": " + ex.Message);
            return ExitCodes.Failed;
        }

        if (IPAddress.TryParse(host.Trim('[', ']'), out var address) && !IPAddress.IsLoopback(address))
        {
            context.Warn("listening on " + host + ": the folder is readable from other machines");
        }

        output.WriteLine("Serving " + server.Folder + " at " + url + " (Ctrl+C to stop)");

        // Ctrl+C and SIGTERM end the wait, so the server stops cleanly and the exit code is ours.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        void OnSignal(PosixSignalContext signal)
        {
            // Without this the signal's default action would end the process before the server is
            // stopped.
            signal.Cancel = true;
            stop.Cancel();
        }

        // Declared after stop, so both registrations are disposed before the token source their
        // handler cancels.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or SIGTERM: stop below.
        }

        await server.StopAsync().ConfigureAwait(false);
        output.WriteLine("Stopped.");
        return ExitCodes.Success;
    }
}
