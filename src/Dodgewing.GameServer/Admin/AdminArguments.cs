/*
 * Turns the words after "admin" into one checked request, or into a one-line error, without
 * opening a file or the store. TryParse works in two passes: the first sorts the words into
 * positional arguments, options and store settings, the second applies the rules of the chosen
 * verb with the help of TryCount, TryUid and TrySince. The request is built only when both passes
 * succeed, so a caller that gets true can rely on the arguments its verb requires.
 * AdminCommand.RunAsync then branches on Verb and lays Settings over the server's own
 * configuration.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dodgewing.GameServer.Admin;

/// A command line the operator typed, checked whole before anything touches the store.
public sealed partial class AdminArguments
{
    public const int DefaultTop = 20;
    public const int MaxTop = 1000;
    public const int DefaultReports = 50;
    public const int MaxReports = 10_000;

    public required string Verb { get; init; }
    public bool Json { get; init; }
    /// <summary>
    /// Rows wanted by top, reports and proofs; it stays 0 for the verbs that take no count.
    /// </summary>
    public int Count { get; init; }
    /// <summary>
    /// Lowercase, as TryUid leaves it. Null for reports and proofs means every player, and for top
    /// and the backup verbs that no uid applies.
    /// </summary>
    public string? Uid { get; init; }
    public string? File { get; init; }
    public DateTimeOffset? Since { get; init; }
    /// Settings given on the command line (--DataDir, --Storage:...), as the server takes them.
    public required IReadOnlyDictionary<string, string?> Settings { get; init; }

    /// <summary>
    /// TryParse accepts exactly these words, compared with case. A new verb also needs a case in
    /// TryParse's switch and in AdminCommand.RunAsync, because both end in a default arm that would
    /// treat it as a backup.
    /// </summary>
    public static readonly string[] Verbs = ["top", "player", "remove", "restore", "reports", "backup", "restore-backup", "proofs", "recheck", "export-run"];
    public const int DefaultProofs = 50;

    /// <summary>
    /// The limits and defaults here are plain text, not built from the constants above, so a
    /// changed constant needs the same change here.
    /// </summary>
    public const string Usage = """
        Dodgewing.GameServer admin VERB [ARGUMENTS] [--json] [--DataDir DIR] [--Storage:Provider sqlite|postgres] [--Storage:Postgres:ConnectionString CS]
          top [N]                          the board's first N players (default 20, at most 1000)
          player UID                       one player's row and rank
          remove UID                       take a player off the board (the row is kept; the game sees no difference)
          restore UID                      put a removed player back on the board
          reports [--since TIME] [--uid UID] [--limit N]
                                           stored game data reports, newest first (TIME: 2025-01-31, 2025-01-31T12:00:00Z, or 30m, 12h, 7d ago; default limit 50)
          backup FILE                      SQLite: a consistent copy of the live store; PostgreSQL: prints the command to use
          restore-backup FILE              SQLite, with the server stopped: the store replaced by the backup (the old one kept aside); PostgreSQL: prints the command
          proofs [UID]                     the newest proofs (of one player), with their verdicts and reasons
          recheck UID                      queue the player's checked proofs that kept their replay for another check
          export-run UID FILE              write the player's best proved replay to FILE (the game plays it with --replay FILE)
        --json prints one JSON document for scripts. Exit codes: 0 done, 1 failed (unknown player, store not answering, server running), 2 bad arguments.
        """;

    /// Parses the arguments after "admin"; a fault comes back as one line naming it.
    public static bool TryParse(IReadOnlyList<string> args, out AdminArguments? parsed, out string error)
    {
        parsed = null;
        var positional = new List<string>();
        // Ignores case because configuration keys do: --datadir and --DataDir fill one entry, and
        // the later one wins.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        bool json = false;
        string? since = null, uidOption = null, limit = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A bare "--" and words with a single dash, such as "-5", count as positional and are
            // left for the verb's own checks to refuse.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                positional.Add(arg);
                continue;
            }
            var name = arg[2..];
            string? inlineValue = null;
            // Only the first equals sign splits, so
            // --Storage:Postgres:ConnectionString=Host=db;Port=5432 gives the value
            // "Host=db;Port=5432" whole.
            var equals = name.IndexOf('=');
            if (equals >= 0)
            {
                inlineValue = name[(equals + 1)..];
                name = name[..equals];
            }
            if (name == "json")
            {
                if (inlineValue is not null)
                    return Fail("--json takes no value", out error);
                json = true;
                continue;
            }
            if (!(name is "since" or "uid" or "limit" || IsSetting(name)))
                return Fail($"unknown option --{Shown(name)}", out error);
            var value = inlineValue;
            if (value is null)
            {
                // The next option is no value: "--uid --json" has forgotten the uid (--name=--value still gives one).
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"--{name} needs a value", out error);
                // Stepping i here consumes the value, so the loop does not read it again as a
                // positional argument.
                value = args[++i];
            }
            switch (name)
            {
                case "since": since = value; break;
                case "uid": uidOption = value; break;
                case "limit": limit = value; break;
                default: settings[name] = value; break;
            }
        }

        // The verb is looked for only after the whole line is read, so options may stand before
        // it: "--json top 5" equals "top 5 --json".
        if (positional.Count == 0)
            return Fail("no verb given; verbs: " + string.Join(", ", Verbs) + " (admin help shows them all)", out error);
        var verb = positional[0];
        var rest = positional.Count - 1;
        if (Array.IndexOf(Verbs, verb) < 0)
            return Fail($"unknown verb \"{Shown(verb)}\"; verbs: " + string.Join(", ", Verbs), out error);
        // The three options are parsed for any verb, so this check is what keeps "top --limit 5"
        // from being accepted with its limit ignored.
        if (verb != "reports" && (since ?? uidOption ?? limit) is not null)
            return Fail($"--since, --uid and --limit belong to reports, not to {verb}", out error);

        int count = 0;
        string? uid = null, file = null;
        DateTimeOffset? sinceTime = null;
        switch (verb)
        {
            case "top":
                if (rest > 1)
                    return Fail("top takes at most one argument, the number of players", out error);
                count = DefaultTop;
                // TryCount overwrites the default set just before, but a failed call returns at
                // once, so its leftover value never reaches the request.
                if (rest == 1 && !TryCount(positional[1], MaxTop, out count))
                    return Fail($"top takes a whole number of players from 1 to {MaxTop}, not \"{Shown(positional[1])}\"", out error);
                break;
            case "player" or "remove" or "restore":
                if (rest != 1)
                    return Fail($"{verb} takes one argument, the player's uid", out error);
                if (!TryUid(positional[1], out uid))
                    return Fail($"\"{Shown(positional[1])}\" is not a uid (32 hexadecimal characters)", out error);
                break;
            case "proofs":
                if (rest > 1)
                    return Fail("proofs takes at most one argument, a player's uid", out error);
                // With no argument the uid stays null, which asks for the newest proofs of all
                // players.
                if (rest == 1 && !TryUid(positional[1], out uid))
                    return Fail($"\"{Shown(positional[1])}\" is not a uid (32 hexadecimal characters)", out error);
                count = DefaultProofs;
                break;
            case "recheck":
                if (rest != 1)
                    return Fail("recheck takes one argument, the player's uid", out error);
                if (!TryUid(positional[1], out uid))
                    return Fail($"\"{Shown(positional[1])}\" is not a uid (32 hexadecimal characters)", out error);
                break;
            case "export-run":
                if (rest != 2 || positional[2].Length == 0)
                    return Fail("export-run takes two arguments, the player's uid and the file to write", out error);
                if (!TryUid(positional[1], out uid))
                    return Fail($"\"{Shown(positional[1])}\" is not a uid (32 hexadecimal characters)", out error);
                file = positional[2];
                break;
            case "reports":
                if (rest != 0)
                    return Fail("reports takes no arguments besides --since, --uid and --limit", out error);
                if (uidOption is not null && !TryUid(uidOption, out uid))
                    return Fail($"\"{Shown(uidOption)}\" is not a uid (32 hexadecimal characters)", out error);
                count = DefaultReports;
                if (limit is not null && !TryCount(limit, MaxReports, out count))
                    return Fail($"--limit takes a whole number from 1 to {MaxReports}, not \"{Shown(limit)}\"", out error);
                if (since is not null)
                {
                    // The current time is passed in, so TrySince gives the same answer for the
                    // same arguments and does not read the clock for an age.
                    if (!TrySince(since, DateTimeOffset.UtcNow, out var at))
                        return Fail($"--since takes a time (2025-01-31, 2025-01-31T12:00:00Z) or an age (30m, 12h, 7d), not \"{Shown(since)}\"", out error);
                    sinceTime = at;
                }
                break;
            default: // backup, restore-backup
                // The empty name is refused here because AdminCommand hands File to
                // Path.GetFullPath, which throws on an empty path.
                if (rest != 1 || positional[1].Length == 0)
                    return Fail($"{verb} takes one argument, the backup file", out error);
                file = positional[1];
                break;
        }

        parsed = new AdminArguments { Verb = verb, Json = json, Count = count, Uid = uid, File = file, Since = sinceTime, Settings = settings };
        error = "";
        return true;
    }

    /// Where the store is: the data folder and the storage settings, as the server reads them.
    private static bool IsSetting(string name) =>
        name.Equals("DataDir", StringComparison.OrdinalIgnoreCase) || name.StartsWith("Storage:", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail, as do 0, a
    /// number above max and one too large for an int.
    /// </summary>
    private static bool TryCount(string text, int max, out int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1 && count <= max;

    /// Uids are lowercase in the store; one copied in upper case is the same player.
    private static bool TryUid(string text, out string? uid)
    {
        // The out value stays null on failure, so a caller never sees a half-checked uid.
        // Uri.IsHexDigit takes only the ASCII digits 0-9, a-f and A-F.
        uid = null;
        if (text.Length != 32 || !text.All(Uri.IsHexDigit))
            return false;
        uid = text.ToLowerInvariant();
        return true;
    }

    /// <summary>
    /// Reads an age counted back from now, else a date or time. With now at 2025-01-31T12:00Z,
    /// "12h" is 12 * 3600 = 43200 seconds back, which is midnight that day.
    /// </summary>
    public static bool TrySince(string text, DateTimeOffset now, out DateTimeOffset at)
    {
        var age = AgePattern().Match(text);
        if (age.Success && long.TryParse(age.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
        {
            // The pattern lets only s, m, h and d through, so the last arm can only be days.
            var unit = age.Groups[2].Value switch { "s" => 1L, "m" => 60L, "h" => 3600L, _ => 86400L };
            // Ten years back is as far as a store of this game can reach; more is a typing fault.
            if (amount * unit <= 10L * 366 * 86400)
            {
                at = now.AddSeconds(-amount * unit);
                return true;
            }
        }
        // Text that is no age, or an age above the limit such as "3661d", is tried as a date. A
        // time without an offset is taken as UTC and one with an offset is converted to it, so
        // "2025-01-31" means midnight UTC on whatever machine this runs.
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out at);
    }

    /// <summary>
    /// At most nine digits keep amount * unit far inside a long: 999999999 days is about 8.6e13
    /// seconds.
    /// </summary>
    [GeneratedRegex("^([0-9]{1,9})([smhd])$")]
    private static partial Regex AgePattern();

    // Echoes of what was typed stay short and printable.
    private static string Shown(string text) => AdminOutput.Plain(text, 40);

    /// <summary>
    /// Sets the error and returns false in one expression, so each check in TryParse can leave with
    /// a single return while parsed is still null.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
