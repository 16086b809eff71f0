// The one catalogue of event keys, shared by the server's scripts and the app's backend facade. Tests fail
// when a key a server script answers or a key the app sends is missing here: add the key (and its
// definition and request classes when it has attributes) by hand.
#nullable enable
namespace Zelt.Protocol.Catalogue;

/// <summary>Every event key the backend knows, including the keys the app sends without a definition.</summary>
public static class EventKeys
{
    /// <summary>
    /// The constants from here to UPDATE_PLAYER_REWARD, 55 in all, each have one entry in
    /// EventCatalogue.All and a pair of request classes below. They stand in alphabetical order,
    /// ignoring case and with the underscore before letters, and All repeats that order, so the two
    /// lists can be checked side by side. Each constant's name equals its value, letter for letter.
    /// </summary>
    public const string admin_NUKEDB = "admin_NUKEDB";
    /// <summary>
    /// A const is copied into every assembly that uses it when that assembly is built. After a
    /// value changes, an assembly built earlier keeps the old text, so everything that shares these
    /// keys has to be rebuilt together.
    /// </summary>
    public const string BUY_COINS = "BUY_COINS";
    /// <summary>
    /// DAZID is in capitals here and in small letters in postLB_dazid. An ordinary C# string
    /// comparison is case-sensitive, so a key has to keep its exact case wherever it is typed as
    /// text.
    /// </summary>
    public const string CONVERT_DAZID = "CONVERT_DAZID";
    public const string CREATE_ACCOUNT = "CREATE_ACCOUNT";
    public const string END_SESSION = "END_SESSION";
    public const string GET_CLUBS = "GET_CLUBS";
    public const string GET_EVENTS = "GET_EVENTS";
    public const string GET_GAMES = "GET_GAMES";
    public const string GET_LBS = "GET_LBS";
    public const string GET_NEWS = "GET_NEWS";
    public const string GET_PACKAGES = "GET_PACKAGES";
    public const string GET_PLAYER_ACCOUNT_DETAILS = "GET_PLAYER_ACCOUNT_DETAILS";
    public const string GET_PLAYER_DETAILS = "GET_PLAYER_DETAILS";
    public const string GET_PLAYER_VOUCHERS = "GET_PLAYER_VOUCHERS";
    /// <summary>
    /// GET_VOUCHERS, GET_PLAYER_VOUCHERS and reports_GETVOUCHERS are three separate events, and all
    /// three are defined without attributes. Nothing in the shape of the request shows that the
    /// wrong one was picked, so check the key itself.
    /// </summary>
    public const string GET_VOUCHERS = "GET_VOUCHERS";
    public const string ISSUE_VOUCHER = "ISSUE_VOUCHER";
    /// <summary>
    /// This key is also the beginning of postLB_dazid, just as GET_LBS is the beginning of
    /// GET_LBS_V2. Compare whole keys: a prefix test for "postLB" would match both events.
    /// </summary>
    public const string postLB = "postLB";
    public const string postLB_dazid = "postLB_dazid";
    public const string reports_FINDPLAYER = "reports_FINDPLAYER";
    /// <summary>
    /// After the reports_ prefix the spelling varies: GET_ADMIN_ANALYTICS has underscores between
    /// its words, while GETPLAYERDATA and GETVOUCHERS have none. Using the constant avoids a
    /// misspelling that the compiler could not catch in a literal.
    /// </summary>
    public const string reports_GET_ADMIN_ANALYTICS = "reports_GET_ADMIN_ANALYTICS";
    public const string reports_GETPLAYERDATA = "reports_GETPLAYERDATA";
    public const string reports_GETVOUCHERS = "reports_GETVOUCHERS";
    public const string reports_RESET_PASSWORD = "reports_RESET_PASSWORD";
    public const string reports_TOGGLESTAFFMEMBER = "reports_TOGGLESTAFFMEMBER";
    public const string reports_UPDATEBALANCE = "reports_UPDATEBALANCE";
    public const string reports_UPDATEVOUCHER = "reports_UPDATEVOUCHER";
    public const string SET_NICKNAME = "SET_NICKNAME";
    public const string SHARE_VIA_EMAIL = "SHARE_VIA_EMAIL";
    public const string SHARE_VIA_SMS = "SHARE_VIA_SMS";
    /// <summary>
    /// The three smokeTest_ events take the same two attributes and differ in their suffix alone,
    /// so a change to the attributes of one usually has to be weighed for the other two.
    /// </summary>
    public const string smokeTest_BEPOZ = "smokeTest_BEPOZ";
    public const string smokeTest_SENPOS = "smokeTest_SENPOS";
    public const string smokeTest_SWIFTPOS = "smokeTest_SWIFTPOS";
    public const string START_GAME = "START_GAME";
    public const string SUSPEND_ACCOUNT = "SUSPEND_ACCOUNT";
    /// <summary>
    /// From here to test_vouch there are 19 keys with the test_ prefix. Their definitions have an
    /// empty attribute list, except for test_InsertTransactionsForTesting, which takes an "amount".
    /// The smokeTest_ keys above do not start with this prefix, so a filter on "test_" at the start
    /// of the key leaves them out.
    /// </summary>
    public const string test_AnalyticsTests = "test_AnalyticsTests";
    public const string test_clubsavetest = "test_clubsavetest";
    public const string test_DbReset = "test_DbReset";
    public const string test_debugging = "test_debugging";
    public const string test_emptyArray = "test_emptyArray";
    public const string test_epos = "test_epos";
    public const string test_gameStats = "test_gameStats";
    public const string test_getRewardsAnalytics = "test_getRewardsAnalytics";
    public const string test_getSiteStats = "test_getSiteStats";
    public const string test_http = "test_http";
    public const string test_InsertTransactionsForTesting = "test_InsertTransactionsForTesting";
    public const string test_newadminuser = "test_newadminuser";
    public const string test_reportWebsite = "test_reportWebsite";
    public const string test_rewardStats = "test_rewardStats";
    public const string test_searchPlayer = "test_searchPlayer";
    public const string test_senposAuth = "test_senposAuth";
    public const string test_systemCheck = "test_systemCheck";
    public const string test_systemStats = "test_systemStats";
    public const string test_vouch = "test_vouch";
    public const string UPDATE_PLAYER_COINS = "UPDATE_PLAYER_COINS";
    public const string UPDATE_PLAYER_REWARD = "UPDATE_PLAYER_REWARD";
    /// <summary>
    /// The nine keys from here to ACK_LB_REWARDS have no entry in EventCatalogue.All and no request
    /// classes. A key that cannot be found in All may therefore still be a known one. They also
    /// follow the sorted block without being sorted themselves, so look through both groups before
    /// adding a key. GET_LBS_V2 does not share the "type" attribute defined for GET_LBS.
    /// </summary>
    public const string GET_LBS_V2 = "GET_LBS_V2";
    public const string GET_WHEEL_BONUS_DETAILS = "GET_WHEEL_BONUS_DETAILS";
    public const string GET_JACKPOTS = "GET_JACKPOTS";
    public const string FORCE_VOUCHER_REFRESH = "FORCE_VOUCHER_REFRESH";
    public const string GET_REFERRAL_URL = "GET_REFERRAL_URL";
    public const string PROMO_CODE_REDEEM = "PROMO_CODE_REDEEM";
    public const string FAVOURITE_GAMES = "FAVOURITE_GAMES";
    /// <summary>
    /// This is a different key from END_SESSION, which has a definition and request classes while
    /// LOGOUT has neither. Replacing one with the other changes the event that is named.
    /// </summary>
    public const string LOGOUT = "LOGOUT";
    /// <summary>
    /// No code ties this list to All: a constant added here compiles without a definition, and a
    /// definition compiles without a constant, because All spells its keys as plain text.
    /// </summary>
    public const string ACK_LB_REWARDS = "ACK_LB_REWARDS";
}

/// <summary>The definitions: each event's key with its attribute names and types, in order.</summary>
public static partial class EventCatalogue
{
    /// <summary>
    /// The list is built once, when the class is initialised, and every reader gets that same
    /// instance. Keys and attribute names are literals here, so a rename must also be made in
    /// EventKeys and in the quoted names inside both setters. For example, reports_UPDATEVOUCHER
    /// lists voucherID as Number, newVoucherData as Object and cmd as Text, which matches
    /// Set_voucherID(long), Set_newVoucherData(BackendData?) and Set_cmd(string). An event without
    /// attributes has an empty list, not null.
    /// </summary>
    public static IReadOnlyList<EventDefinition> All { get; } =
    [
        new("admin_NUKEDB", []),
        new("BUY_COINS", [new("payload", AttributeType.Object)]),
        new("CONVERT_DAZID", [new("amount", AttributeType.Number)]),
        new("CREATE_ACCOUNT", [new("registrationMethod", AttributeType.Text), new("memberDetails", AttributeType.Object), new("clubID", AttributeType.Number), new("displayName", AttributeType.Text), new("newPassword", AttributeType.Text)]),
        new("END_SESSION", []),
        new("GET_CLUBS", [new("clubID", AttributeType.Number)]),
        new("GET_EVENTS", [new("clubID", AttributeType.Number)]),
        new("GET_GAMES", [new("filterType", AttributeType.Text), new("gameType", AttributeType.Text)]),
        new("GET_LBS", [new("type", AttributeType.Text)]),
        new("GET_NEWS", [new("clubID", AttributeType.Number)]),
        new("GET_PACKAGES", []),
        new("GET_PLAYER_ACCOUNT_DETAILS", []),
        new("GET_PLAYER_DETAILS", [new("filter", AttributeType.Text)]),
        new("GET_PLAYER_VOUCHERS", []),
        new("GET_VOUCHERS", []),
        new("ISSUE_VOUCHER", [new("voucherID", AttributeType.Number)]),
        new("postLB", [new("score", AttributeType.Number), new("playerData", AttributeType.Text)]),
        new("postLB_dazid", [new("dazid", AttributeType.Number), new("playerData", AttributeType.Text)]),
        new("reports_FINDPLAYER", [new("searchField", AttributeType.Text), new("skip", AttributeType.Number), new("limit", AttributeType.Number)]),
        new("reports_GET_ADMIN_ANALYTICS", [new("month", AttributeType.Number), new("year", AttributeType.Number)]),
        new("reports_GETPLAYERDATA", [new("playerID", AttributeType.Text)]),
        new("reports_GETVOUCHERS", []),
        new("reports_RESET_PASSWORD", []),
        new("reports_TOGGLESTAFFMEMBER", [new("playerID", AttributeType.Text)]),
        new("reports_UPDATEBALANCE", [new("currencyType", AttributeType.Text), new("amount", AttributeType.Number), new("playerID", AttributeType.Text)]),
        new("reports_UPDATEVOUCHER", [new("voucherID", AttributeType.Number), new("newVoucherData", AttributeType.Object), new("cmd", AttributeType.Text)]),
        new("SET_NICKNAME", [new("nickname", AttributeType.Text)]),
        new("SHARE_VIA_EMAIL", [new("friendEmail", AttributeType.Text)]),
        new("SHARE_VIA_SMS", [new("friendMobileNo", AttributeType.Text)]),
        new("smokeTest_BEPOZ", [new("validateMember", AttributeType.Text), new("getVouchers", AttributeType.Text)]),
        new("smokeTest_SENPOS", [new("validateMember", AttributeType.Text), new("getVouchers", AttributeType.Text)]),
        new("smokeTest_SWIFTPOS", [new("validateMember", AttributeType.Text), new("getVouchers", AttributeType.Text)]),
        new("START_GAME", [new("gameID", AttributeType.Number), new("providerDetails", AttributeType.Object)]),
        new("SUSPEND_ACCOUNT", []),
        new("test_AnalyticsTests", []),
        new("test_clubsavetest", []),
        new("test_DbReset", []),
        new("test_debugging", []),
        new("test_emptyArray", []),
        new("test_epos", []),
        new("test_gameStats", []),
        new("test_getRewardsAnalytics", []),
        new("test_getSiteStats", []),
        new("test_http", []),
        new("test_InsertTransactionsForTesting", [new("amount", AttributeType.Number)]),
        new("test_newadminuser", []),
        new("test_reportWebsite", []),
        new("test_rewardStats", []),
        new("test_searchPlayer", []),
        new("test_senposAuth", []),
        new("test_systemCheck", []),
        new("test_systemStats", []),
        new("test_vouch", []),
        new("UPDATE_PLAYER_COINS", [new("amount", AttributeType.Number)]),
        new("UPDATE_PLAYER_REWARD", [new("use", AttributeType.Text), new("code", AttributeType.Text)]),
    ];
}

/// <summary>The event "admin_NUKEDB".</summary>
public sealed class LogEventRequest_admin_NUKEDB : EventRequest
{
    /// <summary>
    /// The base constructor receives the sender first and the key is assigned afterwards, so the
    /// key set here wins over anything the base constructor may have put there. Every request class
    /// below is built in this order.
    /// </summary>
    public LogEventRequest_admin_NUKEDB(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.admin_NUKEDB;
}

/// <summary>The challenge form of the event "admin_NUKEDB".</summary>
public sealed class LogChallengeEventRequest_admin_NUKEDB : ChallengeEventRequest
{
    /// <summary>
    /// Both forms of an event carry the same key, here "admin_NUKEDB". What tells them apart is the
    /// base class, ChallengeEventRequest instead of EventRequest, so code that looks at EventKey
    /// alone cannot distinguish them.
    /// </summary>
    public LogChallengeEventRequest_admin_NUKEDB(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.admin_NUKEDB;
}

/// <summary>The event "BUY_COINS".</summary>
public sealed class LogEventRequest_BUY_COINS : EventRequest
{
    /// <summary>
    /// The sender may be left out, so new LogEventRequest_BUY_COINS() compiles. An optional
    /// parameter does not make this a parameterless constructor, though: a generic method with a
    /// new() constraint rejects these classes, and reflection that looks for a constructor without
    /// parameters finds none.
    /// </summary>
    public LogEventRequest_BUY_COINS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.BUY_COINS;
    /// <summary>
    /// Set_ methods change this request and return it, they do not make a new one. The return type
    /// is the concrete class, so further Set_ calls can be chained without a cast. A request kept
    /// as a template and altered for a second use is still the same object. Here the parameter
    /// allows null, which is passed on unchecked.
    /// </summary>
    public LogEventRequest_BUY_COINS Set_payload(BackendData? value) { SetEventAttribute("payload", value); return this; }
}

/// <summary>The challenge form of the event "BUY_COINS".</summary>
public sealed class LogChallengeEventRequest_BUY_COINS : ChallengeEventRequest
{
    /// <summary>
    /// The two forms are sealed siblings, and neither can be passed where the other is expected.
    /// They share no setter code either, so an attribute that is added, renamed or retyped has to
    /// be changed in both classes as well as in the definition.
    /// </summary>
    public LogChallengeEventRequest_BUY_COINS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.BUY_COINS;
    /// <summary>
    /// This repeats the setter of the plain form because the return type has to be the challenge
    /// class. A setter inherited from a common base would return the base type and end the chain of
    /// typed calls.
    /// </summary>
    public LogChallengeEventRequest_BUY_COINS Set_payload(BackendData? value) { SetEventAttribute("payload", value); return this; }
}

/// <summary>The event "CONVERT_DAZID".</summary>
public sealed class LogEventRequest_CONVERT_DAZID : EventRequest
{
    /// <summary>
    /// The key comes from a constant, so renaming the constant breaks the build here until this is
    /// updated. The attribute names in the setters are quoted text and give no such help: a
    /// misspelt one compiles.
    /// </summary>
    public LogEventRequest_CONVERT_DAZID(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.CONVERT_DAZID;
    /// <summary>
    /// Despite the event's name, its one attribute is "amount" and not a dazid, which belongs to
    /// postLB_dazid. The value is a whole number: an int argument widens to long by itself, while
    /// 12.5 does not compile and has to be rounded by the caller first.
    /// </summary>
    public LogEventRequest_CONVERT_DAZID Set_amount(long value) { SetEventAttribute("amount", value); return this; }
}

/// <summary>The challenge form of the event "CONVERT_DAZID".</summary>
public sealed class LogChallengeEventRequest_CONVERT_DAZID : ChallengeEventRequest
{
    public LogChallengeEventRequest_CONVERT_DAZID(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.CONVERT_DAZID;
    /// <summary>
    /// The value goes on as given, without a range check, so zero and negative amounts pass through
    /// this method unchanged.
    /// </summary>
    public LogChallengeEventRequest_CONVERT_DAZID Set_amount(long value) { SetEventAttribute("amount", value); return this; }
}

/// <summary>The event "CREATE_ACCOUNT".</summary>
public sealed class LogEventRequest_CREATE_ACCOUNT : EventRequest
{
    /// <summary>
    /// A typical call is new
    /// LogEventRequest_CREATE_ACCOUNT(sender).Set_clubID(5).Set_displayName("Ann"). The constructor
    /// sets the key, each setter passes one named attribute to SetEventAttribute, and the
    /// expression yields the same request. Nothing in this class checks that all five attributes
    /// were set before the request is used.
    /// </summary>
    public LogEventRequest_CREATE_ACCOUNT(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.CREATE_ACCOUNT;
    /// <summary>
    /// The method is free text and no list of allowed values is enforced here, so a misspelt value
    /// is passed on like any other.
    /// </summary>
    public LogEventRequest_CREATE_ACCOUNT Set_registrationMethod(string value) { SetEventAttribute("registrationMethod", value); return this; }
    /// <summary>
    /// The catalogue describes this attribute as a single Object and says nothing about the fields
    /// inside it. A wrong or absent field in the BackendData therefore goes unnoticed at this
    /// point.
    /// </summary>
    public LogEventRequest_CREATE_ACCOUNT Set_memberDetails(BackendData? value) { SetEventAttribute("memberDetails", value); return this; }
    /// <summary>
    /// The attribute name ends in a capital "ID". It must match the definition letter for letter:
    /// "clubId" would compile but name a different attribute.
    /// </summary>
    public LogEventRequest_CREATE_ACCOUNT Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
    /// <summary>
    /// The parameter is declared non-null, which under the file's nullable setting gives callers a
    /// compile-time warning when they pass null. There is no check at run time.
    /// </summary>
    public LogEventRequest_CREATE_ACCOUNT Set_displayName(string value) { SetEventAttribute("displayName", value); return this; }
    /// <summary>
    /// This sets an attribute of the event called "newPassword". It is unrelated to the "password"
    /// field that AuthenticationRequest writes at the top level of its own frame, so setting one
    /// does not fill in the other.
    /// </summary>
    public LogEventRequest_CREATE_ACCOUNT Set_newPassword(string value) { SetEventAttribute("newPassword", value); return this; }
}

/// <summary>The challenge form of the event "CREATE_ACCOUNT".</summary>
public sealed class LogChallengeEventRequest_CREATE_ACCOUNT : ChallengeEventRequest
{
    /// <summary>
    /// The five setters follow the same order and types as the definition: Text, Object, Number,
    /// Text, Text. Attributes are passed by name, so that order helps when comparing the two but
    /// does not decide which value goes where.
    /// </summary>
    public LogChallengeEventRequest_CREATE_ACCOUNT(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.CREATE_ACCOUNT;
    public LogChallengeEventRequest_CREATE_ACCOUNT Set_registrationMethod(string value) { SetEventAttribute("registrationMethod", value); return this; }
    /// <summary>
    /// A BackendData holds a reference to its JsonObject and not a copy. Treat the object as
    /// belonging to the request once it has been passed in, and do not go on changing it.
    /// </summary>
    public LogChallengeEventRequest_CREATE_ACCOUNT Set_memberDetails(BackendData? value) { SetEventAttribute("memberDetails", value); return this; }
    public LogChallengeEventRequest_CREATE_ACCOUNT Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
    public LogChallengeEventRequest_CREATE_ACCOUNT Set_displayName(string value) { SetEventAttribute("displayName", value); return this; }
    /// <summary>
    /// Text is passed on exactly as given. Nothing is trimmed here, and an empty string is handed
    /// over as a value, which is not the same as leaving this setter uncalled.
    /// </summary>
    public LogChallengeEventRequest_CREATE_ACCOUNT Set_newPassword(string value) { SetEventAttribute("newPassword", value); return this; }
}

/// <summary>The event "END_SESSION".</summary>
public sealed class LogEventRequest_END_SESSION : EventRequest
{
    /// <summary>
    /// The definition has no attributes, so the class needs no setters and the request is complete,
    /// as far as the catalogue goes, once it is constructed.
    /// </summary>
    public LogEventRequest_END_SESSION(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.END_SESSION;
}

/// <summary>The challenge form of the event "END_SESSION".</summary>
public sealed class LogChallengeEventRequest_END_SESSION : ChallengeEventRequest
{
    /// <summary>
    /// The class adds nothing to its base except the key. It exists so that each defined event has
    /// both a plain and a challenge type, which callers can rely on when they choose between the
    /// two forms.
    /// </summary>
    public LogChallengeEventRequest_END_SESSION(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.END_SESSION;
}

/// <summary>The event "GET_CLUBS".</summary>
public sealed class LogEventRequest_GET_CLUBS : EventRequest
{
    public LogEventRequest_GET_CLUBS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_CLUBS;
    /// <summary>
    /// To leave the club out, do not call this method. Passing 0 is not treated as "unset": it goes
    /// on as the number 0, and this class supplies no default of its own.
    /// </summary>
    public LogEventRequest_GET_CLUBS Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
}

/// <summary>The challenge form of the event "GET_CLUBS".</summary>
public sealed class LogChallengeEventRequest_GET_CLUBS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_CLUBS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_CLUBS;
    /// <summary>
    /// An attribute can be given again by calling the setter again. The second call repeats
    /// SetEventAttribute with the same name, so avoid it where the request may already have been
    /// handed to a sender.
    /// </summary>
    public LogChallengeEventRequest_GET_CLUBS Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
}

/// <summary>The event "GET_EVENTS".</summary>
public sealed class LogEventRequest_GET_EVENTS : EventRequest
{
    public LogEventRequest_GET_EVENTS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_EVENTS;
    /// <summary>
    /// GET_CLUBS, GET_EVENTS and GET_NEWS all take a single numeric clubID, but their classes have
    /// no common type that exposes Set_clubID. Code that handles all three has to branch on the
    /// class or set the attribute by name.
    /// </summary>
    public LogEventRequest_GET_EVENTS Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
}

/// <summary>The challenge form of the event "GET_EVENTS".</summary>
public sealed class LogChallengeEventRequest_GET_EVENTS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_EVENTS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_EVENTS;
    /// <summary>
    /// The number must agree with AttributeType.Number in the definition. Changing the parameter to
    /// string here would still compile, yet it would leave the request and the catalogue describing
    /// different types.
    /// </summary>
    public LogChallengeEventRequest_GET_EVENTS Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
}

/// <summary>The event "GET_GAMES".</summary>
public sealed class LogEventRequest_GET_GAMES : EventRequest
{
    public LogEventRequest_GET_GAMES(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_GAMES;
    /// <summary>
    /// filterType and gameType are both plain strings, so the compiler cannot notice when their
    /// values are swapped. The method name is the one thing that says which attribute is meant.
    /// </summary>
    public LogEventRequest_GET_GAMES Set_filterType(string value) { SetEventAttribute("filterType", value); return this; }
    /// <summary>
    /// Each filter is set on its own. This method neither requires Set_filterType nor touches what
    /// it set.
    /// </summary>
    public LogEventRequest_GET_GAMES Set_gameType(string value) { SetEventAttribute("gameType", value); return this; }
}

/// <summary>The challenge form of the event "GET_GAMES".</summary>
public sealed class LogChallengeEventRequest_GET_GAMES : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_GAMES(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_GAMES;
    /// <summary>
    /// Neither setter checks its text against the games or filters that exist, so an unknown value
    /// is passed on and not rejected here.
    /// </summary>
    public LogChallengeEventRequest_GET_GAMES Set_filterType(string value) { SetEventAttribute("filterType", value); return this; }
    public LogChallengeEventRequest_GET_GAMES Set_gameType(string value) { SetEventAttribute("gameType", value); return this; }
}

/// <summary>The event "GET_LBS".</summary>
public sealed class LogEventRequest_GET_LBS : EventRequest
{
    public LogEventRequest_GET_LBS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_LBS;
    /// <summary>
    /// The "type" here is an attribute of this event and has nothing to do with AttributeType,
    /// which describes the kind of value an attribute holds. For this attribute that kind is Text.
    /// </summary>
    public LogEventRequest_GET_LBS Set_type(string value) { SetEventAttribute("type", value); return this; }
}

/// <summary>The challenge form of the event "GET_LBS".</summary>
public sealed class LogChallengeEventRequest_GET_LBS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_LBS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_LBS;
    /// <summary>
    /// The attribute is defined for GET_LBS alone. GET_LBS_V2 has no definition, so do not take
    /// this setter as evidence of what the V2 event accepts.
    /// </summary>
    public LogChallengeEventRequest_GET_LBS Set_type(string value) { SetEventAttribute("type", value); return this; }
}

/// <summary>The event "GET_NEWS".</summary>
public sealed class LogEventRequest_GET_NEWS : EventRequest
{
    public LogEventRequest_GET_NEWS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_NEWS;
    /// <summary>
    /// The club is a number here, as it is in CREATE_ACCOUNT, GET_CLUBS and GET_EVENTS. An
    /// identifier held as text has to be parsed by the caller, who also decides what to do when
    /// parsing fails.
    /// </summary>
    public LogEventRequest_GET_NEWS Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
}

/// <summary>The challenge form of the event "GET_NEWS".</summary>
public sealed class LogChallengeEventRequest_GET_NEWS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_NEWS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_NEWS;
    public LogChallengeEventRequest_GET_NEWS Set_clubID(long value) { SetEventAttribute("clubID", value); return this; }
}

/// <summary>The event "GET_PACKAGES".</summary>
public sealed class LogEventRequest_GET_PACKAGES : EventRequest
{
    /// <summary>
    /// No filter or club can be given through this class. Supporting one means adding the attribute
    /// to the definition and a setter to both request forms.
    /// </summary>
    public LogEventRequest_GET_PACKAGES(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PACKAGES;
}

/// <summary>The challenge form of the event "GET_PACKAGES".</summary>
public sealed class LogChallengeEventRequest_GET_PACKAGES : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_PACKAGES(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PACKAGES;
}

/// <summary>The event "GET_PLAYER_ACCOUNT_DETAILS".</summary>
public sealed class LogEventRequest_GET_PLAYER_ACCOUNT_DETAILS : EventRequest
{
    /// <summary>
    /// This event takes no attributes, while the similarly named GET_PLAYER_DETAILS takes a
    /// "filter". The two are separate keys, and this class gives no way to narrow the request.
    /// </summary>
    public LogEventRequest_GET_PLAYER_ACCOUNT_DETAILS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PLAYER_ACCOUNT_DETAILS;
}

/// <summary>The challenge form of the event "GET_PLAYER_ACCOUNT_DETAILS".</summary>
public sealed class LogChallengeEventRequest_GET_PLAYER_ACCOUNT_DETAILS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_PLAYER_ACCOUNT_DETAILS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PLAYER_ACCOUNT_DETAILS;
}

/// <summary>The event "GET_PLAYER_DETAILS".</summary>
public sealed class LogEventRequest_GET_PLAYER_DETAILS : EventRequest
{
    public LogEventRequest_GET_PLAYER_DETAILS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PLAYER_DETAILS;
    /// <summary>
    /// The filter is one Text attribute, not a list or an object. A caller with several criteria
    /// must settle on a single string, since the catalogue does not say how such a string would be
    /// split.
    /// </summary>
    public LogEventRequest_GET_PLAYER_DETAILS Set_filter(string value) { SetEventAttribute("filter", value); return this; }
}

/// <summary>The challenge form of the event "GET_PLAYER_DETAILS".</summary>
public sealed class LogChallengeEventRequest_GET_PLAYER_DETAILS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_PLAYER_DETAILS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PLAYER_DETAILS;
    /// <summary>
    /// The challenge form takes the same filter under the same name, so a value prepared for the
    /// plain request can be used here without conversion.
    /// </summary>
    public LogChallengeEventRequest_GET_PLAYER_DETAILS Set_filter(string value) { SetEventAttribute("filter", value); return this; }
}

/// <summary>The event "GET_PLAYER_VOUCHERS".</summary>
public sealed class LogEventRequest_GET_PLAYER_VOUCHERS : EventRequest
{
    /// <summary>
    /// The key speaks of a player, yet the request has no attribute to name one, unlike
    /// reports_GETPLAYERDATA with its playerID. Code that needs the vouchers of a chosen player
    /// cannot express that through this class.
    /// </summary>
    public LogEventRequest_GET_PLAYER_VOUCHERS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PLAYER_VOUCHERS;
}

/// <summary>The challenge form of the event "GET_PLAYER_VOUCHERS".</summary>
public sealed class LogChallengeEventRequest_GET_PLAYER_VOUCHERS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_PLAYER_VOUCHERS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_PLAYER_VOUCHERS;
}

/// <summary>The event "GET_VOUCHERS".</summary>
public sealed class LogEventRequest_GET_VOUCHERS : EventRequest
{
    /// <summary>
    /// The class differs from LogEventRequest_GET_PLAYER_VOUCHERS in its key alone, so a wrong
    /// class name in the caller compiles and asks for a different event.
    /// </summary>
    public LogEventRequest_GET_VOUCHERS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_VOUCHERS;
}

/// <summary>The challenge form of the event "GET_VOUCHERS".</summary>
public sealed class LogChallengeEventRequest_GET_VOUCHERS : ChallengeEventRequest
{
    public LogChallengeEventRequest_GET_VOUCHERS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.GET_VOUCHERS;
}

/// <summary>The event "ISSUE_VOUCHER".</summary>
public sealed class LogEventRequest_ISSUE_VOUCHER : EventRequest
{
    public LogEventRequest_ISSUE_VOUCHER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.ISSUE_VOUCHER;
    /// <summary>
    /// The voucher is identified by a long, the same type that reports_UPDATEVOUCHER uses for its
    /// voucherID, so an identifier can go from one request to the other unchanged.
    /// </summary>
    public LogEventRequest_ISSUE_VOUCHER Set_voucherID(long value) { SetEventAttribute("voucherID", value); return this; }
}

/// <summary>The challenge form of the event "ISSUE_VOUCHER".</summary>
public sealed class LogChallengeEventRequest_ISSUE_VOUCHER : ChallengeEventRequest
{
    public LogChallengeEventRequest_ISSUE_VOUCHER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.ISSUE_VOUCHER;
    /// <summary>
    /// No check is made here that the number belongs to an existing voucher, so zero or a negative
    /// value also goes through.
    /// </summary>
    public LogChallengeEventRequest_ISSUE_VOUCHER Set_voucherID(long value) { SetEventAttribute("voucherID", value); return this; }
}

/// <summary>The event "postLB".</summary>
public sealed class LogEventRequest_postLB : EventRequest
{
    public LogEventRequest_postLB(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.postLB;
    /// <summary>
    /// The score is a whole number. A game that keeps fractional scores has to round or scale them
    /// before this call, and should do so in the same way each time so that scores stay comparable.
    /// </summary>
    public LogEventRequest_postLB Set_score(long value) { SetEventAttribute("score", value); return this; }
    /// <summary>
    /// Although it sounds like an object, playerData is defined as Text, so a BackendData does not
    /// fit the parameter. Turn it into text first, for instance with its JSON property: an object
    /// holding score 5 becomes {"score":5}.
    /// </summary>
    public LogEventRequest_postLB Set_playerData(string value) { SetEventAttribute("playerData", value); return this; }
}

/// <summary>The challenge form of the event "postLB".</summary>
public sealed class LogChallengeEventRequest_postLB : ChallengeEventRequest
{
    public LogChallengeEventRequest_postLB(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.postLB;
    /// <summary>
    /// The definition lists the score before playerData. The two calls may be chained in either
    /// order, because each one passes its own attribute name.
    /// </summary>
    public LogChallengeEventRequest_postLB Set_score(long value) { SetEventAttribute("score", value); return this; }
    public LogChallengeEventRequest_postLB Set_playerData(string value) { SetEventAttribute("playerData", value); return this; }
}

/// <summary>The event "postLB_dazid".</summary>
public sealed class LogEventRequest_postLB_dazid : EventRequest
{
    public LogEventRequest_postLB_dazid(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.postLB_dazid;
    /// <summary>
    /// This event takes "dazid" where postLB takes "score". The two classes share Set_playerData in
    /// name but not in type, so moving a call from one event to the other means changing the class
    /// and this setter together.
    /// </summary>
    public LogEventRequest_postLB_dazid Set_dazid(long value) { SetEventAttribute("dazid", value); return this; }
    public LogEventRequest_postLB_dazid Set_playerData(string value) { SetEventAttribute("playerData", value); return this; }
}

/// <summary>The challenge form of the event "postLB_dazid".</summary>
public sealed class LogChallengeEventRequest_postLB_dazid : ChallengeEventRequest
{
    public LogChallengeEventRequest_postLB_dazid(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.postLB_dazid;
    public LogChallengeEventRequest_postLB_dazid Set_dazid(long value) { SetEventAttribute("dazid", value); return this; }
    /// <summary>
    /// As in postLB, the data is a string and not a nested object, so structured data must be
    /// serialised before it is passed.
    /// </summary>
    public LogChallengeEventRequest_postLB_dazid Set_playerData(string value) { SetEventAttribute("playerData", value); return this; }
}

/// <summary>The event "reports_FINDPLAYER".</summary>
public sealed class LogEventRequest_reports_FINDPLAYER : EventRequest
{
    public LogEventRequest_reports_FINDPLAYER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_FINDPLAYER;
    /// <summary>
    /// The catalogue has this one Text attribute for the search and no separate attribute for the
    /// value to look for. Do not add a second name without also extending the definition and the
    /// challenge form.
    /// </summary>
    public LogEventRequest_reports_FINDPLAYER Set_searchField(string value) { SetEventAttribute("searchField", value); return this; }
    /// <summary>
    /// skip and limit are independent numbers. There is no bounds check, so a negative value is
    /// passed on, and no default is filled in when either call is left out.
    /// </summary>
    public LogEventRequest_reports_FINDPLAYER Set_skip(long value) { SetEventAttribute("skip", value); return this; }
    /// <summary>
    /// To page through results a caller keeps limit fixed and raises skip by it: with a limit of
    /// 20, the skips would be 0, 20 and 40, provided the two are read in the usual paging sense.
    /// </summary>
    public LogEventRequest_reports_FINDPLAYER Set_limit(long value) { SetEventAttribute("limit", value); return this; }
}

/// <summary>The challenge form of the event "reports_FINDPLAYER".</summary>
public sealed class LogChallengeEventRequest_reports_FINDPLAYER : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_FINDPLAYER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_FINDPLAYER;
    public LogChallengeEventRequest_reports_FINDPLAYER Set_searchField(string value) { SetEventAttribute("searchField", value); return this; }
    public LogChallengeEventRequest_reports_FINDPLAYER Set_skip(long value) { SetEventAttribute("skip", value); return this; }
    /// <summary>
    /// A limit of 0 is passed on as the number 0. This class does not turn it into "no limit" or
    /// into some default page size.
    /// </summary>
    public LogChallengeEventRequest_reports_FINDPLAYER Set_limit(long value) { SetEventAttribute("limit", value); return this; }
}

/// <summary>The event "reports_GET_ADMIN_ANALYTICS".</summary>
public sealed class LogEventRequest_reports_GET_ADMIN_ANALYTICS : EventRequest
{
    public LogEventRequest_reports_GET_ADMIN_ANALYTICS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_GET_ADMIN_ANALYTICS;
    /// <summary>
    /// The month is a plain number with no range check, so 0 and 13 are passed on just like 6. The
    /// catalogue does not state whether counting starts at 0 or 1, so confirm that before
    /// converting from a DateTime, whose months run from 1 to 12.
    /// </summary>
    public LogEventRequest_reports_GET_ADMIN_ANALYTICS Set_month(long value) { SetEventAttribute("month", value); return this; }
    /// <summary>
    /// The year is a separate attribute, and nothing ties it to the month: setting one without the
    /// other is accepted here.
    /// </summary>
    public LogEventRequest_reports_GET_ADMIN_ANALYTICS Set_year(long value) { SetEventAttribute("year", value); return this; }
}

/// <summary>The challenge form of the event "reports_GET_ADMIN_ANALYTICS".</summary>
public sealed class LogChallengeEventRequest_reports_GET_ADMIN_ANALYTICS : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_GET_ADMIN_ANALYTICS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_GET_ADMIN_ANALYTICS;
    public LogChallengeEventRequest_reports_GET_ADMIN_ANALYTICS Set_month(long value) { SetEventAttribute("month", value); return this; }
    /// <summary>
    /// Take month and year from the same date value. Reading the clock twice around New Year could
    /// pair December with the following year.
    /// </summary>
    public LogChallengeEventRequest_reports_GET_ADMIN_ANALYTICS Set_year(long value) { SetEventAttribute("year", value); return this; }
}

/// <summary>The event "reports_GETPLAYERDATA".</summary>
public sealed class LogEventRequest_reports_GETPLAYERDATA : EventRequest
{
    public LogEventRequest_reports_GETPLAYERDATA(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_GETPLAYERDATA;
    /// <summary>
    /// A player is identified by text, whereas clubs, vouchers and games are identified by numbers.
    /// Passing a long does not compile, and the string should be handed over as it was received,
    /// without parsing or reformatting.
    /// </summary>
    public LogEventRequest_reports_GETPLAYERDATA Set_playerID(string value) { SetEventAttribute("playerID", value); return this; }
}

/// <summary>The challenge form of the event "reports_GETPLAYERDATA".</summary>
public sealed class LogChallengeEventRequest_reports_GETPLAYERDATA : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_GETPLAYERDATA(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_GETPLAYERDATA;
    /// <summary>
    /// An empty string is not rejected here, so a caller who may lack a player identifier should
    /// check for that before building the request.
    /// </summary>
    public LogChallengeEventRequest_reports_GETPLAYERDATA Set_playerID(string value) { SetEventAttribute("playerID", value); return this; }
}

/// <summary>The event "reports_GETVOUCHERS".</summary>
public sealed class LogEventRequest_reports_GETVOUCHERS : EventRequest
{
    /// <summary>
    /// This has the same shape as GET_VOUCHERS and GET_PLAYER_VOUCHERS, and only the key separates
    /// them. Keep the reports_ prefix when copying code between these classes.
    /// </summary>
    public LogEventRequest_reports_GETVOUCHERS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_GETVOUCHERS;
}

/// <summary>The challenge form of the event "reports_GETVOUCHERS".</summary>
public sealed class LogChallengeEventRequest_reports_GETVOUCHERS : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_GETVOUCHERS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_GETVOUCHERS;
}

/// <summary>The event "reports_RESET_PASSWORD".</summary>
public sealed class LogEventRequest_reports_RESET_PASSWORD : EventRequest
{
    /// <summary>
    /// The definition has no attributes for this event, so the class has no setter for a player, an
    /// e-mail address or a new password. Any such value would need a definition entry first.
    /// </summary>
    public LogEventRequest_reports_RESET_PASSWORD(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_RESET_PASSWORD;
}

/// <summary>The challenge form of the event "reports_RESET_PASSWORD".</summary>
public sealed class LogChallengeEventRequest_reports_RESET_PASSWORD : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_RESET_PASSWORD(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_RESET_PASSWORD;
}

/// <summary>The event "reports_TOGGLESTAFFMEMBER".</summary>
public sealed class LogEventRequest_reports_TOGGLESTAFFMEMBER : EventRequest
{
    public LogEventRequest_reports_TOGGLESTAFFMEMBER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_TOGGLESTAFFMEMBER;
    /// <summary>
    /// The player is the event's one attribute. A caller cannot state the wanted result, on or off,
    /// because there is no attribute for it. Take that into account before sending the request
    /// again after an unclear outcome.
    /// </summary>
    public LogEventRequest_reports_TOGGLESTAFFMEMBER Set_playerID(string value) { SetEventAttribute("playerID", value); return this; }
}

/// <summary>The challenge form of the event "reports_TOGGLESTAFFMEMBER".</summary>
public sealed class LogChallengeEventRequest_reports_TOGGLESTAFFMEMBER : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_TOGGLESTAFFMEMBER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_TOGGLESTAFFMEMBER;
    public LogChallengeEventRequest_reports_TOGGLESTAFFMEMBER Set_playerID(string value) { SetEventAttribute("playerID", value); return this; }
}

/// <summary>The event "reports_UPDATEBALANCE".</summary>
public sealed class LogEventRequest_reports_UPDATEBALANCE : EventRequest
{
    public LogEventRequest_reports_UPDATEBALANCE(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_UPDATEBALANCE;
    /// <summary>
    /// The currency is free text, and no list of known currencies is checked here. It is one of
    /// three attributes that have to be set by separate calls.
    /// </summary>
    public LogEventRequest_reports_UPDATEBALANCE Set_currencyType(string value) { SetEventAttribute("currencyType", value); return this; }
    /// <summary>
    /// The sign is not restricted, so negative amounts pass through. Neither the name nor the
    /// definition says whether the number is a new balance or a change to the old one, so find that
    /// out before reusing this call.
    /// </summary>
    public LogEventRequest_reports_UPDATEBALANCE Set_amount(long value) { SetEventAttribute("amount", value); return this; }
    /// <summary>
    /// The player must be named explicitly here. UPDATE_PLAYER_COINS, by contrast, has an amount
    /// and no playerID.
    /// </summary>
    public LogEventRequest_reports_UPDATEBALANCE Set_playerID(string value) { SetEventAttribute("playerID", value); return this; }
}

/// <summary>The challenge form of the event "reports_UPDATEBALANCE".</summary>
public sealed class LogChallengeEventRequest_reports_UPDATEBALANCE : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_UPDATEBALANCE(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_UPDATEBALANCE;
    public LogChallengeEventRequest_reports_UPDATEBALANCE Set_currencyType(string value) { SetEventAttribute("currencyType", value); return this; }
    /// <summary>
    /// currencyType and playerID are both strings while the amount is a long, so the compiler
    /// catches an amount passed to the wrong setter but not an exchange of the two texts.
    /// </summary>
    public LogChallengeEventRequest_reports_UPDATEBALANCE Set_amount(long value) { SetEventAttribute("amount", value); return this; }
    public LogChallengeEventRequest_reports_UPDATEBALANCE Set_playerID(string value) { SetEventAttribute("playerID", value); return this; }
}

/// <summary>The event "reports_UPDATEVOUCHER".</summary>
public sealed class LogEventRequest_reports_UPDATEVOUCHER : EventRequest
{
    public LogEventRequest_reports_UPDATEVOUCHER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_UPDATEVOUCHER;
    /// <summary>
    /// The identifier and the new data are separate attributes. Putting a voucherID inside
    /// newVoucherData does not set this one.
    /// </summary>
    public LogEventRequest_reports_UPDATEVOUCHER Set_voucherID(long value) { SetEventAttribute("voucherID", value); return this; }
    /// <summary>
    /// The parameter allows null, and the null is handed on as it is. The catalogue does not list
    /// the fields expected in the object, so their names are not checked here.
    /// </summary>
    public LogEventRequest_reports_UPDATEVOUCHER Set_newVoucherData(BackendData? value) { SetEventAttribute("newVoucherData", value); return this; }
    /// <summary>
    /// "cmd" is free text, and the catalogue does not list its possible values. This class also has
    /// no rule linking a value to whether newVoucherData is needed.
    /// </summary>
    public LogEventRequest_reports_UPDATEVOUCHER Set_cmd(string value) { SetEventAttribute("cmd", value); return this; }
}

/// <summary>The challenge form of the event "reports_UPDATEVOUCHER".</summary>
public sealed class LogChallengeEventRequest_reports_UPDATEVOUCHER : ChallengeEventRequest
{
    public LogChallengeEventRequest_reports_UPDATEVOUCHER(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.reports_UPDATEVOUCHER;
    /// <summary>
    /// This class covers all three attribute kinds in one event, Number, Object and Text, passed as
    /// long, BackendData and string. It makes a good pattern to copy when adding a new event.
    /// </summary>
    public LogChallengeEventRequest_reports_UPDATEVOUCHER Set_voucherID(long value) { SetEventAttribute("voucherID", value); return this; }
    public LogChallengeEventRequest_reports_UPDATEVOUCHER Set_newVoucherData(BackendData? value) { SetEventAttribute("newVoucherData", value); return this; }
    public LogChallengeEventRequest_reports_UPDATEVOUCHER Set_cmd(string value) { SetEventAttribute("cmd", value); return this; }
}

/// <summary>The event "SET_NICKNAME".</summary>
public sealed class LogEventRequest_SET_NICKNAME : EventRequest
{
    public LogEventRequest_SET_NICKNAME(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SET_NICKNAME;
    /// <summary>
    /// Length, characters and uniqueness are not checked in this method. CREATE_ACCOUNT has a
    /// similar attribute, but there it is called "displayName", so the two names cannot be
    /// exchanged.
    /// </summary>
    public LogEventRequest_SET_NICKNAME Set_nickname(string value) { SetEventAttribute("nickname", value); return this; }
}

/// <summary>The challenge form of the event "SET_NICKNAME".</summary>
public sealed class LogChallengeEventRequest_SET_NICKNAME : ChallengeEventRequest
{
    public LogChallengeEventRequest_SET_NICKNAME(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SET_NICKNAME;
    public LogChallengeEventRequest_SET_NICKNAME Set_nickname(string value) { SetEventAttribute("nickname", value); return this; }
}

/// <summary>The event "SHARE_VIA_EMAIL".</summary>
public sealed class LogEventRequest_SHARE_VIA_EMAIL : EventRequest
{
    public LogEventRequest_SHARE_VIA_EMAIL(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SHARE_VIA_EMAIL;
    /// <summary>
    /// The address is passed as text with no check of its format, and one call carries one string.
    /// Nothing here provides for a list of recipients.
    /// </summary>
    public LogEventRequest_SHARE_VIA_EMAIL Set_friendEmail(string value) { SetEventAttribute("friendEmail", value); return this; }
}

/// <summary>The challenge form of the event "SHARE_VIA_EMAIL".</summary>
public sealed class LogChallengeEventRequest_SHARE_VIA_EMAIL : ChallengeEventRequest
{
    public LogChallengeEventRequest_SHARE_VIA_EMAIL(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SHARE_VIA_EMAIL;
    public LogChallengeEventRequest_SHARE_VIA_EMAIL Set_friendEmail(string value) { SetEventAttribute("friendEmail", value); return this; }
}

/// <summary>The event "SHARE_VIA_SMS".</summary>
public sealed class LogEventRequest_SHARE_VIA_SMS : EventRequest
{
    public LogEventRequest_SHARE_VIA_SMS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SHARE_VIA_SMS;
    /// <summary>
    /// The number is Text and not Number, which matters because digits alone are not the whole
    /// value: "0123" stored as a long would become 123, and a leading plus sign would be lost.
    /// </summary>
    public LogEventRequest_SHARE_VIA_SMS Set_friendMobileNo(string value) { SetEventAttribute("friendMobileNo", value); return this; }
}

/// <summary>The challenge form of the event "SHARE_VIA_SMS".</summary>
public sealed class LogChallengeEventRequest_SHARE_VIA_SMS : ChallengeEventRequest
{
    public LogChallengeEventRequest_SHARE_VIA_SMS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SHARE_VIA_SMS;
    /// <summary>
    /// Spaces or dashes in the number are not removed, so the text arrives at SetEventAttribute
    /// exactly as the caller wrote it.
    /// </summary>
    public LogChallengeEventRequest_SHARE_VIA_SMS Set_friendMobileNo(string value) { SetEventAttribute("friendMobileNo", value); return this; }
}

/// <summary>The event "smokeTest_BEPOZ".</summary>
public sealed class LogEventRequest_smokeTest_BEPOZ : EventRequest
{
    public LogEventRequest_smokeTest_BEPOZ(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.smokeTest_BEPOZ;
    /// <summary>
    /// The name reads like a yes-or-no switch, but the attribute is Text, so
    /// Set_validateMember(true) does not compile. The catalogue does not say which strings are
    /// expected.
    /// </summary>
    public LogEventRequest_smokeTest_BEPOZ Set_validateMember(string value) { SetEventAttribute("validateMember", value); return this; }
    /// <summary>
    /// This is independent of validateMember: either can be set alone, and the class supplies no
    /// value for one that is left out.
    /// </summary>
    public LogEventRequest_smokeTest_BEPOZ Set_getVouchers(string value) { SetEventAttribute("getVouchers", value); return this; }
}

/// <summary>The challenge form of the event "smokeTest_BEPOZ".</summary>
public sealed class LogChallengeEventRequest_smokeTest_BEPOZ : ChallengeEventRequest
{
    public LogChallengeEventRequest_smokeTest_BEPOZ(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.smokeTest_BEPOZ;
    public LogChallengeEventRequest_smokeTest_BEPOZ Set_validateMember(string value) { SetEventAttribute("validateMember", value); return this; }
    /// <summary>
    /// Set_getVouchers writes an attribute and returns the request. In spite of its name it does
    /// not fetch any vouchers.
    /// </summary>
    public LogChallengeEventRequest_smokeTest_BEPOZ Set_getVouchers(string value) { SetEventAttribute("getVouchers", value); return this; }
}

/// <summary>The event "smokeTest_SENPOS".</summary>
public sealed class LogEventRequest_smokeTest_SENPOS : EventRequest
{
    /// <summary>
    /// The class mirrors the BEPOZ one member for member, with a different key. The three
    /// smokeTest_ pairs have no shared base for their setters, so an attribute added to all of them
    /// means six classes to edit and three definitions.
    /// </summary>
    public LogEventRequest_smokeTest_SENPOS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.smokeTest_SENPOS;
    public LogEventRequest_smokeTest_SENPOS Set_validateMember(string value) { SetEventAttribute("validateMember", value); return this; }
    public LogEventRequest_smokeTest_SENPOS Set_getVouchers(string value) { SetEventAttribute("getVouchers", value); return this; }
}

/// <summary>The challenge form of the event "smokeTest_SENPOS".</summary>
public sealed class LogChallengeEventRequest_smokeTest_SENPOS : ChallengeEventRequest
{
    public LogChallengeEventRequest_smokeTest_SENPOS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.smokeTest_SENPOS;
    public LogChallengeEventRequest_smokeTest_SENPOS Set_validateMember(string value) { SetEventAttribute("validateMember", value); return this; }
    public LogChallengeEventRequest_smokeTest_SENPOS Set_getVouchers(string value) { SetEventAttribute("getVouchers", value); return this; }
}

/// <summary>The event "smokeTest_SWIFTPOS".</summary>
public sealed class LogEventRequest_smokeTest_SWIFTPOS : EventRequest
{
    /// <summary>
    /// test_senposAuth has no counterpart for this suffix or for BEPOZ in the catalogue, so do not
    /// build key names by joining a prefix and a suffix. Use the constants.
    /// </summary>
    public LogEventRequest_smokeTest_SWIFTPOS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.smokeTest_SWIFTPOS;
    public LogEventRequest_smokeTest_SWIFTPOS Set_validateMember(string value) { SetEventAttribute("validateMember", value); return this; }
    public LogEventRequest_smokeTest_SWIFTPOS Set_getVouchers(string value) { SetEventAttribute("getVouchers", value); return this; }
}

/// <summary>The challenge form of the event "smokeTest_SWIFTPOS".</summary>
public sealed class LogChallengeEventRequest_smokeTest_SWIFTPOS : ChallengeEventRequest
{
    public LogChallengeEventRequest_smokeTest_SWIFTPOS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.smokeTest_SWIFTPOS;
    public LogChallengeEventRequest_smokeTest_SWIFTPOS Set_validateMember(string value) { SetEventAttribute("validateMember", value); return this; }
    public LogChallengeEventRequest_smokeTest_SWIFTPOS Set_getVouchers(string value) { SetEventAttribute("getVouchers", value); return this; }
}

/// <summary>The event "START_GAME".</summary>
public sealed class LogEventRequest_START_GAME : EventRequest
{
    public LogEventRequest_START_GAME(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.START_GAME;
    /// <summary>
    /// The game is identified by a long. The companion attribute providerDetails is an object, so
    /// anything else about the game has to go there and not into this number.
    /// </summary>
    public LogEventRequest_START_GAME Set_gameID(long value) { SetEventAttribute("gameID", value); return this; }
    /// <summary>
    /// Null is accepted by the parameter and passed on. Leaving the call out is a different case:
    /// then SetEventAttribute is not called for "providerDetails" at all.
    /// </summary>
    public LogEventRequest_START_GAME Set_providerDetails(BackendData? value) { SetEventAttribute("providerDetails", value); return this; }
}

/// <summary>The challenge form of the event "START_GAME".</summary>
public sealed class LogChallengeEventRequest_START_GAME : ChallengeEventRequest
{
    public LogChallengeEventRequest_START_GAME(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.START_GAME;
    public LogChallengeEventRequest_START_GAME Set_gameID(long value) { SetEventAttribute("gameID", value); return this; }
    /// <summary>
    /// The fields of the object are not described in the catalogue, so a change to their names is
    /// invisible to the compiler and to the definition alike.
    /// </summary>
    public LogChallengeEventRequest_START_GAME Set_providerDetails(BackendData? value) { SetEventAttribute("providerDetails", value); return this; }
}

/// <summary>The event "SUSPEND_ACCOUNT".</summary>
public sealed class LogEventRequest_SUSPEND_ACCOUNT : EventRequest
{
    /// <summary>
    /// There is no attribute for an account or a reason. The class cannot express whose account is
    /// meant, so do not expect a playerID here as in the reports_ events.
    /// </summary>
    public LogEventRequest_SUSPEND_ACCOUNT(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SUSPEND_ACCOUNT;
}

/// <summary>The challenge form of the event "SUSPEND_ACCOUNT".</summary>
public sealed class LogChallengeEventRequest_SUSPEND_ACCOUNT : ChallengeEventRequest
{
    public LogChallengeEventRequest_SUSPEND_ACCOUNT(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.SUSPEND_ACCOUNT;
}

/// <summary>The event "test_AnalyticsTests".</summary>
public sealed class LogEventRequest_test_AnalyticsTests : EventRequest
{
    public LogEventRequest_test_AnalyticsTests(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_AnalyticsTests;
}

/// <summary>The challenge form of the event "test_AnalyticsTests".</summary>
public sealed class LogChallengeEventRequest_test_AnalyticsTests : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_AnalyticsTests(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_AnalyticsTests;
}

/// <summary>The event "test_clubsavetest".</summary>
public sealed class LogEventRequest_test_clubsavetest : EventRequest
{
    public LogEventRequest_test_clubsavetest(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_clubsavetest;
}

/// <summary>The challenge form of the event "test_clubsavetest".</summary>
public sealed class LogChallengeEventRequest_test_clubsavetest : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_clubsavetest(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_clubsavetest;
}

/// <summary>The event "test_DbReset".</summary>
public sealed class LogEventRequest_test_DbReset : EventRequest
{
    /// <summary>
    /// test_DbReset and admin_NUKEDB are separate keys with separate classes, both without
    /// attributes. Constructing the request only sets the key, since no send happens in this
    /// constructor.
    /// </summary>
    public LogEventRequest_test_DbReset(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_DbReset;
}

/// <summary>The challenge form of the event "test_DbReset".</summary>
public sealed class LogChallengeEventRequest_test_DbReset : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_DbReset(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_DbReset;
}

/// <summary>The event "test_debugging".</summary>
public sealed class LogEventRequest_test_debugging : EventRequest
{
    public LogEventRequest_test_debugging(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_debugging;
}

/// <summary>The challenge form of the event "test_debugging".</summary>
public sealed class LogChallengeEventRequest_test_debugging : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_debugging(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_debugging;
}

/// <summary>The event "test_emptyArray".</summary>
public sealed class LogEventRequest_test_emptyArray : EventRequest
{
    /// <summary>
    /// The name refers to an array, but the event is defined with no attributes, so nothing can be
    /// supplied through this class. AttributeType as used in this catalogue has Number, Text and
    /// Object entries.
    /// </summary>
    public LogEventRequest_test_emptyArray(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_emptyArray;
}

/// <summary>The challenge form of the event "test_emptyArray".</summary>
public sealed class LogChallengeEventRequest_test_emptyArray : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_emptyArray(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_emptyArray;
}

/// <summary>The event "test_epos".</summary>
public sealed class LogEventRequest_test_epos : EventRequest
{
    public LogEventRequest_test_epos(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_epos;
}

/// <summary>The challenge form of the event "test_epos".</summary>
public sealed class LogChallengeEventRequest_test_epos : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_epos(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_epos;
}

/// <summary>The event "test_gameStats".</summary>
public sealed class LogEventRequest_test_gameStats : EventRequest
{
    public LogEventRequest_test_gameStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_gameStats;
}

/// <summary>The challenge form of the event "test_gameStats".</summary>
public sealed class LogChallengeEventRequest_test_gameStats : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_gameStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_gameStats;
}

/// <summary>The event "test_getRewardsAnalytics".</summary>
public sealed class LogEventRequest_test_getRewardsAnalytics : EventRequest
{
    /// <summary>
    /// In the key "get" is in small letters, unlike the GET_ events. The class name repeats the key
    /// exactly, so the spelling after LogEventRequest_ can be copied straight from EventKeys.
    /// </summary>
    public LogEventRequest_test_getRewardsAnalytics(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_getRewardsAnalytics;
}

/// <summary>The challenge form of the event "test_getRewardsAnalytics".</summary>
public sealed class LogChallengeEventRequest_test_getRewardsAnalytics : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_getRewardsAnalytics(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_getRewardsAnalytics;
}

/// <summary>The event "test_getSiteStats".</summary>
public sealed class LogEventRequest_test_getSiteStats : EventRequest
{
    public LogEventRequest_test_getSiteStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_getSiteStats;
}

/// <summary>The challenge form of the event "test_getSiteStats".</summary>
public sealed class LogChallengeEventRequest_test_getSiteStats : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_getSiteStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_getSiteStats;
}

/// <summary>The event "test_http".</summary>
public sealed class LogEventRequest_test_http : EventRequest
{
    public LogEventRequest_test_http(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_http;
}

/// <summary>The challenge form of the event "test_http".</summary>
public sealed class LogChallengeEventRequest_test_http : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_http(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_http;
}

/// <summary>The event "test_InsertTransactionsForTesting".</summary>
public sealed class LogEventRequest_test_InsertTransactionsForTesting : EventRequest
{
    public LogEventRequest_test_InsertTransactionsForTesting(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_InsertTransactionsForTesting;
    /// <summary>
    /// This is the one event with the test_ prefix that takes an attribute. The catalogue does not
    /// say whether the amount counts transactions or gives their value, and the number is passed on
    /// without a limit.
    /// </summary>
    public LogEventRequest_test_InsertTransactionsForTesting Set_amount(long value) { SetEventAttribute("amount", value); return this; }
}

/// <summary>The challenge form of the event "test_InsertTransactionsForTesting".</summary>
public sealed class LogChallengeEventRequest_test_InsertTransactionsForTesting : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_InsertTransactionsForTesting(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_InsertTransactionsForTesting;
    public LogChallengeEventRequest_test_InsertTransactionsForTesting Set_amount(long value) { SetEventAttribute("amount", value); return this; }
}

/// <summary>The event "test_newadminuser".</summary>
public sealed class LogEventRequest_test_newadminuser : EventRequest
{
    public LogEventRequest_test_newadminuser(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_newadminuser;
}

/// <summary>The challenge form of the event "test_newadminuser".</summary>
public sealed class LogChallengeEventRequest_test_newadminuser : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_newadminuser(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_newadminuser;
}

/// <summary>The event "test_reportWebsite".</summary>
public sealed class LogEventRequest_test_reportWebsite : EventRequest
{
    public LogEventRequest_test_reportWebsite(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_reportWebsite;
}

/// <summary>The challenge form of the event "test_reportWebsite".</summary>
public sealed class LogChallengeEventRequest_test_reportWebsite : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_reportWebsite(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_reportWebsite;
}

/// <summary>The event "test_rewardStats".</summary>
public sealed class LogEventRequest_test_rewardStats : EventRequest
{
    public LogEventRequest_test_rewardStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_rewardStats;
}

/// <summary>The challenge form of the event "test_rewardStats".</summary>
public sealed class LogChallengeEventRequest_test_rewardStats : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_rewardStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_rewardStats;
}

/// <summary>The event "test_searchPlayer".</summary>
public sealed class LogEventRequest_test_searchPlayer : EventRequest
{
    /// <summary>
    /// Unlike reports_FINDPLAYER, this event has no searchField, skip or limit, so a search made
    /// with one cannot be moved to the other just by changing the class.
    /// </summary>
    public LogEventRequest_test_searchPlayer(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_searchPlayer;
}

/// <summary>The challenge form of the event "test_searchPlayer".</summary>
public sealed class LogChallengeEventRequest_test_searchPlayer : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_searchPlayer(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_searchPlayer;
}

/// <summary>The event "test_senposAuth".</summary>
public sealed class LogEventRequest_test_senposAuth : EventRequest
{
    /// <summary>
    /// This event takes no attributes, while smokeTest_SENPOS takes validateMember and getVouchers.
    /// They are two separate events in spite of the shared word.
    /// </summary>
    public LogEventRequest_test_senposAuth(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_senposAuth;
}

/// <summary>The challenge form of the event "test_senposAuth".</summary>
public sealed class LogChallengeEventRequest_test_senposAuth : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_senposAuth(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_senposAuth;
}

/// <summary>The event "test_systemCheck".</summary>
public sealed class LogEventRequest_test_systemCheck : EventRequest
{
    public LogEventRequest_test_systemCheck(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_systemCheck;
}

/// <summary>The challenge form of the event "test_systemCheck".</summary>
public sealed class LogChallengeEventRequest_test_systemCheck : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_systemCheck(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_systemCheck;
}

/// <summary>The event "test_systemStats".</summary>
public sealed class LogEventRequest_test_systemStats : EventRequest
{
    public LogEventRequest_test_systemStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_systemStats;
}

/// <summary>The challenge form of the event "test_systemStats".</summary>
public sealed class LogChallengeEventRequest_test_systemStats : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_systemStats(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_systemStats;
}

/// <summary>The event "test_vouch".</summary>
public sealed class LogEventRequest_test_vouch : EventRequest
{
    public LogEventRequest_test_vouch(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_vouch;
}

/// <summary>The challenge form of the event "test_vouch".</summary>
public sealed class LogChallengeEventRequest_test_vouch : ChallengeEventRequest
{
    public LogChallengeEventRequest_test_vouch(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.test_vouch;
}

/// <summary>The event "UPDATE_PLAYER_COINS".</summary>
public sealed class LogEventRequest_UPDATE_PLAYER_COINS : EventRequest
{
    public LogEventRequest_UPDATE_PLAYER_COINS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.UPDATE_PLAYER_COINS;
    /// <summary>
    /// The amount is the sole attribute: neither a player nor a currency can be given here, and
    /// reports_UPDATEBALANCE is the event that has both. Negative numbers are passed on unchanged.
    /// </summary>
    public LogEventRequest_UPDATE_PLAYER_COINS Set_amount(long value) { SetEventAttribute("amount", value); return this; }
}

/// <summary>The challenge form of the event "UPDATE_PLAYER_COINS".</summary>
public sealed class LogChallengeEventRequest_UPDATE_PLAYER_COINS : ChallengeEventRequest
{
    public LogChallengeEventRequest_UPDATE_PLAYER_COINS(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.UPDATE_PLAYER_COINS;
    public LogChallengeEventRequest_UPDATE_PLAYER_COINS Set_amount(long value) { SetEventAttribute("amount", value); return this; }
}

/// <summary>The event "UPDATE_PLAYER_REWARD".</summary>
public sealed class LogEventRequest_UPDATE_PLAYER_REWARD : EventRequest
{
    public LogEventRequest_UPDATE_PLAYER_REWARD(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.UPDATE_PLAYER_REWARD;
    /// <summary>
    /// "use" is Text, not a boolean or a count, so a true or a 1 has to be written as a string.
    /// Which strings are meaningful is not stated in the catalogue.
    /// </summary>
    public LogEventRequest_UPDATE_PLAYER_REWARD Set_use(string value) { SetEventAttribute("use", value); return this; }
    /// <summary>
    /// The code is kept as text, so leading zeros and letter case survive: "007" stays "007" and
    /// does not become 7.
    /// </summary>
    public LogEventRequest_UPDATE_PLAYER_REWARD Set_code(string value) { SetEventAttribute("code", value); return this; }
}

/// <summary>The challenge form of the event "UPDATE_PLAYER_REWARD".</summary>
public sealed class LogChallengeEventRequest_UPDATE_PLAYER_REWARD : ChallengeEventRequest
{
    public LogChallengeEventRequest_UPDATE_PLAYER_REWARD(IRequestSender? sender = null) : base(sender) => EventKey = EventKeys.UPDATE_PLAYER_REWARD;
    /// <summary>
    /// Both attributes of this event are strings, so an exchange of the two values compiles. Read
    /// the chained calls by method name when checking them.
    /// </summary>
    public LogChallengeEventRequest_UPDATE_PLAYER_REWARD Set_use(string value) { SetEventAttribute("use", value); return this; }
    public LogChallengeEventRequest_UPDATE_PLAYER_REWARD Set_code(string value) { SetEventAttribute("code", value); return this; }
}
