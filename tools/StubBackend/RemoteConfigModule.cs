using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>State of "api/remote-config" and "api/time": the variables (raw JSON, kept exactly) and the server's clock.</summary>
public sealed class RemoteConfigStore
{
    /// <summary>The "data" object of the answer, as JSON text; written as is.</summary>
    public volatile string DataJson = DefaultJson;

    /// <summary>The clock the stub reports; none means the stub's own time provider.</summary>
    public DateTime? UtcNow { get; set; }

    /// <summary>
    /// Variables a local run starts with: no maintenance window, the default login limits, the local realtime server,
    /// the legal pages, the notification priorities, the local voice servers, one feedback form, loading tips of its own (so a local run
    /// shows the remote tips replace the built-in ones), the park's two billboards, the mini-game fees, an empty analytics deny-list and public chat open (no censorship warning, no block rules,
    /// an idle cooldown, the emote button shown).
    /// </summary>
    public const string DefaultJson =
        "{\"maintenance\": {\"is_active\": false, \"expire_time\": null, \"secondsToRestart\": 10}, \"max_banned_count\": 3, \"socket_url\": \"ws://127.0.0.1:31080/app/tr8kzpq3vbnw7xh2mcfd\", "
        + "\"legal_links\": {\"terms_url\": \"https://park.example.org/terms\", \"privacy_url\": \"https://park.example.org/privacy\"}, "
        + "\"notification_priority\": {\"gap_minutes\": 180, \"priorities\": {\"LiveOps\": 30, \"Registered\": 20, \"Retention\": 10}}, "
        + "\"" + FeedbackFormId + "\": " + FeedbackFormJson + ", "
        + "\"" + ThemeFeedbackFormId + "\": " + ThemeFeedbackFormJson + ", "
        + "\"weather_calendar\": " + WeatherCalendarJson + ", \"seasonal_theme\": " + SeasonalThemeJson + ", "
        + "\"text_tips\": {\"text_tips\": ["
        + "{\"tip\": \"این نکته از سرور محلی رسیده است.\", \"priority\": 1, \"chance\": 1}, "
        + "{\"tip\": \"برای رفتن به شهر دیگر، نقشه را باز کن.\", \"priority\": 2, \"chance\": 1}, "
        + "{\"tip\": \"دوستانت را از فهرست دوستان به بازی دعوت کن.\", \"priority\": 2, \"chance\": 1}]}"
        + ", \"" + VantrelAddressKey + "\": " + VantrelAddressJson
        + ", \"promote_skins\": [\"wolf2\", \"sheep3\", \"girl1\"], \"promote_pets\": [\"cat\", \"dog\"], \"promote_mounts\": [\"scooter\", \"pony\"]"
        + ", \"player_profile_statuses_config\": " + PlayerStatusesJson
        + ", \"chat-censorship\": false, \"emote_chat\": true, \"swear_score\": 0.8"
        + ", \"chat_cooldown\": {\"is_active\": false, \"base_weight\": 1.2, \"length_weight\": 0.01, \"threshold\": 1, \"minDuration\": 1, \"lambda\": 0.1}"
        + ", \"random_chat_enabled\": true, \"random_chat_rate_limit_attempt\": 5, \"InboxActive\": true, \"min_balance\": 100"
        + ", \"" + WelcomePackageKey + "\": " + WelcomePackageJson
        + ", \"wish_active\": true, \"wishes_per_day\": 3"
        + ", \"" + GameFeesKey + "\": " + GameFeesJson
        + ", \"ads\": " + AdsJson + ", \"event_filters\": {\"filters\": []}"
        + ", \"chat-block-rules\": {\"block_public_chat\": false, \"block_private_chat\": false, \"block_clan_chat\": false, \"block_chair_chat\": false, \"block_bio_text\": false, \"block_reason_title\": \"\", \"block_reason_description\": \"\"}}";

    /// <summary>
    /// The mini-game fee table of a local run. Each entry equals its tables' entry price (the test table's 7), and the
    /// reward coefficient is the server's prize factor, so the prizes the waiting modal shows match the announced one; the
    /// Tag match pays its winner 50 coins.
    /// </summary>
    public const string GameFeesKey = "game_fees";

    public const string GameFeesJson =
        "{\"uno\": {\"currency\": \"coin\", \"entry\": 50}, \"ludo\": {\"currency\": \"coin\", \"entry\": 50}, "
        + "\"turbo-ludo\": {\"currency\": \"coin\", \"entry\": 50}, \"tag\": {\"currency\": \"coin\", \"entry\": 0, \"reward\": 50}, "
        + "\"freeze-tag\": {\"currency\": \"coin\", \"entry\": 0, \"reward\": 20}, \"chair\": {\"currency\": \"coin\", \"entry\": 0, \"reward\": 10}, "
        + "\"trickster\": {\"currency\": \"coin\", \"entry\": 7}, \"pictionary\": {\"currency\": \"coin\", \"entry\": 50}, "
        + "\"bet_coefficient\": 0.1, \"reward_coefficient\": 0.8}";

    /// <summary>What a new guest's welcome gift holds (the experiment "welcome-package" decides who claims it).</summary>
    public const string WelcomePackageKey = "guest_welcome_package";

    public const string WelcomePackageJson =
        "{\"gem\": 20, \"coin\": 300, \"sitting_time\": 1800, \"skin\": \"girl1\", \"pet\": \"\", \"mount\": \"\", \"emote\": \"laugh\"}";

    /// <summary>The content host of a local run (tools/run.sh), which serves the billboards' pictures under "files/billboards/".</summary>
    public const string LocalContentHost = "http://127.0.0.1:5081/";

    /// <summary>
    /// The park's two billboards: the weekend sale on the horizontal board (the modal's button left to its default,
    /// opening the shop) and the festival on the vertical one (a web page).
    /// </summary>
    public const string AdsJson =
        "{\"list\": [{\"id\": \"park_horizontal\", \"setActive\": true, \"banner\": \"" + LocalContentHost + "files/billboards/sale_banner.png\", "
        + "\"img\": \"" + LocalContentHost + "files/billboards/sale_picture.png\", \"url\": \"shop\", \"button\": \"\", "
        + "\"title\": \"حراج آخر هفته\", \"description\": \"سکه\u200cها و جعبه\u200cهای هدیه تا آخر جمعه ارزان\u200cترند.\"}, "
        + "{\"id\": \"park_vertical\", \"setActive\": true, \"banner\": \"" + LocalContentHost + "files/billboards/festival_banner.png\", "
        + "\"img\": \"" + LocalContentHost + "files/billboards/festival_picture.png\", \"url\": \"https://park.example.org/festival\", \"button\": \"بیشتر بدون\", "
        + "\"title\": \"جشنواره\u200cی بهاره\", \"description\": \"کنسرت و روح\u200cهای طلایی توی شهر جشنواره منتظرت هستن. با قطار برو!\"}]}";

    /// <summary>The profile status list of a local run: "no status" first, then a few lines in two categories.</summary>
    public const string PlayerStatusesJson =
        "{\"PlayerStatusCategories\": [{\"Id\": 1, \"Description\": \"حال و هوا\"}, {\"Id\": 2, \"Description\": \"بازی\"}], "
        + "\"PlayerStatus\": [{\"Id\": 0, \"PlayerStatusCategoryId\": 1, \"Description\": \"بدون وضعیت\"}, "
        + "{\"Id\": 1, \"PlayerStatusCategoryId\": 1, \"Description\": \"دنبال دوست می‌گردم\"}, "
        + "{\"Id\": 2, \"PlayerStatusCategoryId\": 1, \"Description\": \"حوصله‌ام سر رفته\"}, "
        + "{\"Id\": 3, \"PlayerStatusCategoryId\": 2, \"Description\": \"بیا با هم بازی کنیم\"}]}";

    /// <summary>The voice servers of a local run: the Vantrel protocol double that tools/run.sh starts.</summary>
    public const string VantrelAddressKey = "vantrel_address";

    public const string VantrelAddressJson =
        "{\"manager_address\": \"127.0.0.1\", \"manager_port\": 5090, \"streamer_address\": \"127.0.0.1\", \"streamer_port\": 5091}";

    /// <summary>The local run's feedback form: asked after the weather changes.</summary>
    public const string FeedbackFormId = "feedback.weather";

    public const string FeedbackFormJson =
        "{\"id\": \"feedback.weather\", \"rate\": 0.3, \"options\": {\"title\": \"هوای پارک رو چطور دیدی؟\", \"show_score\": true, \"show_comments\": true, \"options\": ["
        + "{\"id\": 1, \"title\": \"خیلی تاریک بود\", \"rate\": 1}, {\"id\": 2, \"title\": \"بارون زیادی بود\", \"rate\": 2}, "
        + "{\"id\": 3, \"title\": \"معمولی بود\", \"rate\": 3}, {\"id\": 4, \"title\": \"رنگ‌ها قشنگ بودن\", \"rate\": 4}, {\"id\": 5, \"title\": \"عالی بود\", \"rate\": 5}, "
        + "{\"id\": 6, \"title\": \"برف رو دوست داشتم\", \"rate\": 5}]}}";

    /// <summary>The theme form: asked a minute after a city theme is on.</summary>
    public const string ThemeFeedbackFormId = "feedback.theme";

    public const string ThemeFeedbackFormJson =
        "{\"id\": \"feedback.theme\", \"rate\": 0.3, \"options\": {\"title\": \"ظاهر تازه‌ی شهر رو دوست داری؟\", \"show_score\": true, \"show_comments\": true, \"options\": ["
        + "{\"id\": 1, \"title\": \"شلوغ بود\", \"rate\": 2}, {\"id\": 2, \"title\": \"معمولی بود\", \"rate\": 3}, {\"id\": 3, \"title\": \"رنگ‌هاش قشنگه\", \"rate\": 5}]}}";

    /// <summary>A winter's snow over the local run's cities.</summary>
    public const string WeatherCalendarJson =
        "{\"effect_type\": \"snow\", \"start_time\": \"2026-12-21T00:00:00Z\", \"end_time\": \"2027-01-05T00:00:00Z\"}";

    /// <summary>The decorations' calendar: the night of Yalda and Nowruz.</summary>
    public const string SeasonalThemeJson =
        "[{\"id\": \"yalda\", \"start_time\": \"2026-12-20T00:00:00Z\", \"end_time\": \"2026-12-23T00:00:00Z\"}, "
        + "{\"id\": \"nowruz\", \"start_time\": \"2027-03-18T00:00:00Z\", \"end_time\": \"2027-04-03T00:00:00Z\"}]";

    public void Set(JObject data) => DataJson = data.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>Voice over the Mumble server at host:port instead of Vantrel.</summary>
    public void UseMumble(string host, int port)
    {
        var data = JObject.Parse(DataJson);
        data["voice_chat_provider"] = "MUMBLE";
        data["mumble_address"] = new JObject { ["host_name"] = host, ["port"] = port };
        Set(data);
    }

    /// <summary>The billboards' pictures from the content host at <paramref name="baseUrl"/> instead of the local run's.</summary>
    public void UseContentHost(string baseUrl)
    {
        var data = JObject.Parse(DataJson);
        if (data["ads"]?["list"] is not JArray list) return;
        foreach (var record in list.OfType<JObject>())
            foreach (var key in new[] { "banner", "img" })
                if (record[key] is { } v) MoveToContentHost(v, baseUrl);
        Set(data);
    }

    /// <summary>Points every address under <paramref name="token"/> that names the local run's content host at <paramref name="baseUrl"/>.</summary>
    public static void MoveToContentHost(JToken token, string baseUrl)
    {
        if (token is JValue { Type: JTokenType.String } v)
        {
            var url = (string)v!;
            if (url.StartsWith(LocalContentHost, StringComparison.Ordinal)) v.Value = baseUrl + url[LocalContentHost.Length..];
            return;
        }
        foreach (var child in token.Children()) MoveToContentHost(child, baseUrl);
    }

    /// <summary>The releases "api/v1/version" lists for any version (a JSON array); empty means up to date.</summary>
    public volatile string ReleasesJson = "[]";
}

/// <summary>"GET api/remote-config" in the backend's envelope, "GET api/v1/version" (the releases to move to) and "GET api/time" (the server's UTC time).</summary>
public sealed class RemoteConfigModule : IStubModule
{
    public const string Endpoint = "api/remote-config";
    public const string TimeEndpoint = "api/time";
    public const string VersionEndpoint = "api/v1/version";

    /// <summary>The operator's route (tools/push-config.sh): merges the posted members into the configuration.</summary>
    public const string OperatorEndpoint = "stub/remote-config";

    public void Register(StubServer stub)
    {
        stub.Map("GET", Endpoint, request =>
            StubAnswer.Json("{\"data\":" + request.Server.Store<RemoteConfigStore>().DataJson + "}"));
        stub.Map("POST", OperatorEndpoint, request =>
        {
            JObject changes;
            try { changes = request.Json() as JObject ?? throw new Newtonsoft.Json.JsonException("not an object"); }
            catch (Newtonsoft.Json.JsonException) { return StubAnswer.Error(400, "Post a JSON object of the keys to set."); }
            var store = request.Server.Store<RemoteConfigStore>();
            lock (store)
            {
                var data = JObject.Parse(store.DataJson);
                foreach (var (key, value) in changes) data[key] = value;
                store.Set(data);
            }
            return StubAnswer.Envelope(new { keys = changes.Properties().Select(p => p.Name).ToArray() });
        });
        stub.Map("GET", VersionEndpoint, request =>
            StubAnswer.Json("{\"data\":" + request.Server.Store<RemoteConfigStore>().ReleasesJson + "}"));
        stub.Map("GET", TimeEndpoint, request =>
        {
            var store = request.Server.Store<RemoteConfigStore>();
            var now = store.UtcNow ?? request.Server.Time.GetUtcNow().UtcDateTime;
            return StubAnswer.Envelope(new { time = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture) });
        });
    }
}
