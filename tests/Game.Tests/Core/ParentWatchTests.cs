/*
 * Starts two sleeping processes, one as the starter and one as the program, and checks that a
 * watch kills the program after the starter dies and then ends itself.
 */
using System.Diagnostics;
using TestKit;

namespace Game.Tests.Core;

/// <summary>The watch that ends a program a test started (one without our start-up hook) once its starter is gone.</summary>
public sealed class ParentWatchTests
{
    [Fact]
    public void A_watched_program_ends_once_the_process_it_watches_is_gone_and_the_watch_with_it()
    {
        using var starter = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        using var program = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        using var watch = new ParentWatch(program.Id, starter.Id);
        try
        {
            // Shows that the watch leaves the program alone while the starter lives.
            Assert.False(program.HasExited);
            starter.Kill();
            starter.WaitForExit();
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(30)), "the program outlived the process it watched");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!watch.HasExited) Assert.True(DateTime.UtcNow < until, "the watch did not end");
        }
        finally
        {
            // Runs on failure too, so a failed check leaves no program sleeping for ten minutes.
            if (!program.HasExited) program.Kill();
        }
    }
}
