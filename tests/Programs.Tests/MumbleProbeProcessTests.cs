namespace Programs.Tests;

/// <summary>The operator's voice probe against the test command's voice server.</summary>
public sealed class MumbleProbeProcessTests
{
    private static string Host => Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST") ?? "127.0.0.1";
    private static string Port => Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT") ?? "64738";

    [Fact]
    public void The_probe_joins_a_temporary_room_lists_the_channels_and_leaves_on_ctrl_c()
    {
        var data = Directory.CreateTempSubdirectory("park-probe-").FullName;
        var suffix = Guid.NewGuid().ToString("N")[..8];
        var room = "1_bench_" + suffix;
        using var probe = ProgramProcess.Probe("--host", Host, "--port", Port, "--user", "probe_" + suffix, "--room", room, "--data-dir", data);
        probe.WaitFor("in the room; Ctrl+C leaves", 40);
        Assert.Contains("phase: server-sync", probe.Output);
        Assert.Contains("welcome: ", probe.Output);
        Assert.Contains("joined: " + room, probe.Output);
        Assert.Contains(room + " (temporary)", probe.Output);
        Assert.Contains("0  Root", probe.Output);
        probe.Interrupt();
        probe.WaitFor("left: back in Root", 15); // the output is read apart from the exit: wait for the line itself
        Assert.Equal(0, probe.WaitForExit(15));
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_closed_port_prints_the_reason_and_exits_non_zero()
    {
        var data = Directory.CreateTempSubdirectory("park-probe-").FullName;
        using var probe = ProgramProcess.Probe("--host", "127.0.0.1", "--port", ProgramProcess.ClosedTcpPort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--user", "probe_closed", "--room", "r", "--data-dir", data);
        probe.WaitFor("failed: connect: Connection failed in phase 'tcp-connect': Failed to connect", 30);
        Assert.Equal(1, probe.WaitForExit(30));
        Directory.Delete(data, true);
    }
}
