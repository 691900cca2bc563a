/*
 * Drives the rename modal through the stub backend, from the price fetch on opening to the PATCH
 * that changes the name. Open sets the price in the stub's store and waits for the fetch, Click
 * types a name and presses the buy button, and Confirm accepts the dialog that follows. The modal
 * exposes its running work as a task, which the helpers await before stepping the UI. Tests that
 * need a known balance call SetWallet and then LoadWallet first; those that skip LoadWallet
 * exercise the path with an empty wallet cache.
 */
using Game.Auth;
using Game.Screens.Settings;
using Game.Shop;
using Game.Tests.Auth;
using Game.UI.Settings;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.UI.Settings;

/// <summary>
/// The shared collection keeps xUnit from running this class in parallel with others of the same
/// collection. xUnit also builds a new instance per test, so each test gets its own fixture, stub
/// and wallet.
/// </summary>
[Collection(SignUpCollection.Name)]
public sealed class RenamePanelTests : IDisposable
{
    // Not one of the names the stub gives a new account: a seeded "new" name would read back as a rename done.
    const string NewName = "آرمان";
    readonly SettingsFixture _s = new();
    SignUpFixture F => _s.F;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Price and currency go into the store before the panel is created, because the panel's fetch
    /// reads them from there. Waiting on PriceFetch means a caller sees the final state, whether
    /// the fetch worked or failed.
    /// </summary>
    RenamePanel Open(int price = 100, string currency = "Coin")
    {
        _s.Store.RenamePrice = price;
        _s.Store.RenameCurrency = currency;
        RenamePanel m = null!;
        F.Act(() => m = _s.Ui.Resolve<RenamePanel.Factory>().Create());
        F.Ui.Step(2);
        F.Await(m.PriceFetch);
        return m;
    }

    /// <summary>
    /// A click may end without starting work, for instance when no price was fetched, and then
    /// m.Work still holds the earlier task or null. Comparing references avoids awaiting a task
    /// this click did not start.
    /// </summary>
    void Click(RenamePanel m, string name = NewName)
    {
        m.inputField!.Text = name;
        var before = m.Work;
        F.Act(m.Click);
        if (!ReferenceEquals(before, m.Work)) F.Await(m.Work);
        F.Ui.Step(2);
    }

    /// <summary>
    /// Closing dialogs are skipped because they can stay alive for some frames. Assert.Single makes
    /// the lookup itself fail when no dialog, or more than one, is open.
    /// </summary>
    ConfirmModal ConfirmDialog => Assert.Single(_s.Live<ConfirmModal>(), d => !d.IsClosing);

    void Confirm(RenamePanel m)
    {
        var dialog = ConfirmDialog;
        F.Act(dialog.Confirm);
        F.Await(m.Work);
        F.Ui.Step(2);
    }

    /// <summary>
    /// Takes the last snack found, and null when there is none, so a test can poll it until an
    /// error appears.
    /// </summary>
    string? ErrorSnackTitle => _s.ButtonSnacks.LastOrDefault()?.snackData?.Title;

    int Renames => F.Requests(AuthModule.RenameEndpoint, "PATCH").Count;

    /// <summary>
    /// A complete tag such as &lt;c&gt; is refused while a lone "&lt;" passes. Whitespace alone
    /// counts as empty. The two-word row holds the reserved word as one of its words, which is
    /// enough to refuse it; the flagged row is the flagged word itself.
    /// </summary>
    [Theory]
    [InlineData("ab<c>d", false)]
    [InlineData("a<b", true)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData("مدیر پارک", false)]
    [InlineData("بد", false)]
    [InlineData(NewName, true)]
    public void The_typed_name_is_checked_locally(string name, bool valid)
    {
        F.Names.Reserved.Add("مدیر");
        F.Names.Flagged.Add("بد");
        var m = Open();
        Assert.Equal(valid, m.IsValid(name));
    }

    /// <summary>
    /// The currency text is matched without regard to case, so "GEM" gives Gem, with the gem icon
    /// on and the coin icon off.
    /// </summary>
    [Theory]
    [InlineData("Coin", CurrencyType.Coin)]
    [InlineData("coin", CurrencyType.Coin)]
    [InlineData("GEM", CurrencyType.Gem)]
    public void The_price_shows_with_the_icon_of_its_currency_read_in_any_case(string currency, CurrencyType expected)
    {
        var m = Open(250, currency);
        Assert.True(m.hasFetched);
        Assert.Equal(expected, m.currencyType);
        Assert.Equal(" هزینه تغییر اسم: 250", m.priceText!.Text);
        Assert.Equal(expected == CurrencyType.Coin, m.coinIcon!.ActiveSelf);
        Assert.Equal(expected == CurrencyType.Gem, m.gemIcon!.ActiveSelf);
    }

    /// <summary>
    /// "1" is here because .NET's enum parsing accepts numeric text, so a plain parse would turn it
    /// into a currency. Both rows must log a FormatException and leave hasFetched false.
    /// </summary>
    [Theory]
    [InlineData("Diamond")]
    [InlineData("1")]
    public void A_currency_naming_no_member_leaves_no_price_and_confirm_says_so(string currency)
    {
        var m = Open(100, currency);
        Assert.False(m.hasFetched);
        Assert.Contains(F.Log.Errors, e => e is FormatException);
        Click(m);
        Assert.Equal(RenamePanel.NoPrice, _s.TextSnacks.Single().snackData!.Body);
        Assert.Empty(_s.Live<ConfirmModal>());
    }

    /// <summary>
    /// The modal asks only for what is missing: price 100 less 60 coins gives missingCoin 40. It
    /// hangs under the rename panel at the buy button's position.
    /// </summary>
    [Fact]
    public void Too_few_coins_open_the_coin_modal_for_the_difference_at_the_buy_button()
    {
        _s.SetWallet(coins: 60, gems: 0);
        _s.LoadWallet();
        var m = Open(100, "Coin");
        Click(m);
        var buy = Assert.Single(_s.Live<BuyCoinModal>());
        Assert.Equal((40, RenamePanel.Source), (buy.missingCoin, buy.source));
        Assert.Same(m.Transform, buy.Transform.Parent);
        Assert.Equal(m.buyButtonRect!.Transform.Position, buy.Transform.Position);
        Assert.Empty(_s.Live<ConfirmModal>());
    }

    [Fact]
    public void Too_few_gems_open_the_gem_modal_for_the_difference_and_place_it_a_moment_later()
    {
        _s.SetWallet(coins: 500, gems: 3);
        _s.LoadWallet();
        var m = Open(10, "Gem");
        // Click is not used here because it awaits m.Work, and by then the modal has been placed.
        // Stepping two frames shows the state in between: the gem modal exists, asking for 10 - 3
        // = 7, but is not yet under the panel.
        m.inputField!.Text = NewName;
        F.Act(m.Click);
        F.Ui.Step(2);
        var gems = Assert.Single(_s.Live<BuyGemModal>());
        Assert.Equal((7, RenamePanel.Source), (gems.missingGem, gems.source));
        Assert.NotSame(m.Transform, gems.Transform.Parent);
        F.Await(m.Work);
        Assert.Same(m.Transform, gems.Transform.Parent);
        Assert.Equal(m.buyButtonRect!.Transform.Position, gems.Transform.Position);
    }

    [Fact]
    public void With_no_wallet_cached_a_failed_fetch_shows_the_connection_error_and_offers_nothing()
    {
        // The fault answers each wallet request, so a retry cannot succeed either. LoadWallet is
        // left out on purpose: with a cached balance the modal would have something to compare and
        // the error path would not be reached.
        F.Stub.Faults.Arm("GET", ShopCatalogueModule.WalletEndpoint, StubFault.Status(500), StubFaults.Always);
        var m = Open(100, "Coin");
        Click(m);
        Assert.Equal(RenamePanel.ErrorTitle, ErrorSnackTitle);
        Assert.Empty(_s.Live<BuyCoinModal>());
        Assert.Empty(_s.Live<ConfirmModal>());
    }

    [Fact]
    public void With_no_wallet_cached_it_is_fetched_once_and_then_compared()
    {
        // This sets the balance on the backend only; the cache stays empty, so the click itself
        // has to fetch it. Exactly one GET proves that the fetch happened and was not repeated.
        _s.SetWallet(coins: 500, gems: 0);
        var m = Open(100, "Coin");
        Click(m);
        Assert.Single(F.Requests(ShopCatalogueModule.WalletEndpoint, "GET"));
        Assert.Equal(" هزینه: 100", ConfirmDialog.costText!.Text);
        Assert.True(ConfirmDialog.coinIcon!.ActiveSelf);
        Assert.False(ConfirmDialog.gemIcon!.ActiveSelf);
        Assert.Equal(RenamePanel.Description, ConfirmDialog.descriptionText!.Text);
        // U+200C is the zero-width non-joiner that Persian spelling uses inside words. It is
        // invisible in an editor, so this guards against losing it when the text is edited.
        Assert.Contains("\u200C", RenamePanel.Description);
    }

    [Fact]
    public void A_confirmed_rename_is_checked_against_the_reloaded_profile_then_announced_and_the_modal_closes()
    {
        _s.SetWallet(coins: 500, gems: 0);
        _s.LoadWallet();
        var m = Open();
        var closes = 0;
        m.OnModalClose += () => closes++;
        Click(m);
        Confirm(m);

        Assert.True(JToken.DeepEquals(new JObject { ["name"] = NewName }, JObject.Parse(F.Requests(AuthModule.RenameEndpoint, "PATCH").Single().Body)));
        Assert.Equal([NewName], _s.Names);
        Assert.Equal(NewName, F.Profiles.Account.CurrentValue!.DisplayName);
        Assert.Contains(_s.ContentTypes, t => t == RenamePanel.ContentType);
        Assert.Equal(1, closes);
        // The two frames stepped in Confirm may or may not be enough for the closing to finish, so
        // either state counts as closed.
        Assert.True(m.IsClosing || m.IsDestroyed);
        Assert.False(m.purchaseInProgress);
    }

    [Fact]
    public void An_accepted_name_the_reloaded_profile_does_not_show_is_an_error_and_the_modal_stays()
    {
        _s.SetWallet(coins: 500, gems: 0);
        _s.LoadWallet();
        var m = Open();
        // Guards the premise: if the account already had this name, the reload would find it and
        // the test would prove nothing.
        Assert.NotEqual(NewName, F.Profiles.Account.CurrentValue?.DisplayName);
        // The stub answers 200 without storing the name, so the request succeeds while the
        // reloaded profile still shows the old one.
        F.Stub.Faults.Arm("PATCH", AuthModule.RenameEndpoint, StubFault.Status(200, "{\"data\":{}}"));
        Click(m);
        Confirm(m);
        // The profile reload that finds the old name ends after the rename's own answer.
        F.Pump(() => ErrorSnackTitle is not null);
        Assert.Equal(RenamePanel.ErrorTitle, ErrorSnackTitle);
        Assert.Empty(_s.Names);
        Assert.False(m.IsClosing);
        Assert.False(m.animation!.ActiveSelf);
        Assert.True(m.confirmButton!.ActiveSelf);
    }

    [Fact]
    public void A_refused_rename_is_logged_and_shows_the_connection_error()
    {
        _s.SetWallet(coins: 500, gems: 0);
        _s.LoadWallet();
        var m = Open();
        // Unlike the case above, the request itself fails here, so the log must carry the "Rename
        // operation failed" message as well as the snack being shown.
        F.Stub.Faults.Arm("PATCH", AuthModule.RenameEndpoint, StubFault.Status(422));
        Click(m);
        Confirm(m);
        Assert.Equal(RenamePanel.ErrorTitle, ErrorSnackTitle);
        Assert.Contains(F.Log.Errors, e => e.Message.Contains("Rename operation failed : ", StringComparison.Ordinal));
        Assert.False(m.IsClosing);
        Assert.Empty(_s.Names);
    }

    [Fact]
    public void While_a_rename_runs_confirm_only_shows_the_hint_and_one_request_is_sent()
    {
        _s.SetWallet(coins: 500, gems: 0);
        _s.LoadWallet();
        var m = Open();
        // Holding the answer keeps the rename in flight, so the second click surely lands while
        // purchaseInProgress is true. Release must come before the await, or the task would not
        // finish.
        var rename = F.Stub.Faults.Hold("PATCH", AuthModule.RenameEndpoint);
        Click(m);
        var dialog = ConfirmDialog;
        F.Act(dialog.Confirm);
        var running = m.Work;
        Assert.True(m.purchaseInProgress);
        // Switched on by hand so the assertion below can show that the click hides it in favour of
        // cantSelectText.
        m.limitText!.SetActive(true);
        F.Act(m.Click);
        Assert.True(m.cantSelectText!.ActiveSelf);
        Assert.False(m.limitText.ActiveSelf);
        Assert.Same(running, m.Work);
        rename.Release();
        F.Await(running);
        Assert.Equal(1, Renames);
    }

    [Fact]
    public void An_exception_escaping_the_rename_clears_the_flag_so_the_next_confirm_sends_again()
    {
        _s.SetWallet(coins: 500, gems: 0);
        _s.LoadWallet();
        var m = Open();
        var api = m.apiHandler;
        // Without its handler the rename throws before any request is sent. That is why one
        // request in total at the end proves that the second attempt, and only that one, reached
        // the backend.
        m.apiHandler = null;
        Click(m);
        Confirm(m);
        Assert.False(m.purchaseInProgress);
        Assert.Equal(RenamePanel.ErrorTitle, ErrorSnackTitle);
        Assert.Contains(F.Log.Errors, e => e is InvalidOperationException);

        m.apiHandler = api;
        Click(m);
        Confirm(m);
        Assert.Equal(1, Renames);
        Assert.Equal([NewName], _s.Names);
    }
}
