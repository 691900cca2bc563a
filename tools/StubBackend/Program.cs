/*
 * Runs the stub backend; Ctrl+C and SIGTERM both cancel the one token that RunAsync receives.
 */
using System.Runtime.InteropServices;
using Tools.StubBackend;

// `dotnet run --project tools/StubBackend -- --port 5080`
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Stops the default immediate exit, so RunAsync can end through the token.
    e.Cancel = true;
    stop.Cancel();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});
return await StubProgram.RunAsync(args, TextWriter.Synchronized(Console.Out), Console.Error, stop.Token);
