/*
 * Lets a tester drive the store SDK by hand from a panel built in code. Creation lays out the
 * buttons and input fields, the first frame starts the store, and later frames recolour the
 * buttons from the static flags. The first group of buttons checks bInit; the second goes through
 * WhenReady, which wants bIsReady too. Both run their calls inside Guarded, which logs exceptions.
 * The SDK answers through the status handlers, whose flag changes open or close these gates, so
 * the working order is start, StatIsReady, then the second group.
 */
using System.Globalization;
using System.Numerics;
using Brellis;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using StoreLog = Brellis.Core.Logger;
using static Brellis.UserStats;

/// <summary>
/// A test panel for the store SDK: placed on an object of a scene it starts the store for the demo app id on its first
/// frame and shows a panel of buttons and fields that exercise start, stop, version, user, stats, achievements and
/// leaderboards, writing every outcome to the store SDK's log. Not part of the app's screens.
/// </summary>
/// <remarks>Threads: the status handlers run on the store library's thread and only set the volatile flags and log;
/// the panel reads the flags on the main thread each frame.</remarks>
public class BrellisDemo : Behaviour
{
    public const string APP_ID = "ae41f322-bbaf-131f-0154-ac5b4a838482";
    private const string NotReadyLine = "Please make sure init & isReady are successful.";
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Starts as true, before any answer has come, so "Init" stays closed until a start fails or a
    /// shutdown succeeds. The flags are static: they outlive a destroyed panel and are shared
    /// between instances until Reset.
    /// </summary>
    private static volatile bool bInit = true;
    /// <summary>
    /// Goes true only through IsReadyHandler. A successful start, shutdown or arcade answer clears
    /// it, and StatIsReady must then be pressed again before the second group works.
    /// </summary>
    private static volatile bool bIsReady;
    private static volatile bool bArcadeIsReady;

    /// <summary>
    /// The four layout values are read once, by BuildPanel at creation; changing them later moves
    /// nothing.
    /// </summary>
    public int nWidth = 150;
    public int nHeight = 100;
    public int nXStart = 10;
    public int nYStart = 35;
    /// <summary>
    /// This and the other strings below back the input fields: typing writes into them, but
    /// assigning them from code after creation does not refresh the panel.
    /// </summary>
    public string stringToEdit = "ID_Stat1";
    public string StatsCount = "80";
    public string achivToEdit = "ID_Achievement1";
    public string leaderboardToEdit = "ID_Leaderboard1";
    public string leaderboardScore = "1000";
    public string leaderboardUserName = "DemoUser";
    public int nInitValue;
    public int nResult;

    /// <summary>
    /// Keyed by exact, case-sensitive label. OnLateUpdate looks for the key "Init", so renaming
    /// that button means changing the check there too.
    /// </summary>
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);
    private readonly List<InputField> _fields = [];
    private Canvas? _canvas;

    internal static bool Initialized => bInit;

    internal static bool IsReady => bIsReady;

    internal static bool ArcadeIsReady => bArcadeIsReady;

    /// <summary>The panel's buttons by label (built when the panel is created).</summary>
    internal IReadOnlyDictionary<string, Button> Buttons => _buttons;

    internal IReadOnlyList<InputField> Fields => _fields;

    internal static void Reset()
    {
        bInit = true;
        bIsReady = false;
        bArcadeIsReady = false;
    }

    protected override void OnCreate() => BuildPanel();

    protected override void OnDestroyed()
    {
        if (_canvas != null)
            SceneObject.Destroy(_canvas.SceneObject);
    }

    /// <summary>
    /// Calls StartStore directly, since Init() would return at once while bInit still has its
    /// initial true.
    /// </summary>
    protected override void OnStart() => Guarded("Init", StartStore);

    // Each frame stands for one GUI pass: the buttons take the colours of the current flags.
    protected override void OnLateUpdate()
    {
        foreach (var (label, button) in _buttons)
        {
            var graphic = button.TargetGraphic;
            if (graphic == null)
                continue;
            // "Init" is lit in the opposite case to the rest: with bInit true it is grey and the
            // others white, with bInit false the reverse. bIsReady plays no part here, so a
            // second-group button can be white and still only log NotReadyLine.
            var white = label == "Init" ? !bInit : bInit;
            graphic.Color = white ? Color.White : Grey;
        }
    }

    // ---- Buttons of the first group (need a started store, except "Init") ----

    public void Init()
    {
        if (!bInit)
            Guarded("Init", StartStore);
    }

    public void Shutdown()
    {
        // No flag changes here; they drop when ShutdownHandler reports 0, so a failed shutdown
        // leaves the buttons usable.
        if (bInit)
            Guarded("Shutdown", () => Api.Shutdown(ShutdownHandler));
    }

    public void Version()
    {
        if (bInit)
            Guarded("Version", () => StoreLog.Log("Version: " + Api.Version()));
    }

    public void StatIsReady()
    {
        if (bInit)
            Guarded("StatIsReady", () => UserStats.IsReady(IsReadyHandler));
    }

    // ---- Buttons of the second group (need a started store whose stats are ready) ----

    public void UserProfile() => WhenReady("UserProfile", () =>
    {
        // All three values are read before the first is logged, so if one read throws, the log
        // holds just the failure line and no partial profile.
        var id = Brellis.Internal.User.GetUserId();
        var name = Brellis.Internal.User.GetUserName();
        var url = Brellis.Internal.User.GetUserAvatarUrl();
        StoreLog.Log("UserId: " + id);
        StoreLog.Log("userName: " + name);
        StoreLog.Log("userAvatarUrl: " + url);
    });

    public void DownloadStat() => WhenReady("DownloadStat", () => UserStats.DownloadStats(DownloadStatsHandler));

    public void UploadStat() => WhenReady("UploadStat", () => UserStats.UploadStats(UploadStatsHandler));

    public void GetStat() => WhenReady("GetStat", () =>
    {
        nResult = Brellis.Internal.UserStats.GetStat(stringToEdit, nInitValue);
        StoreLog.Log("Get " + stringToEdit + " stat name as => " + nResult);
    });

    public void SetStat() => WhenReady("SetStat", () =>
    {
        // Text that is not a whole number ends the press here: the stat, nResult and the log all
        // stay untouched.
        if (!TryWholeNumber(StatsCount, out var v))
            return;
        nResult = v;
        Brellis.Internal.UserStats.SetStat(stringToEdit, v);
        StoreLog.Log("MaxStep is => " + v);
        StoreLog.Log("Set" + stringToEdit + " stat name as =>" + v);
    });

    public void GetAchieve() => WhenReady("GetAchieve", () =>
    {
        var b = Brellis.Internal.UserStats.GetAchievement(achivToEdit);
        StoreLog.Log("Get achievement => " + achivToEdit + " , and value is => " + b);
    });

    public void SetAchieve() => WhenReady("SetAchieve", () =>
    {
        Brellis.Internal.UserStats.SetAchievement(achivToEdit);
        StoreLog.Log("Set achievement => " + achivToEdit);
    });

    public void ClearAchieve() => WhenReady("ClearAchieve", () =>
    {
        Brellis.Internal.UserStats.ClearAchievement(achivToEdit);
        StoreLog.Log("Clear achievement => " + achivToEdit);
    });

    public void AchieveAndTime() => WhenReady("Achieve&Time", () =>
    {
        var t = Brellis.Internal.UserStats.GetAchievementUnlockTime(achivToEdit);
        StoreLog.Log("The achievement's unlock time is =>" + t);
    });

    public void DownloadAround() => WhenReady("DL Around", () =>
    {
        // Asks for entries around the user with the range -5 to 5, while DownloadNotAround uses
        // GlobalData with 0 to 10. The log line below marks the request;
        // DownloadLeaderboardHandler logs the result.
        UserStats.DownloadLeaderboardScores(DownloadLeaderboardHandler, leaderboardToEdit,
            LeaderBoardRequestType.GlobalDataAroundUser, LeaderBoardTimeRange.AllTime, -5, 5);
        StoreLog.Log("DownloadLeaderboardScores");
    });

    public void DownloadNotAround() => WhenReady("DL not Around", () =>
    {
        UserStats.DownloadLeaderboardScores(DownloadLeaderboardHandler, leaderboardToEdit,
            LeaderBoardRequestType.GlobalData, LeaderBoardTimeRange.AllTime, 0, 10);
        StoreLog.Log("DownloadLeaderboardScores");
    });

    public void UploadLeaderboard() => WhenReady("Upload LB", () =>
    {
        if (!TryWholeNumber(leaderboardScore, out var score))
            return;
        UserStats.UploadLeaderboardScore(UploadLeaderboardScoreHandler, leaderboardToEdit, score);
        StoreLog.Log("UploadLeaderboardScore");
    });

    public void GetLeaderboardCount() => WhenReady("Get LB count", () =>
    {
        var n = Brellis.Internal.UserStats.GetLeaderboardScoreCount();
        nResult = n;
        StoreLog.Log("GetLeaderboardScoreCount=> " + n);
    });

    public void GetLeaderboardScores() => WhenReady("Get LB Score", () =>
    {
        // The count bounds the loop, so indexes run from 0 to n - 1; with a count of 0 only the
        // count line is logged.
        var n = Brellis.Internal.UserStats.GetLeaderboardScoreCount();
        StoreLog.Log("GetLeaderboardScoreCount => " + n);
        for (var index = 0; index < n; index++)
        {
            var e = Brellis.Internal.UserStats.GetLeaderboardScore(index);
            StoreLog.Log("UserName = " + e.UserName + ", Score = " + e.Score + ", Rank = " + e.Rank);
        }
    });

    public void GetSortMethod() => WhenReady("Get Sort Method", () =>
        StoreLog.Log("GetLeaderboardSortMethod=> " + (int)Brellis.Internal.UserStats.GetLeaderboardSortMethod()));

    public void GetDisplayType() => WhenReady("Get Disp Type", () =>
        StoreLog.Log("GetLeaderboardDisplayType=> " + (int)Brellis.Internal.UserStats.GetLeaderboardDisplayType()));

    // ---- Status handlers (the store library's thread) ----

    internal static void InitStatusHandler(int code)
    {
        if (code == 0)
        {
            // A new start clears both ready flags, so readiness gained before a restart does not
            // count.
            bInit = true;
            bIsReady = false;
            bArcadeIsReady = false;
            StoreLog.Log("InitStatusHandler is successful");
        }
        else
        {
            // WhenReady needs both flags, so dropping bInit alone closes the second group too, and
            // it opens "Init" for another try.
            bInit = false;
            StoreLog.Log("InitStatusHandler error : " + code);
        }
    }

    internal static void IsReadyHandler(int code)
    {
        if (code == 0)
        {
            // On success the two ready flags exclude each other: this handler clears the arcade
            // one, and IsArcadeLeaderboardReadyHandler clears this one, which closes the second
            // group.
            bIsReady = true;
            bArcadeIsReady = false;
            StoreLog.Log("IsReadyHandler is successful");
        }
        else
        {
            bIsReady = false;
            StoreLog.Log("IsReadyHandler error: " + code);
        }
    }

    internal static void ShutdownHandler(int code)
    {
        if (code == 0)
        {
            bInit = false;
            bIsReady = false;
            StoreLog.Log("ShutdownHandler is successful");
        }
        else
        {
            StoreLog.Log("ShutdownHandler error: " + code);
        }
    }

    internal static void DownloadStatsHandler(int code) =>
        StoreLog.Log(code == 0 ? "DownloadStatsHandler is successful " : "DownloadStatsHandler error: " + code);

    internal static void UploadStatsHandler(int code) =>
        StoreLog.Log(code == 0 ? "UploadStatsHandler is successful" : "UploadStatsHandler error: " + code);

    internal static void DownloadLeaderboardHandler(int code) =>
        StoreLog.Log(code == 0 ? "DownloadLeaderboardHandler is successful" : "DownloadLeaderboardHandler error: " + code);

    internal static void UploadLeaderboardScoreHandler(int code) =>
        StoreLog.Log(code == 0 ? "UploadLeaderboardScoreHandler is successful." : "UploadLeaderboardScoreHandler error : " + code);

    internal static void IsArcadeLeaderboardReadyHandler(int code)
    {
        if (code == 0)
        {
            bArcadeIsReady = true;
            bIsReady = false;
            StoreLog.Log("IsArcadeLeaderboardReadyHandler is successful");
        }
        else
        {
            bArcadeIsReady = false;
            StoreLog.Log("IsArcadeLeaderboardReadyHandler error: " + code);
        }
    }

    internal static void QueryRunTimeHandler(int nResult, int nMode) =>
        StoreLog.Log(nResult == 0
            ? "QueryRunTimeHandler is successful" + 0 + "Running mode is " + nMode
            : "QueryRunTimeHandler error: " + nResult);

    // ---- Helpers ----

    private static void StartStore()
    {
        try
        {
            // The outcome comes through InitStatusHandler, so returning from this call does not
            // yet mean the store has started.
            Api.Init(InitStatusHandler, APP_ID);
        }
        catch
        {
            // A start that never reached the library counts as a failed one, so "Init" can be pressed again.
            bInit = false;
            // Rethrown so that Guarded, which wraps both calls of this method, writes the failure
            // to the log.
            throw;
        }
    }

    private static void WhenReady(string button, Action action)
    {
        if (!(bInit && bIsReady))
        {
            StoreLog.Log(NotReadyLine);
            return;
        }
        Guarded(button, action);
    }

    // The panel is a test tool: a failing call is written to the store log rather than ending the frame.
    private static void Guarded(string button, Action action)
    {
        // Covers only what the action throws while it runs. Failures the SDK reports later arrive
        // as codes in the status handlers.
        try
        {
            action();
        }
        catch (Exception e)
        {
            StoreLog.Log(button + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// Only digits with an optional leading sign pass, whatever the device's language: "-5" gives
    /// -5, while "", " 80", "1,000" and "3000000000", which overflows an int, give false.
    /// </summary>
    private static bool TryWholeNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private void BuildPanel()
    {
        _canvas = UIBuilder.Canvas("Brellis Demo", new Vector2(1280, 720));
        var t = _canvas.Transform;
        float w = nWidth, h = nHeight, x = nXStart, y = nYStart;

        // Each label must be unique: a repeated one would leave both buttons on the panel but only
        // the later in the dictionary, so the first would get no colour updates.
        void Add(string label, float left, float top, Action action)
        {
            var button = UIBuilder.Button(t, label, 23).At(left, top, w, h);
            button.OnClick.AddListener(action);
            _buttons[label] = button;
        }

        // The get and set pair ties the input to one public string: get fills it once, set stores
        // each edit. The fill comes before the listener is attached and does not notify, so
        // building the panel writes nothing back.
        void Field(float left, float top, float width, int limit, Func<string> get, Action<string> set)
        {
            var field = UIBuilder.InputField(t, "", fontSize: 16).At(left, top, width, 20);
            field.CharacterLimit = limit;
            field.SetTextWithoutNotify(get());
            field.OnValueChanged.AddListener(set);
            _fields.Add(field);
        }

        // Column n starts at x + n * (w + 10), leaving gaps of 10. With the defaults Shutdown is
        // at 170, StatIsReady in column 4 at 650, and UserProfile in column 7 at 1130, ending at
        // 1280, the full canvas width, so a larger nWidth or nXStart pushes it over the edge.
        Add("Init", x, y, Init);
        Add("Shutdown", x + w + 10, y, Shutdown);
        Add("Version", x + 2 * w + 20, y, Version);
        Add("StatIsReady", x + 4 * w + 40, y, StatIsReady);
        Add("UserProfile", x + 7 * w + 70, y, UserProfile);

        // Rows are spaced by the width w, not by h, so nWidth moves them as well. With the
        // defaults this field spans 160 to 180 and its buttons start at 35 + 150 + 10 = 195. Field
        // positions ignore nXStart and nYStart, so changing those shifts the buttons alone.
        Field(10, w + 10, 120, 50, () => stringToEdit, v => stringToEdit = v);
        Field(130, w + 10, 220, 50, () => StatsCount, v => StatsCount = v);
        Add("DownloadStat", x, y + w + 10, DownloadStat);
        Add("UploadStat", x + w + 10, y + w + 10, UploadStat);
        Add("GetStat", x + 2 * w + 20, y + w + 10, GetStat);
        Add("SetStat", x + 3 * w + 30, y + w + 10, SetStat);

        Field(10, 2 * w + 15, 120, 50, () => achivToEdit, v => achivToEdit = v);
        Add("GetAchieve", x, y + 2 * w + 10, GetAchieve);
        Add("SetAchieve", x + w + 10, y + 2 * w + 10, SetAchieve);
        Add("ClearAchieve", x + 2 * w + 20, y + 2 * w + 10, ClearAchieve);
        Add("Achieve&Time", x + 3 * w + 30, y + 2 * w + 10, AchieveAndTime);

        // With the defaults these fields span 470 to 490 and their buttons 505 to 605.
        Field(10, 3 * w + 20, 160, 150, () => leaderboardToEdit, v => leaderboardToEdit = v);
        Field(170, 3 * w + 20, 160, 50, () => leaderboardScore, v => leaderboardScore = v);
        Add("DL Around", x, y + 3 * w + 20, DownloadAround);
        Add("DL not Around", x + w + 10, y + 3 * w + 20, DownloadNotAround);
        Add("Upload LB", x + 2 * w + 20, y + 3 * w + 20, UploadLeaderboard);
        Add("Get LB count", x + 3 * w + 30, y + 3 * w + 20, GetLeaderboardCount);
        Add("Get LB Score", x + 4 * w + 40, y + 3 * w + 20, GetLeaderboardScores);
        Add("Get Sort Method", x + 5 * w + 50, y + 3 * w + 20, GetSortMethod);
        Add("Get Disp Type", x + 6 * w + 60, y + 3 * w + 20, GetDisplayType);
    }
}
