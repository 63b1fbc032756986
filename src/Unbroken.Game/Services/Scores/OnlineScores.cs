using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// The game-services client for a scores service named in the settings or on the command line. The local player
/// signs in as on the local board; the first time the service is reached it creates the player there and the token
/// is kept in the progress store. A submission posts every level result the service does not have yet, each with
/// the stroke that drew it, so a post that failed goes out again with the next submission. The leaderboard view
/// shows the service's board, or says that it cannot be reached.
///
/// Network work runs off the frame loop with a time limit on every call. What a submission brings back for the store
/// (the account made, the results taken) is saved by the work itself as soon as the answers are in: the store's
/// members are thread-safe, and a lock of this client keeps those writes from going on past <see cref="Dispose"/>, which
/// runs before the store closes. So a game that quits right after a win keeps its account, and the next start posts
/// as the same player. The rest (completions, the view, the log) is handed to the frame loop, which alone touches the
/// game's state; <see cref="Dispose"/> runs what is still waiting there.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    public const int BoardRows = 50;
    private const string LogPrefix = "scores: ";

    private readonly World world;
    private readonly Uri service;
    private readonly OnlineScoresApi api;
    private readonly Func<string> playerName;
    private readonly bool enabled;
    private readonly string leaderboardId;
    private readonly string accountKey, postedKey, namedKey;
    private readonly ConcurrentQueue<Action> inbox = new();
    /// <summary>Held around the store writes of the network work, and by <see cref="Dispose"/> to end them.</summary>
    private readonly Lock saving = new();
    private bool closed;
    /// <summary>Set by <see cref="Dispose"/>: no more network work starts, nothing more is built.</summary>
    private bool closing;
    private GameObject? layer;
    private LeaderboardView? view;
    private int boardRequest;
    private string? lastProblem;

    /// <summary>
    /// The network work, one call after another (frame loop only): an attempt is opened after the results before it
    /// are posted, and a result after its attempt is open, as the service takes one open attempt per player.
    /// </summary>
    private Task lane = Task.CompletedTask;
    /// <summary>Rounds of posts on the lane that have not come back to the frame loop.</summary>
    private int rounds;
    /// <summary>The level whose clock runs, timed; null when none.</summary>
    private TimedLevel? clock;
    /// <summary>Wins not yet taken by the service, with their attempt and times, by level.</summary>
    private readonly Dictionary<int, TimedWin> timed = new();
    /// <summary>The results in rounds on the lane, by level: a later round does not post them again.</summary>
    private readonly Dictionary<int, int> queued = new();
    /// <summary>Set once the service answered that it has no attempts (the first form of the interface).</summary>
    private volatile bool oldService;
    private bool toldOld;

    public OnlineGameServices(World world, Uri service, Func<string>? playerName = null, bool? enabled = null, string? leaderboardId = null,
        HttpMessageHandler? handler = null)
    {
        if (!IsServiceAddress(service.OriginalString)) throw new ArgumentException("a scores service is https, or http on this machine only", nameof(service));
        this.world = world;
        this.service = service;
        api = new OnlineScoresApi(service, handler);
        this.playerName = playerName ?? (() => Environment.UserName);
        this.enabled = enabled ?? Settings.Current.SignIn;
        this.leaderboardId = leaderboardId ?? Const.LEADER_BOARD_ID;
        // One account and one record of what was posted per service, so pointing the game elsewhere starts afresh there.
        var tag = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(service.AbsoluteUri.TrimEnd('/'))), 0, 8).ToLowerInvariant();
        accountKey = "scoresAccount_" + tag;
        postedKey = "scoresPosted_" + tag;
        namedKey = "scoresNamed_" + tag;
    }

    /// <summary>The store key of the stroke that won a level's best result.</summary>
    public static string PathKey(int level) => "levelPath_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Only https addresses, and plain http to this machine itself (a service run for a test or at home).</summary>
    public static bool IsServiceAddress(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Any(char.IsControl) || !Uri.TryCreate(text, UriKind.Absolute, out var u)) return false;
        if (!string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment) || string.IsNullOrEmpty(u.Host)) return false;
        if (u.Scheme == Uri.UriSchemeHttps) return true;
        return u.Scheme == Uri.UriSchemeHttp && (u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
    }

    public Uri Service => service;

    /// <summary>The signed-in player's name; null before sign-in.</summary>
    public string? LocalPlayer { get; private set; }

    public bool IsAuthenticated => LocalPlayer is not null;

    public IReadOnlyList<string> Friends { get; } = [];

    /// <summary>The account on the service, once it has been created.</summary>
    public ScoresAccount? Account
    {
        get
        {
            var text = world.Store.GetString(accountKey, "");
            int nl = text.IndexOf('\n', StringComparison.Ordinal);
            return nl > 0 && nl < text.Length - 1 ? new ScoresAccount(text[..nl], text[(nl + 1)..]) : null;
        }
        private set => world.Store.SetString(accountKey, value is null ? "" : value.PlayerId + "\n" + value.Token);
    }

    /// <summary>Whether the attempt of the level being timed has its answer (or none is being opened).</summary>
    internal bool AttemptAnswered => clock?.Attempt?.IsCompleted ?? true;

    /// <summary>Whether a submission is on its way.</summary>
    public bool IsPosting => rounds > 0;

    public void Authenticate(Action<bool> completion)
    {
        Post(() =>
        {
            if (!enabled)
            {
                Debug.Log("game services: sign-in is turned off");
                completion(false);
                return;
            }
            LocalPlayer ??= LocalGameServices.ChosenName(world.Store) ?? LocalGameServices.PlayerName(playerName);
            Debug.Log(LogPrefix + "local player signed in; scores go to " + service.GetLeftPart(UriPartial.Authority));
            completion(true);
        });
    }

    public void LoadFriends(Action<bool> completion) => Post(() => completion(IsAuthenticated));

    public void LoadAchievements(Action<Achievement[]> completion) => Post(() => completion([]));

    public void LoadAchievementDescriptions(Action<AchievementDescription[]> completion) => Post(() => completion([]));

    /// <summary>No achievements exist, so no progress can be posted.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> completion) => Post(() => completion(false));

    /// <summary>
    /// The total itself is not sent: the service sums the results it has. What is sent is every level result better than
    /// the one the service last took, with its stroke.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completion) => Submit(null, leaderboardId, completion);

    /// <summary>A better result: its stroke is kept beside it, then every result the service lacks is posted.</summary>
    public void ReportResult(WinResult result, WinChanges changes, string leaderboardId, Action<bool> completion) =>
        Submit(result, leaderboardId, completion);

    private void Submit(WinResult? result, string leaderboardId, Action<bool> completion)
    {
        if (!IsAuthenticated || closing)
        {
            Post(() => completion(false));
            return;
        }
        EnsureLayer();
        if (result is not null)
        {
            KeepWinningStroke(result);
            KeepTimes(result);
        }
        StartPosting(leaderboardId, completion);
    }

    /// <summary>
    /// A level's clock started: an attempt is opened on the service (after whatever is on its way), and each point
    /// of the stroke is timed from now, once a frame, in the game's clock.
    /// </summary>
    public void LevelClockStarted(int level, Func<IReadOnlyList<int>> stroke)
    {
        if (!IsAuthenticated || closing) return;
        EnsureLayer();
        var name = LocalPlayer!;
        var board = leaderboardId;
        var t = new TimedLevel(level, Time.timeAsDouble, stroke);
        clock = t;
        t.Attempt = Enqueue(async () =>
        {
            var (_, account) = await AccountAsync(name).ConfigureAwait(false);
            if (account is null) return null;
            var (outcome, id, old) = await api.OpenAttemptAsync(account, board, level).ConfigureAwait(false);
            if (old) oldService = true;
            if (outcome == ScoresOutcome.Unauthorized) DropAccount();
            return id;
        });
    }

    /// <summary>Notes the points the stroke reached since the last frame (called once a frame).</summary>
    private void SampleStroke() => clock?.Sample(Time.timeAsDouble);

    /// <summary>The win of the timed level: its attempt and the time of each point go out with the result.</summary>
    private void KeepTimes(WinResult result)
    {
        var t = clock;
        if (result.Figure is not null || t is null || t.Level != result.Level || t.Attempt is null) return;
        t.Sample(Time.timeAsDouble);
        clock = null;
        if (t.TimesOf(result.Stroke) is { } times) timed[result.Level] = new TimedWin(result.SecondsLeft, [.. result.Stroke], t.Attempt, times);
    }

    /// <summary>Runs <paramref name="job"/> on the lane, after the work before it; its result comes back as the task's.</summary>
    private Task<T> Enqueue<T>(Func<Task<T>> job)
    {
        var task = lane.ContinueWith(_ => job(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        lane = task;
        return task;
    }

    /// <summary>The account, made on the service the first time it is needed and saved at once (from the lane).</summary>
    private async Task<(ScoresOutcome outcome, ScoresAccount? account)> AccountAsync(string name)
    {
        if (Account is { } known) return (ScoresOutcome.Ok, known);
        var (outcome, created) = await api.CreatePlayerAsync(name).ConfigureAwait(false);
        if (created is not null)
            lock (saving)
                if (!closed)
                {
                    Account = created;
                    world.Store.SetString(namedKey, LocalGameServices.CleanName(name));
                }
        return (outcome, created);
    }

    /// <summary>
    /// The player chose a name: it goes to the service at once (after the work before it), and again with the next
    /// results while the service has not taken it.
    /// </summary>
    public void SetPlayerName(string name)
    {
        if (!IsAuthenticated || closing) return;
        var now = LocalGameServices.CleanName(name);
        if (now == LocalPlayer) return;
        LocalPlayer = now;
        EnsureLayer();
        Enqueue(async () =>
        {
            var (_, account) = await AccountAsync(now).ConfigureAwait(false);
            var why = account is null ? "the service cannot be reached; the new name goes with the next results" : await SyncNameAsync(account, now).ConfigureAwait(false);
            Deliver(() => Debug.Log(LogPrefix + (why ?? "the service has the new name")));
            return why is null;
        });
    }

    /// <summary>
    /// Renames the player on the service when the name it has (as last taken, or made with) is not <paramref name="name"/>;
    /// null when it has the name now, or why not. From the lane.
    /// </summary>
    private async Task<string?> SyncNameAsync(ScoresAccount account, string name)
    {
        if (world.Store.GetString(namedKey, "") == name) return null;
        var (outcome, kept) = await api.RenameAsync(account, name).ConfigureAwait(false);
        if (outcome == ScoresOutcome.Unauthorized) DropAccount();
        if (outcome is ScoresOutcome.Unreachable or ScoresOutcome.Unreadable or ScoresOutcome.Unauthorized)
            return "the new name did not go to the service (" + outcome + "); it goes with the next results";
        // Taken, or refused for good (a service of the earlier interface has no renaming): not sent again.
        lock (saving)
            if (!closed) world.Store.SetString(namedKey, kept ?? name);
        return outcome == ScoresOutcome.Ok ? null : "the service does not take the new name; it keeps the one it has";
    }

    /// <summary>The service lost or dropped the account: start over there with a new one and everything posted again.</summary>
    private void DropAccount()
    {
        lock (saving)
        {
            if (closed) return;
            Account = null;
            world.Store.SetString(postedKey, "");
            world.Store.SetString(namedKey, "");
        }
    }

    public void ShowAchievementsUI() { }

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated || closing) return;
        EnsureLayer();
        view!.ShowStatus("leaderboardLoading");
        int request = ++boardRequest;
        var account = Account;
        var me = LocalPlayer!;
        var board = leaderboardId;
        Task.Run(async () =>
        {
            var result = await api.BoardAsync(board, BoardRows, account?.PlayerId, me).ConfigureAwait(false);
            Deliver(() =>
            {
                // Only the answer to the latest request, and only while the view is still up.
                if (request != boardRequest || !view.IsLive() || !view!.gameObject.activeSelfFlag) return;
                if (result is { } r) view.Show(r.top, r.own, me);
                else view.ShowStatus("leaderboardOffline");
            });
        });
    }

    /// <summary>The view the board is shown in (built on first use).</summary>
    public LeaderboardView? View => view;

    /// <summary>
    /// At a win the puzzle screen has just saved a better result: its stroke is kept beside it, so it can be posted
    /// now and again later. Results won before a service was named have no stroke kept; the level's own answer stands
    /// in for it (any complete stroke is as good as another).
    /// </summary>
    private void KeepWinningStroke(WinResult result)
    {
        if (result.Figure is not null || result.Stroke.Count == 0) return;
        var store = world.Store;
        if (store.GetInt(PrefKeys.LevelScore(result.Level), 0) != result.SecondsLeft) return;
        store.SetString(PathKey(result.Level), string.Join(' ', result.Stroke.Select(n => n.ToString(CultureInfo.InvariantCulture))));
    }

    private void StartPosting(string board, Action<bool> completion)
    {
        var work = ResultsToPost();
        foreach (var w in work) queued[w.Level] = w.Seconds;
        rounds++;
        var name = LocalPlayer!;
        var done = new List<(int level, int seconds)>();
        Enqueue(async () =>
        {
            var outcome = ScoresOutcome.Unreachable;
            string? problem = "the service cannot be reached";
            try
            {
                (outcome, problem) = await PostAllAsync(board, name, work, done).ConfigureAwait(false);
            }
            finally
            {
                SaveDone(done);
                var (o, p) = (outcome, problem);
                Deliver(() => FinishPosting(work, o, done, p, completion));
            }
            return true;
        });
    }

    /// <summary>Posts the results one by one until one cannot go out; says how the round ended.</summary>
    private async Task<(ScoresOutcome outcome, string? problem)> PostAllAsync(string board, string name, List<ResultToPost> work,
        List<(int level, int seconds)> done)
    {
        if (work.Count == 0) return (ScoresOutcome.Ok, null);
        var (made, account) = await AccountAsync(name).ConfigureAwait(false);
        if (account is null) return (made, "cannot create the player on the service (" + made + ")");
        string? problem = await SyncNameAsync(account, name).ConfigureAwait(false);
        foreach (var w in work)
        {
            string? attemptId = w.Attempt is null ? null : await w.Attempt.ConfigureAwait(false);
            var (o, why) = await api.PostResultAsync(account, board, w.Level, w.Seconds, w.Path, attemptId, attemptId is null ? null : w.Times)
                .ConfigureAwait(false);
            if (o == ScoresOutcome.Refused) problem = $"level {w.Level + 1}: the service refused the result ({why})";
            if (o is ScoresOutcome.Ok or ScoresOutcome.Refused)
            {
                // A refused result is not sent again: only a better one is.
                done.Add((w.Level, w.Seconds));
                continue;
            }
            if (o == ScoresOutcome.Unauthorized) DropAccount();
            return (o, o switch
            {
                ScoresOutcome.Unauthorized => "the service does not know this player any more; a new one is made next time",
                ScoresOutcome.Unreadable => "the service's answer cannot be read",
                _ => "the service cannot be reached",
            });
        }
        return (ScoresOutcome.Ok, problem);
    }

    /// <summary>Saves the results the service took, from the network work itself. Nothing is written once the client is disposed.</summary>
    private void SaveDone(List<(int level, int seconds)> done)
    {
        if (done.Count == 0) return;
        lock (saving)
        {
            if (closed) return;
            var posted = Posted();
            foreach (var (level, seconds) in done) posted[level] = Math.Max(posted.GetValueOrDefault(level), seconds);
            world.Store.SetString(postedKey, string.Join(';', posted.OrderBy(p => p.Key).Select(p =>
                p.Key.ToString(CultureInfo.InvariantCulture) + "=" + p.Value.ToString(CultureInfo.InvariantCulture))));
        }
    }

    private void FinishPosting(List<ResultToPost> work, ScoresOutcome outcome, List<(int level, int seconds)> done, string? problem, Action<bool> completion)
    {
        rounds--;
        foreach (var w in work)
            if (queued.TryGetValue(w.Level, out int q) && q == w.Seconds) queued.Remove(w.Level);
        foreach (var (level, seconds) in done)
            if (timed.TryGetValue(level, out var t) && t.Seconds <= seconds) timed.Remove(level);
        if (done.Count > 0) Debug.Log(LogPrefix + done.Count + " result(s) posted");
        if (problem != lastProblem && problem is not null) Debug.Log(LogPrefix + problem);
        lastProblem = problem;
        if (oldService && !toldOld)
        {
            toldOld = true;
            Debug.Log(LogPrefix + "the service has no timed attempts (an earlier version): results go out without them");
        }
        completion(outcome == ScoresOutcome.Ok && problem is null);
    }

    /// <summary>A result to post: a win of this session goes with its attempt and times.</summary>
    private sealed record ResultToPost(int Level, int Seconds, int[] Path, Task<string?>? Attempt = null, long[]? Times = null);

    /// <summary>A win with the attempt it was played in and the time of each point of its stroke, in milliseconds since the clock started.</summary>
    private sealed record TimedWin(int Seconds, int[] Path, Task<string?> Attempt, long[] Times);

    /// <summary>
    /// The level whose clock runs: the time each point of the stroke was first seen, from the frame it came in. A
    /// point taken back loses its time; a retry starts the stroke afresh.
    /// </summary>
    private sealed class TimedLevel(int level, double start, Func<IReadOnlyList<int>> stroke)
    {
        private readonly List<int> points = new();
        private readonly List<double> at = new();

        public int Level => level;
        public Task<string?>? Attempt { get; set; }

        public void Sample(double now)
        {
            var s = stroke();
            int keep = 0;
            while (keep < points.Count && keep < s.Count && points[keep] == s[keep]) keep++;
            points.RemoveRange(keep, points.Count - keep);
            at.RemoveRange(keep, at.Count - keep);
            for (int i = keep; i < s.Count; i++)
            {
                points.Add(s[i]);
                at.Add(now);
            }
        }

        /// <summary>The times of <paramref name="won"/> when it is the stroke timed; null otherwise.</summary>
        public long[]? TimesOf(IReadOnlyList<int> won) =>
            points.SequenceEqual(won) ? [.. at.Select(t => Math.Max(0, (long)Math.Round((t - start) * 1000)))] : null;
    }

    /// <summary>
    /// The saved best results the service has not taken yet and no round is posting, each with its stroke: the wins
    /// of this session with their attempts; the others only to a service without attempts, which is all it can rank.
    /// </summary>
    private List<ResultToPost> ResultsToPost()
    {
        var store = world.Store;
        var posted = Posted();
        var list = new List<ResultToPost>();
        string[]? levels = null;
        for (int i = 0; i < GameData.totalLevel; i++)
        {
            int best = store.GetInt(PrefKeys.LevelScore(i), 0);
            if (best <= 0 || best <= posted.GetValueOrDefault(i, 0) || queued.GetValueOrDefault(i, 0) >= best) continue;
            if (timed.TryGetValue(i, out var win) && win.Seconds == best)
            {
                list.Add(new ResultToPost(i, best, win.Path, win.Attempt, win.Times));
                continue;
            }
            if (!oldService) continue;
            var path = ParsePath(store.GetString(PathKey(i), ""));
            if (path is null)
            {
                levels ??= Datas.Split(world.Resources.LoadText(Datas.ResourcePath)?.text ?? "");
                path = i < levels.Length ? LevelRecord.Parse(levels[i], new List<string>())?.Answer.ToArray() : null;
            }
            if (path is not null) list.Add(new ResultToPost(i, best, path));
        }
        return list;
    }

    private Dictionary<int, int> Posted()
    {
        var map = new Dictionary<int, int>();
        foreach (var part in world.Store.GetString(postedKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            if (kv.Length == 2 && int.TryParse(kv[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                && int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds))
                map[level] = seconds;
        }
        return map;
    }

    private static int[]? ParsePath(string text)
    {
        if (text.Length == 0) return null;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var path = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out path[i])) return null;
        return path.Length >= 2 ? path : null;
    }

    /// <summary>Runs <paramref name="a"/> on the frame loop, at the next frame at the earliest; safe from any thread.</summary>
    private void Deliver(Action a) => inbox.Enqueue(a);

    /// <summary>The same from the frame loop, which also builds the layer that delivers it.</summary>
    private void Post(Action a)
    {
        if (!closing) EnsureLayer();
        inbox.Enqueue(a);
    }

    private void EnsureLayer()
    {
        if (layer.IsLive()) return;
        layer = ShellLayer.CreateCanvas(world, "ScoresLayer", ShellLayer.OverlayOrder);
        world.Lifecycle.Build(() =>
        {
            view = LeaderboardView.Build(layer);
            view.online = true;
            var pump = layer.AddComponent<OnlineInbox>();
            pump.Drain = DrainOne;
            pump.Awaited = () => !lane.IsCompleted || !inbox.IsEmpty;
            pump.Sample = SampleStroke;
        });
    }

    private bool DrainOne()
    {
        if (!inbox.TryDequeue(out var a)) return false;
        a();
        return true;
    }

    /// <summary>
    /// When the game ends (before the store closes), results on their way get a moment to arrive; what does not is
    /// posted at the next start. Then the answers no frame has handled yet are: their completions run and their log
    /// lines are written, and nothing new is sent.
    /// </summary>
    public void Dispose()
    {
        if (closing) return;
        closing = true;
        try { lane.Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        lock (saving) closed = true;
        for (int n = 0; n < 256 && DrainOne(); n++) { }
        api.Dispose();
    }
}

/// <summary>Hands the scores client's completions to the frame loop: what has arrived by this frame runs in this frame.</summary>
public sealed class OnlineInbox : Component
{
    internal Func<bool>? Drain;
    /// <summary>Whether a reply is on its way or waiting: the frame loop then looks for it now and then.</summary>
    internal Func<bool>? Awaited;
    /// <summary>Notes the stroke of the timed level, once a frame.</summary>
    internal Action? Sample;

    /// <summary>How often a reply on its way is looked for when nothing else runs frames.</summary>
    private const double LookSeconds = 0.05;

    public override void Update()
    {
        if (Drain is null) return;
        Sample?.Invoke();
        for (int n = 0; n < 64 && Drain(); n++) { }
        if (Awaited?.Invoke() == true) world.RequestFrame(LookSeconds);
    }
}
