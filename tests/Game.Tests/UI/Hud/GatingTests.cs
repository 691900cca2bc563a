/*
 * Tests the four gates that hide HUD elements from new players: registered, second session, second
 * day and third day. Rig wires the view model to a hand-stepped clock, a fake session and a fake
 * server time, and Flags reads the gates in that order. Gates start open and change only when an
 * evaluation runs, which happens at the end of loading or when the account's registered state
 * changes. Account ages are counted back from Now, the time the fake server reports.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Screens.Hud;
using Game.Tests.Loading;
using Game.UI;
using Platform.Core.Frame;
using R3;

namespace Game.Tests.UI.Hud;

public sealed class GatingTests
{
    static readonly DateTime Now = new(2030, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    sealed class Experiments(bool on) : IExperimentsRepository
    {
        public int Asked;
        public ReadOnlyReactiveProperty<bool> IsReady { get; } = new ReactiveProperty<bool>(true);
        public ExperimentResult GetExperiment(string experimentId) => throw new NotSupportedException();

        /// <summary>
        /// Only the view model's own experiment is switched on; other ids get the fallback. The
        /// cast through object works only for a T of bool and throws for another type.
        /// </summary>
        public T GetExperiment<T>(string experimentId, T fallback)
        {
            Asked++;
            return experimentId == ElementManagementVm.ExperimentId && on ? (T)(object)true : fallback;
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly ManualFrameDriver Driver = new();
        public readonly TestSession Session = new();
        public readonly TimeModule Clock;
        public readonly ElementManagementVm Vm;

        /// <summary>
        /// The order matters: the clock is synced and the account set before Initialize, so the
        /// view model receives the account at once and can already work out its age. With synced
        /// false the clock stays uninitialised.
        /// </summary>
        public Rig(bool experiment, IHudAccount? account, bool synced = true, bool? firstSession = true)
        {
            Session.FirstSession = firstSession;
            var (api, fake) = FakeApi.Create();
            Clock = new TimeModule(api, Driver.Clock);
            if (synced)
            {
                // The answer has to be queued before the sync starts, because the request takes it
                // from this queue.
                fake.Answers.Enqueue((200, "{\"data\":{\"time\":\"" + Now.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture) + "\"}}"));
                var sync = Driver.Start(Clock.InitializeAsync);
                Driver.Step();
                Assert.True(sync.IsCompletedSuccessfully);
            }
            Session.Current.Value = account;
            Vm = new ElementManagementVm(Session, Clock, new Experiments(experiment));
            Vm.Initialize();
        }

        public (bool, bool, bool, bool) Flags =>
            (Vm.IsRegistered.CurrentValue, Vm.IsSecondSessionAndLater.CurrentValue, Vm.IsSecondDayAndLater.CurrentValue, Vm.IsThirdDayAndLater.CurrentValue);

        public void Dispose()
        {
            Vm.Dispose();
            Clock.Dispose();
            Driver.Dispose();
        }
    }

    static TestAccount Guest(TimeSpan age, string id = "guest") => new(id, false, Now - age);

    [Fact]
    public void With_the_experiment_off_every_gate_stays_open()
    {
        using var rig = new Rig(experiment: false, Guest(TimeSpan.FromHours(1)));
        rig.Session.Ended.OnNext(Unit.Default);
        rig.Session.Current.Value = new TestAccount("guest", true, Now);
        // Both triggers of an evaluation have fired by now, so the open gates come from the
        // experiment being off and not from a missing evaluation.
        Assert.Equal((true, true, true, true), rig.Flags);
    }

    [Fact]
    public void A_guest_of_a_day_and_a_half_in_the_first_session_gets_only_the_second_day()
    {
        // The account is delivered at once and its registered condition differs from the initial one: evaluated.
        using var rig = new Rig(experiment: true, Guest(TimeSpan.FromDays(1.5)));
        // 36 hours is past one day but short of two, and the rig's default is a first session.
        Assert.Equal((false, false, true, false), rig.Flags);
        var seen = new List<bool>();
        using var _ = rig.Vm.IsThirdDayAndLater.Subscribe(seen.Add);
        rig.Session.Ended.OnNext(Unit.Default);
        Assert.Equal((false, false, true, false), rig.Flags);
        // Subscribing delivers the current value once; a second evaluation with the same result
        // publishes nothing more.
        Assert.Equal([false], seen);

        // Time passing within the run moves no gate; the next evaluation (a reload's end of loading) sees the new age.
        rig.Driver.Step(48, 3600);
        Assert.Equal((false, false, true, false), rig.Flags);
        rig.Session.Ended.OnNext(Unit.Default);
        // The two days stepped bring the age from 1.5 to 3.5 days, which opens the third day.
        Assert.Equal((false, false, true, true), rig.Flags);
    }

    [Fact]
    public void Before_an_evaluation_every_gate_is_open()
    {
        // A registered account matches the initial registered condition, so only the end of loading evaluates.
        using var rig = new Rig(experiment: true, new TestAccount("member", true, Now - TimeSpan.FromHours(3)));
        Assert.Equal((true, true, true, true), rig.Flags);
        rig.Session.Ended.OnNext(Unit.Default);
        // The account is three hours old and in its first session, so only the registered gate
        // stays open.
        Assert.Equal((true, false, false, false), rig.Flags);
    }

    /// <summary>
    /// Two days are 2880 minutes: 2879 stays closed and 2880 itself opens, so the comparison
    /// includes the limit.
    /// </summary>
    [Theory]
    [InlineData(47 * 60 + 59, false)]
    [InlineData(48 * 60, true)]
    public void The_third_day_starts_at_exactly_two_days(int minutes, bool thirdDay)
    {
        using var rig = new Rig(experiment: true, Guest(TimeSpan.FromMinutes(minutes)));
        rig.Session.Ended.OnNext(Unit.Default);
        Assert.Equal(thirdDay, rig.Vm.IsThirdDayAndLater.CurrentValue);
    }

    [Fact]
    public void Signing_up_evaluates_again_with_the_second_session_latched_for_the_user_and_another_user_latches_anew()
    {
        using var rig = new Rig(experiment: true, Guest(TimeSpan.FromDays(3)));
        rig.Session.Ended.OnNext(Unit.Default);
        Assert.Equal((false, false, true, true), rig.Flags);

        // A new login session for the same user: its first-session flag no longer counts.
        rig.Session.FirstSession = false;
        rig.Session.Current.Value = new TestAccount("guest", true, Now - TimeSpan.FromDays(3));
        // The id is still "guest", so the first-session answer taken at the first evaluation holds
        // and the second-session gate stays closed, although the session now says otherwise.
        Assert.Equal((true, false, true, true), rig.Flags);

        // Logged out and in as another guest: the registered change evaluates, and the latch moves to the new id.
        rig.Session.Current.Value = Guest(TimeSpan.FromHours(2), "other");
        // The new id takes the session's present flag, false, which opens the second-session gate.
        // At two hours old, both day gates close.
        Assert.Equal((false, true, false, false), rig.Flags);
    }

    [Fact]
    public void Without_the_server_clock_or_a_readable_creation_time_the_day_gates_are_closed_and_logged()
    {
        // The log is shared between tests, so only the growth from this count means anything.
        var before = LogCapture.Shared.Errors.Count(e => e.Message == "module is not initialized yet");
        using (var rig = new Rig(experiment: true, Guest(TimeSpan.FromDays(5)), synced: false, firstSession: false))
        {
            // Five days would open both day gates if the clock were synced. The session gate needs
            // no clock and opens.
            Assert.Equal((false, true, false, false), rig.Flags);
            Assert.True(LogCapture.Shared.Errors.Count(e => e.Message == "module is not initialized yet") >= before + 2);
        }
        using (var rig = new Rig(experiment: true, new UnreadableAccount("broken")))
        {
            rig.Session.Ended.OnNext(Unit.Default);
            // Here the clock is synced, so the day gates close because of the creation time alone.
            Assert.Equal((false, false, false, false), rig.Flags);
            Assert.Contains(LogCapture.Shared.Errors, e => e.Message == "Invalid date format");
        }
    }
}
