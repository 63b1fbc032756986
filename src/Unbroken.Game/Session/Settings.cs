using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The game's settings: leaderboard identifier, advertising identifiers, intermission length, store pages and the
/// sign-in switch. Read from "settings.json" in the content folder, here and nowhere else; a missing or
/// malformed file gives one log line and the defaults below, a bad single value one line and its default.
/// </summary>
public sealed class Settings
{
    public const string ResourcePath = "settings";
    public const string FileName = "settings.json";
    private const string LogPrefix = "settings: ";

    /// <summary>The online leaderboard, a 23-character reverse-domain identifier equal to the app's identifier.</summary>
    public string LeaderboardId { get; private set; } = "io.unbroken.game.puzzle";

    /// <summary>The advertising client's application identifier.</summary>
    public string AdAppId { get; private set; } = "unbroken-desktop-ads";

    public string BannerAdUnit { get; private set; } = "house-banner";
    /// <summary>
    /// The rewarded video's unit at the advertising provider. Empty (the default): no provider serves rewarded videos,
    /// and a hint is given as soon as the player says Yes; named: Yes plays the provider's video first.
    /// </summary>
    public string RewardedAdUnit { get; private set; } = "";

    /// <summary>How long the rewarded intermission runs before it grants the reward, in seconds.</summary>
    public float IntermissionSeconds { get; private set; } = 5f;

    /// <summary>When set, every ad load fails (no fill), as on a network without inventory.</summary>
    public bool NoFill { get; private set; }

    /// <summary>The developer's page of games, opened by "More games"; empty (the default): the menu has no "More games".</summary>
    public string MoreGamesUrl { get; private set; } = "";

    /// <summary>This game's page, opened by "Rate us"; empty (the default): the menu has no "Rate us".</summary>
    public string ReviewUrl { get; private set; } = "";

    /// <summary>Whether the local player is signed in to the game services at start.</summary>
    public bool SignIn { get; private set; } = true;

    /// <summary>The scores service the leaderboard goes to; empty (the default) keeps it on this computer and sends nothing.</summary>
    public string ScoresUrl { get; private set; } = "";

    public const int LeaderboardIdLength = 23;
    public const float MaxIntermissionSeconds = 120f;

    /// <summary>The settings of the running world's session: read from its content folder on first use; the defaults without a world.</summary>
    public static Settings Current
    {
        get => World.Current is { } w ? PlaySession.Of(w).Settings : new Settings();
        set => PlaySession.Current.Settings = value;
    }

    /// <summary>Reads the settings file of a content folder.</summary>
    public static Settings Load(ResourceStore resources)
    {
        if (resources.Locate(ResourcePath, [".json"]) is null)
        {
            Debug.LogWarning(LogPrefix + "no " + FileName + " in the content folder; using the built-in defaults");
            return new Settings();
        }
        var text = resources.LoadText(ResourcePath)?.text ?? "";
        return Parse(text, line => Debug.LogWarning(LogPrefix + line));
    }

    /// <summary>Reads settings from the text of a settings file; each problem is reported once through <paramref name="report"/>.</summary>
    public static Settings Parse(string text, Action<string> report)
    {
        var s = new Settings();
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                // A key given twice is a malformed file, not a reader fault at the first look-up.
                AllowDuplicateProperties = false,
            }) as JsonObject;
        }
        catch (JsonException e)
        {
            report(FileName + " is not valid JSON (" + e.Message + "); using the built-in defaults");
            return s;
        }
        if (root is null)
        {
            report(FileName + " does not hold a JSON object; using the built-in defaults");
            return s;
        }

        var r = new Reader(root, report);
        s.LeaderboardId = r.Text("LEADER_BOARD_ID", s.LeaderboardId, IsLeaderboardId,
            $"must be {LeaderboardIdLength} characters in reverse-domain form (such as \"io.unbroken.game.puzzle\")");
        s.AdAppId = r.Text("adAppId", s.AdAppId, IsIdentifier, "must be a non-empty identifier without blanks");
        s.BannerAdUnit = r.Text("bannerAdUnit", s.BannerAdUnit, IsIdentifier, "must be a non-empty identifier without blanks");
        s.RewardedAdUnit = r.Text("rewardedAdUnit", s.RewardedAdUnit, v => v.Length == 0 || IsIdentifier(v),
            "must be an identifier without blanks, or empty for no rewarded video");
        s.IntermissionSeconds = r.Number("intermissionSeconds", s.IntermissionSeconds, v => v > 0 && v <= MaxIntermissionSeconds,
            "must be a number of seconds above 0 and at most " + MaxIntermissionSeconds.ToString(CultureInfo.InvariantCulture));
        s.NoFill = r.Flag("noFill", s.NoFill);
        const string PageRule = "must be an https address with a host, without blanks or a user name, of at most 2048 characters, or empty";
        s.MoreGamesUrl = r.Text("moreGamesUrl", s.MoreGamesUrl, v => v.Length == 0 || IsWebAddress(v), PageRule);
        s.ReviewUrl = r.Text("reviewUrl", s.ReviewUrl, v => v.Length == 0 || IsWebAddress(v), PageRule);
        s.SignIn = r.Flag("signIn", s.SignIn);
        s.ScoresUrl = r.Text("scoresUrl", s.ScoresUrl, v => v.Length == 0 || OnlineGameServices.IsServiceAddress(v),
            "must be an https address (or http on this machine), or empty to keep the scores here");
        return s;
    }

    /// <summary>Reverse-domain form: at least three dot-separated labels of lower-case letters, digits and hyphens, the first a letter.</summary>
    public static bool IsLeaderboardId(string v)
    {
        if (v.Length != LeaderboardIdLength) return false;
        var labels = v.Split('.');
        if (labels.Length < 3) return false;
        foreach (var l in labels)
        {
            if (l.Length == 0 || !char.IsAsciiLetterLower(l[0])) return false;
            foreach (var c in l)
                if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c) && c != '-') return false;
        }
        return true;
    }

    private static bool IsIdentifier(string v) => v.Length > 0 && v.Length <= 200 && !v.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));

    /// <summary>Only https addresses with a host are opened in the browser: nothing else (files, programs, other schemes).</summary>
    public static bool IsWebAddress(string v) => WebAddress.IsOpenable(v);

    /// <summary>Typed reads of the settings object; a value of the wrong kind or out of range keeps its default and is reported.</summary>
    private readonly struct Reader(JsonObject root, Action<string> report)
    {
        public string Text(string key, string fallback, Func<string, bool> valid, string rule)
        {
            if (!root.TryGetPropertyValue(key, out var node) || node is null) return fallback;
            if (node is JsonValue v && v.TryGetValue(out string? text) && valid(text)) return text;
            report($"\"{key}\" {rule}; keeping \"{fallback}\"");
            return fallback;
        }

        public float Number(string key, float fallback, Func<float, bool> valid, string rule)
        {
            if (!root.TryGetPropertyValue(key, out var node) || node is null) return fallback;
            if (node is JsonValue v && v.TryGetValue(out double d) && valid((float)d)) return (float)d;
            report($"\"{key}\" {rule}; keeping {fallback.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        public bool Flag(string key, bool fallback)
        {
            if (!root.TryGetPropertyValue(key, out var node) || node is null) return fallback;
            if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
            report($"\"{key}\" must be true or false; keeping {(fallback ? "true" : "false")}");
            return fallback;
        }
    }

}
