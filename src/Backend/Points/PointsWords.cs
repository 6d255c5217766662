using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Quorvale.Backend.Points;

/// <summary>
/// The words of the portal's pages, one table per language, chosen from the request's Accept-Language. Every text is
/// a required member, so a language cannot leave one out. Formats take their values in the order "{0}", "{1}", … and
/// are filled with <see cref="F"/>; numbers are written by the caller. Names the operator gives (items, missions, apps)
/// are not here: they come from points.json, an item's or mission's in the page's language where the file gives one.
/// </summary>
internal sealed class PointsWords
{
    /// <summary>The language's tag, as the page's lang attribute and Content-Language give it.</summary>
    public required string Lang { get; init; }

    /// <summary>How the service's day is written (a .NET date format).</summary>
    public required string DayFormat { get; init; }
    /// <summary>How the time of an exchange is written (a .NET date format).</summary>
    public required string TimeFormat { get; init; }

    public required string Error { get; init; }
    public required string Unavailable { get; init; }
    public required string NotFoundTitle { get; init; }
    public required string NoSuchPage { get; init; }
    public required string AppNotKnown { get; init; }
    /// <summary>{0}: the query key.</summary>
    public required string GivenTwice { get; init; }
    /// <summary>{0}: the query key.</summary>
    public required string TooLong { get; init; }

    public required string PortalTitle { get; init; }
    public required string SignInInvite { get; init; }
    public required string SignIn { get; init; }
    public required string SignInExpired { get; init; }
    public required string SignedInTitle { get; init; }
    public required string SignedIn { get; init; }
    public required string Continue { get; init; }

    public required string CautionTitle { get; init; }
    public required string CautionText { get; init; }
    public required string SignOutHere { get; init; }

    /// <summary>The menu links, in the order of the menu pages (top, missions, items, history, settings).</summary>
    public required string[] Menu { get; init; }
    public required string AccountNotKnown { get; init; }

    /// <summary>{0}: a number of points.</summary>
    public required string Points { get; init; }
    /// <summary>{0}: the points that wait.</summary>
    public required string Waiting { get; init; }
    public required string Collect { get; init; }
    public required string TopInvite { get; init; }

    public required string MissionsTitle { get; init; }
    /// <summary>{0}: the service's day, in <see cref="DayFormat"/>.</summary>
    public required string MissionsOfDay { get; init; }
    /// <summary>{0}: the mission's name, {1}: progress, {2}: goal, {3}: <see cref="Done"/> or <see cref="Open"/>, {4}: its points.</summary>
    public required string MissionLine { get; init; }
    public required string Done { get; init; }
    public required string Open { get; init; }
    public required string WatchVideo { get; init; }

    public required string ItemsTitle { get; init; }
    /// <summary>{0}: the item's name, {1}: its points.</summary>
    public required string ItemLine { get; init; }
    public required string ExchangeLink { get; init; }
    public required string NoSuchItem { get; init; }
    public required string NotEnoughTitle { get; init; }
    /// <summary>{0}: the item's name, {1}: its points, {2}: the balance.</summary>
    public required string NotEnough { get; init; }

    public required string HistoryTitle { get; init; }
    public required string NoExchanges { get; init; }
    /// <summary>{0}: the time, {1}: the item's name, {2}: points, {3}: <see cref="Received"/> or <see cref="NotReceived"/>, {4}: the exchange's number.</summary>
    public required string HistoryLine { get; init; }
    public required string Received { get; init; }
    public required string NotReceived { get; init; }
    public required string Receive { get; init; }
    public required string NoSuchExchange { get; init; }
    public required string ExchangedTitle { get; init; }
    /// <summary>{0}: the item's name, {1}: points, {2}: the exchange's number.</summary>
    public required string Exchanged { get; init; }
    public required string AlreadyReceived { get; init; }
    public required string ReceivedTitle { get; init; }
    /// <summary>{0}: the item's name, {1}: the exchange's number.</summary>
    public required string ReceivedText { get; init; }

    public required string SettingsTitle { get; init; }
    public required string SignOut { get; init; }
    public required string OtherApps { get; init; }

    public required string VideoTitle { get; init; }
    public required string VideoAnswer { get; init; }
    public required string VideoNotEnded { get; init; }
    public required string VideoDone { get; init; }
    /// <summary>{0}: progress, {1}: goal.</summary>
    public required string VideoProgress { get; init; }

    public required string CollectedTitle { get; init; }
    /// <summary>{0}: the points collected.</summary>
    public required string Collected { get; init; }
    public required string NoneWaiting { get; init; }

    public required string ProviderTitle { get; init; }
    public required string ProviderText { get; init; }
    public required string NewAccount { get; init; }
    public required string NotOurReturn { get; init; }

    /// <summary>A format of this table filled with its values.</summary>
    public static string F(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    public static readonly PointsWords English = new()
    {
        Lang = "en",
        DayFormat = "yyyy-MM-dd",
        TimeFormat = "yyyy-MM-dd HH:mm",
        Error = "Error",
        Unavailable = "The point service is not available now.",
        NotFoundTitle = "Not found",
        NoSuchPage = "There is no such page.",
        AppNotKnown = "this app is not known to the point service",
        GivenTwice = "{0} is given more than once",
        TooLong = "{0} is too long",
        PortalTitle = "Reward points",
        SignInInvite = "Sign in to collect points for the daily missions of our apps and exchange them for items.",
        SignIn = "Sign in",
        SignInExpired = "This sign-in has expired or was used already. Please sign in again.",
        SignedInTitle = "Signed in",
        SignedIn = "You are signed in to the point service.",
        Continue = "Continue",
        CautionTitle = "Caution",
        CautionText = "Signing out here removes this device's sign-in. Your points stay with your account; sign in again to use them.",
        SignOutHere = "Sign out on this device",
        Menu = ["Top", "Missions", "Items", "History", "Settings"],
        AccountNotKnown = "This account is not known to the point service.",
        Points = "{0} points",
        Waiting = "{0} points wait to be collected.",
        Collect = "Collect",
        TopInvite = "Finish today's missions to earn points, then exchange them for items.",
        MissionsTitle = "Today's missions",
        MissionsOfDay = "Missions of {0}; they start again every day.",
        MissionLine = "{0}: {1}/{2}, {3} ({4} points)",
        Done = "done",
        Open = "open",
        WatchVideo = "Watch a video",
        ItemsTitle = "Items",
        ItemLine = "{0}: {1} points",
        ExchangeLink = "Exchange",
        NoSuchItem = "There is no such item.",
        NotEnoughTitle = "Not enough points",
        NotEnough = "{0} takes {1} points; you have {2}.",
        HistoryTitle = "Exchanges",
        NoExchanges = "No exchanges yet.",
        HistoryLine = "{0} {1}, {2} points, {3} (No. {4})",
        Received = "received",
        NotReceived = "not received yet",
        Receive = "Receive",
        NoSuchExchange = "There is no such exchange.",
        ExchangedTitle = "Exchanged",
        Exchanged = "{0} for {1} points (No. {2}).",
        AlreadyReceived = "It has been received.",
        ReceivedTitle = "Received",
        ReceivedText = "{0} (No. {1}) has been received.",
        SettingsTitle = "Settings",
        SignOut = "Sign out",
        OtherApps = "Our other apps",
        VideoTitle = "Video",
        VideoAnswer = "VideoResult is True or False",
        VideoNotEnded = "The video did not play to its end; the mission is still open.",
        VideoDone = "Thank you for watching. Today's video mission is done.",
        VideoProgress = "Thank you for watching ({0}/{1}).",
        CollectedTitle = "Points collected",
        Collected = "{0} points collected.",
        NoneWaiting = "No points wait to be collected.",
        ProviderTitle = "Stand-in sign-in",
        ProviderText = "This server stands in for the outside sign-in provider.",
        NewAccount = "New account",
        NotOurReturn = "the return address is not the point service's",
    };

    public static readonly PointsWords Japanese = new()
    {
        Lang = "ja",
        DayFormat = "yyyy年M月d日",
        TimeFormat = "yyyy/MM/dd HH:mm",
        Error = "エラー",
        Unavailable = "ただいまポイントサービスをご利用いただけません。",
        NotFoundTitle = "ページが見つかりません",
        NoSuchPage = "お探しのページは見つかりませんでした。",
        AppNotKnown = "このアプリはポイントサービスに登録されていません。",
        GivenTwice = "{0} が重複しています。",
        TooLong = "{0} が長すぎます。",
        PortalTitle = "ポイントサービス",
        SignInInvite = "ログインすると、当社アプリの毎日のミッションでポイントを貯めて、アイテムと交換できます。",
        SignIn = "ログイン",
        SignInExpired = "このログインは有効期限が切れたか、すでに使われています。もう一度ログインしてください。",
        SignedInTitle = "ログイン完了",
        SignedIn = "ポイントサービスにログインしました。",
        Continue = "次へ",
        CautionTitle = "注意事項",
        CautionText = "ここでログアウトすると、この端末のログイン情報が削除されます。ポイントはアカウントに残りますので、もう一度ログインするとご利用いただけます。",
        SignOutHere = "この端末でログアウトする",
        Menu = ["トップ", "ミッション", "アイテム", "交換履歴", "設定"],
        AccountNotKnown = "このアカウントはポイントサービスに登録されていません。",
        Points = "{0}ポイント",
        Waiting = "受け取り待ちのポイントが{0}ポイントあります。",
        Collect = "受け取る",
        TopInvite = "今日のミッションを達成してポイントを貯め、アイテムと交換しましょう。",
        MissionsTitle = "今日のミッション",
        MissionsOfDay = "{0}のミッションです。ミッションは毎日リセットされます。",
        MissionLine = "{0}：{1}/{2} {3}（{4}ポイント）",
        Done = "達成",
        Open = "未達成",
        WatchVideo = "動画を見る",
        ItemsTitle = "アイテム交換",
        ItemLine = "{0}：{1}ポイント",
        ExchangeLink = "交換する",
        NoSuchItem = "このアイテムはありません。",
        NotEnoughTitle = "ポイントが足りません",
        NotEnough = "{0}との交換には{1}ポイントが必要です。現在のポイントは{2}ポイントです。",
        HistoryTitle = "交換履歴",
        NoExchanges = "交換履歴はまだありません。",
        HistoryLine = "{0} {1}（{2}ポイント） {3}（No.{4}）",
        Received = "受け取り済み",
        NotReceived = "未受け取り",
        Receive = "受け取る",
        NoSuchExchange = "この交換は見つかりません。",
        ExchangedTitle = "交換完了",
        Exchanged = "{1}ポイントで{0}と交換しました（No.{2}）。",
        AlreadyReceived = "受け取り済みです。",
        ReceivedTitle = "受け取り完了",
        ReceivedText = "{0}（No.{1}）を受け取りました。",
        SettingsTitle = "設定",
        SignOut = "ログアウト",
        OtherApps = "当社のほかのアプリ",
        VideoTitle = "動画",
        VideoAnswer = "VideoResult には True か False を指定してください。",
        VideoNotEnded = "動画が最後まで再生されなかったため、ミッションは未達成のままです。",
        VideoDone = "ご視聴ありがとうございました。今日の動画ミッションを達成しました。",
        VideoProgress = "ご視聴ありがとうございました（{0}/{1}）。",
        CollectedTitle = "ポイント受け取り",
        Collected = "{0}ポイントを受け取りました。",
        NoneWaiting = "受け取り待ちのポイントはありません。",
        ProviderTitle = "ログイン（代替サービス）",
        ProviderText = "このサーバーが外部のログインサービスの代わりをしています。",
        NewAccount = "新しいアカウント",
        NotOurReturn = "戻り先がポイントサービスのアドレスではありません。",
    };

    /// <summary>
    /// The table for the request: the first language of its Accept-Language, by quality (the header's order among
    /// equals), that the portal has. A missing, malformed or unmatched header, or "*", gives English.
    /// </summary>
    public static PointsWords For(HttpRequest req)
    {
        if (!StringWithQualityHeaderValue.TryParseList(req.Headers.AcceptLanguage, out var list)) return English;
        foreach (var tag in list.Where(t => (t.Quality ?? 1) > 0).OrderByDescending(t => t.Quality ?? 1))
        {
            var lang = tag.Value.Value ?? "";
            if (Is(lang, "ja")) return Japanese;
            if (Is(lang, "en") || lang == "*") return English;
        }
        return English;
    }

    /// <summary>True for the language <paramref name="code"/> itself or any of its regions and scripts ("ja", "ja-JP").</summary>
    static bool Is(string tag, string code) =>
        tag.StartsWith(code, StringComparison.OrdinalIgnoreCase) && (tag.Length == code.Length || tag[code.Length] == '-');
}
