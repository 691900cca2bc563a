/*
 * Checks process clean-up from two sides: a CallCity whose set-up callback throws must already
 * have ended its programs when the exception arrives, and a program told to watch another process
 * must exit once that one dies. The first test notes process ids and looks them up afterwards; the
 * second kills a harmless process in place of the test run.
 */
using System.Diagnostics;

namespace Programs.Tests;

/// <summary>No program a test starts outlives it: neither after a fixture's failed set-up nor after the test process is gone.</summary>
public sealed class ProgramLifetimeTests
{
    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has the id, which counts as
    /// ended.
    /// </summary>
    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Fact]
    public void A_call_city_whose_set_up_fails_after_its_clients_started_ends_every_program_it_started()
    {
        var started = new List<int>();
        var error = Assert.Throws<InvalidOperationException>(() => new CallCity(run =>
        {
            // Ids are copied out here because the failing constructor leaves no object to ask.
            started.AddRange(run.Started.Select(p => p.Id));
            throw new InvalidOperationException("a set-up step failed");
        }).Dispose());
        // Shows that the callback failed, not an earlier set-up step.
        Assert.Equal("a set-up step failed", error.Message);
        // The realtime server, the voice double, the city server and both clients.
        Assert.Equal(5, started.Count);
        Assert.All(started, pid => Assert.False(Alive(pid), $"process {pid} still running"));
    }

    public static TheoryData<string> Programs() => ["realtime", "server"];

    [Theory]
    [MemberData(nameof(Programs))]
    public void A_program_ends_by_itself_once_the_process_that_started_it_is_gone(string program)
    {
        // A stand-in for the test process: the program watches it, and it goes.
        using var starter = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        var watched = new Dictionary<string, string?> { [ProgramProcess.ParentVariable] = starter.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        using var run = new CityRun("lifetime", "city-token-lifetime", "lifetime-driver");
        ProgramProcess process;
        if (program == "server")
        {
            run.StartServer(watched);
            // Single holds because this run has started nothing but the server.
            process = run.Started.Single();
        }
        else
        {
            process = ProgramProcess.Tool("realtime", "tools/PusherServer/bin/Debug/net10.0/PusherServer.dll",
                ["--port", "0"], watched);
            process.WaitFor("Pusher server listening on");
        }
        using (process)
        {
            // Rules out a program that had already ended for another reason.
            Assert.False(process.HasExited);
            starter.Kill();
            starter.WaitForExit();
            Assert.Equal(70, process.WaitForExit(30));
            Assert.Contains($"[ParentWatch] the process {starter.Id} that started this program is gone; exiting", process.Output);
        }
    }
}
