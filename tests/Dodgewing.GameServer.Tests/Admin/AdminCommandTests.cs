/*
 * Runs the operators' command line in-process against a small seeded board and checks its exit
 * codes, its text and JSON output, and its effect on the store. The store tests run once for each
 * kind that StoreUnderTest.Kinds yields: BoardAsync fills a fresh store, AdminAsync passes that
 * store's settings to the command as options, and the assertions read the returned Run or query
 * the store directly. The exact ranks, counts and order expected here all follow from the rows
 * BoardAsync writes, so a change there shifts the numbers in several tests. The remaining tests
 * need no board: they cover refused arguments, a missing store and the parsing of times.
 */
using System.Text.Json;
using Dodgewing.GameServer.Admin;
using Dodgewing.GameServer.Storage;
using Dodgewing.GameServer.Tests.Storage;

namespace Dodgewing.GameServer.Tests.Admin;

/// The operators' verbs run against each kind of store, on a small board: what they print for people and for
/// scripts, and what they change in the store.
public sealed class AdminCommandTests
{
    private static readonly CancellationToken None = CancellationToken.None;

    // Three players on the board (fast first), one with a seed but no score; two reports at known times.
    private const string Fast = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    /// <summary>
    /// The uids differ in their first four characters, which BoardAsync uses to give each player a
    /// seed of its own.
    /// </summary>
    private const string Middle = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    private const string Slow = "cccccccccccccccccccccccccccccccc";
    /// <summary>
    /// Has a seed but no score, so it counts as a player in a backup (4) while the board holds only
    /// 3.
    /// </summary>
    private const string Quiet = "dddddddddddddddddddddddddddddddd";

    /// <summary>
    /// The two times lie on either side of midnight UTC on 2 March, so "--since 2025-03-02" leaves
    /// out the first and keeps the second.
    /// </summary>
    private static readonly DateTimeOffset Older = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset Newer = new(2025, 3, 2, 12, 0, 0, TimeSpan.Zero);

    internal sealed record Run(int Code, string Output, string Errors)
    {
        /// <summary>
        /// Parses the whole output at each access and throws if it is anything but one JSON
        /// document, so reading it also checks that --json prints no extra text.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Output).RootElement;
    }

    /// <summary>
    /// Calls the command's entry point directly with string writers in place of the console, so no
    /// process is started and the exit code is simply the returned number.
    /// </summary>
    internal static async Task<Run> AdminAsync(IReadOnlyDictionary<string, string> store, params string[] args)
    {
        var all = new List<string>(args);
        // The store's settings go after the test's own arguments as name and value pairs, for
        // example "--DataDir" and then the path, so the verb stays first.
        foreach (var (name, value) in store)
            all.AddRange(["--" + name, value]);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await AdminCommand.RunAsync(all, output, errors);
        return new Run(code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The caller owns the returned store and must dispose it; the tests do so with await using.
    /// </summary>
    private static async Task<StoreUnderTest> BoardAsync(string kind)
    {
        var db = await StoreUnderTest.CreateAsync(kind);
        var store = db.Store;
        // A score of -1 is only a marker for "report nothing" and is not written to the store.
        foreach (var (uid, score) in new[] { (Fast, 300.5), (Middle, 200.0), (Slow, 100.25), (Quiet, -1) })
        {
            // The seed is set as pending and then confirmed with the same text, which is why the
            // player verb shows seedConfirmed as true. The common "seed-of-" prefix lets the tests
            // search the output for any leaked seed.
            await store.SetPendingSeedAsync(uid, "seed-of-" + uid[..4], None);
            await store.ConfirmSeedAsync(uid, "seed-of-" + uid[..4], None);
            // The last two numbers reappear in the table of the top verb: for Fast, 300.5 is
            // reported with 7 and 300.5 / 2 = 150.25.
            if (score >= 0)
                await store.ReportScoreAsync(uid, score, 7, score / 2, None);
        }
        await store.SetNicknameAsync(Fast, "Ace", None);
        await store.StoreReportAsync(Middle, "{\"first\": 1}", Older, None);
        // A document may hold anything a client sent, terminal escapes included.
        await store.StoreReportAsync(Middle, "{\"second\": \"\u001b[2Jwiped\"}\n\"line two\"", Newer, None);
        // One minute after Middle's second report, so newest first gives Slow, Middle, Middle
        // without a tie.
        await store.StoreReportAsync(Slow, "{\"slow\": true}", Newer.AddMinutes(1), None);
        return db;
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Top_player_and_reports_read_the_store_for_people_and_scripts(string kind)
    {
        await using var db = await BoardAsync(kind);
        var at = db.ServerSettings;

        // Asks for 2 of the 3 ranked players, so the limit itself is tested; Middle has no
        // nickname and is listed with an empty one.
        var top = await AdminAsync(at, "top", "2", "--json");
        Assert.Equal(0, top.Code);
        var board = top.Json.GetProperty("board").EnumerateArray().ToList();
        Assert.Equal([(1L, Fast, "Ace", 300.5), (2L, Middle, "", 200.0)],
            board.Select(r => (r.GetProperty("rank").GetInt64(), r.GetProperty("uid").GetString(), r.GetProperty("nickname").GetString(), r.GetProperty("score").GetDouble())));

        var table = await AdminAsync(at, "top");
        Assert.Equal(0, table.Code);
        var lines = table.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two heading lines and then one line for each ranked player; Quiet has no score and gets
        // none. The first player is therefore at index 2.
        Assert.Equal(2 + 3, lines.Length);
        Assert.Matches(@"^\s*1\s+a{32}\s+Ace\s+300\.50\s+7\s+150\.25$", lines[2]);

        // A uid typed in upper case finds the player, and the answer gives it in lower case as
        // stored.
        var player = await AdminAsync(at, "player", Middle.ToUpperInvariant(), "--json");
        Assert.Equal(0, player.Code);
        var p = player.Json;
        Assert.Equal((Middle, 2L, 2L, true, false), (p.GetProperty("uid").GetString(), p.GetProperty("rank").GetInt64(),
            p.GetProperty("reports").GetInt64(), p.GetProperty("seedConfirmed").GetBoolean(), p.GetProperty("removed").GetBoolean()));
        Assert.DoesNotContain("seed-of-", player.Output);
        var quiet = await AdminAsync(at, "player", Quiet);
        Assert.Contains("none (no score reported)", quiet.Output);
        Assert.DoesNotContain("seed-of-", quiet.Output);

        var reports = await AdminAsync(at, "reports", "--json");
        Assert.Equal(0, reports.Code);
        Assert.Equal([Slow, Middle, Middle], reports.Json.GetProperty("reports").EnumerateArray().Select(r => r.GetProperty("uid").GetString()));
        var since = await AdminAsync(at, "reports", "--since", "2025-03-02", "--uid", Middle, "--json");
        var only = Assert.Single(since.Json.GetProperty("reports").EnumerateArray());
        // For scripts the document comes back exactly as stored: the JSON parser restores the
        // escape character and the line break.
        Assert.Equal("{\"second\": \"\u001b[2Jwiped\"}\n\"line two\"", only.GetProperty("document").GetString());
        var limited = await AdminAsync(at, "reports", "--limit", "1");
        Assert.Contains("(the newest 1; --limit shows more)", limited.Output);

        // For people, the document is printed as plain text: the escape never reaches the terminal.
        var readable = await AdminAsync(at, "reports", "--uid", Middle);
        // The escape character becomes "?", and each line of the document is indented by four
        // spaces, so its line break gives two indented lines.
        Assert.Contains("    {\"second\": \"?[2Jwiped\"}", readable.Output);
        Assert.Contains("    \"line two\"", readable.Output);
        Assert.DoesNotContain('\u001b', readable.Output);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Top_of_a_period_lists_the_bests_reached_in_it_and_an_old_period_stays_listable(string kind)
    {
        await using var db = await BoardAsync(kind);
        // The scores were reported just now and carry no time of their own, so the period of the
        // current UTC time is the one that holds them.
        var week = BoardPeriod.Default.NameOf(DateTimeOffset.UtcNow);

        var now = await AdminAsync(db.ServerSettings, "top", "--period", week, "--json");
        Assert.Equal(0, now.Code);
        Assert.Equal(week, now.Json.GetProperty("period").GetString());
        Assert.Equal([Fast, Middle, Slow], now.Json.GetProperty("board").EnumerateArray().Select(r => r.GetProperty("uid").GetString()));

        // A valid period without any bests is an empty result with exit code 0, not an error.
        var old = await AdminAsync(db.ServerSettings, "top", "--period", "2020-W01");
        Assert.Equal(0, old.Code);
        Assert.Contains("(nobody set a best in 2020-W01)", old.Output);
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Remove_takes_a_player_off_the_board_while_its_reports_are_kept_and_restore_puts_it_back(string kind)
    {
        await using var db = await BoardAsync(kind);
        var store = db.Store;
        var at = db.ServerSettings;

        var removed = await AdminAsync(at, "remove", Fast, "--json");
        Assert.Equal((0, true), (removed.Code, removed.Json.GetProperty("changed").GetBoolean()));
        Assert.Equal([Middle, Slow], (await AdminAsync(at, "top", "--json")).Json.GetProperty("board").EnumerateArray().Select(r => r.GetProperty("uid").GetString()));
        Assert.Equal(["200.00", "100.25"], (await store.GetTopAsync(50, None)).Select(r => r.Score.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)));
        // The ranks close up behind the removed player: Middle goes from 2 to 1 and Slow from 3 to
        // 2.
        Assert.Equal((1L, 2L), (await store.GetRankAsync(Middle, None), await store.GetRankAsync(Slow, None)));
        Assert.True(await store.CheckIntegrityAsync(None));

        // Its game goes on as before: a better report is kept and answered with the place it would hold, but it
        // counts for nobody else and does not bring it back.
        Assert.Equal(1, await store.ReportScoreAsync(Fast, 400, 9, 350, None));
        Assert.Equal(400, (await store.GetPlayerAsync(Fast, None))!.BestScore);
        Assert.Equal(1L, await store.GetRankAsync(Middle, None));
        Assert.DoesNotContain(await store.GetTopAsync(50, None), r => r.Nickname == "Ace");
        var shown = (await AdminAsync(at, "player", Fast, "--json")).Json;
        // Rank 0 stands for "not on the board"; the place 1 answered to the player's own report
        // above is not shown to operators.
        Assert.Equal((true, 0L), (shown.GetProperty("removed").GetBoolean(), shown.GetProperty("rank").GetInt64()));
        Assert.True(await store.CheckIntegrityAsync(None));

        // Removing twice is harmless: the second call changes nothing, says so and still exits
        // with 0.
        var again = await AdminAsync(at, "remove", Fast);
        Assert.Equal(0, again.Code);
        Assert.Contains("already off the board", again.Output);

        var restored = await AdminAsync(at, "restore", Fast);
        Assert.Equal(0, restored.Code);
        // Fast returns with the 400 it reported while removed, not the earlier 300.5, and Middle
        // drops back to 2.
        Assert.Equal((1L, 2L), (await store.GetRankAsync(Fast, None), await store.GetRankAsync(Middle, None)));
        Assert.Equal(400, (await store.GetTopAsync(1, None))[0].Score);
        Assert.True(await store.CheckIntegrityAsync(None));

        // A well-formed uid that no player has gives exit code 1, whereas a malformed one is a bad
        // argument and gives 2.
        var unknown = await AdminAsync(at, "remove", "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee");
        Assert.Equal((1, "admin: no player with uid eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee\n"), (unknown.Code, unknown.Errors));
    }

    [Theory]
    [MemberData(nameof(StoreUnderTest.Kinds), MemberType = typeof(StoreUnderTest))]
    public async Task Backup_copies_a_sqlite_store_and_names_the_postgres_command_without_the_password(string kind)
    {
        await using var db = await BoardAsync(kind);
        var dir = Directory.CreateTempSubdirectory("dodgewing-backup-test-").FullName;
        try
        {
            var file = Path.Combine(dir, "copy.db");
            var backup = await AdminAsync(db.ServerSettings, "backup", file, "--json");
            Assert.Equal(0, backup.Code);
            if (kind == "sqlite")
            {
                // All four players are copied, Quiet included; three are on the board, and the
                // three reports are Middle's two and Slow's one.
                Assert.Equal((4L, 3L, 3L), (backup.Json.GetProperty("players").GetInt64(), backup.Json.GetProperty("onBoard").GetInt64(), backup.Json.GetProperty("reports").GetInt64()));
                // One self-contained file, restored into a data folder of its own, serves the same board.
                Assert.False(File.Exists(file + "-wal"));
                var target = Path.Combine(dir, "restored");
                var restore = await AdminAsync(new Dictionary<string, string> { ["DataDir"] = target }, "restore-backup", file);
                Assert.Equal(0, restore.Code);
                // Opened through the store class itself, after the restore has finished, to show
                // that the server's own code can read the result. It is disposed at the end of
                // this block, before the finally deletes the folder.
                await using var copy = new SqliteGameStore(target, new GameStoreOptions());
                await copy.InitializeAsync(None);
                Assert.Equal(await db.Store.GetTopAsync(50, None), await copy.GetTopAsync(50, None));
                Assert.True(await copy.CheckIntegrityAsync(None));
                // A backup never overwrites a file.
                Assert.Equal(1, (await AdminAsync(db.ServerSettings, "backup", file)).Code);
            }
            else
            {
                // The command is given as separate arguments, so the file path can be compared
                // whole, without shell quoting.
                var command = backup.Json.GetProperty("command").EnumerateArray().Select(a => a.GetString()!).ToList();
                Assert.Equal("pg_dump", command[0]);
                Assert.Contains(file, command);
                var password = new Npgsql.NpgsqlConnectionStringBuilder(db.ServerSettings["Storage:Postgres:ConnectionString"]).Password!;
                Assert.DoesNotContain(password, backup.Output);
                // For Postgres this verb also only prints a command, so it succeeds although the
                // backup file was never made.
                var restore = await AdminAsync(db.ServerSettings, "restore-backup", file);
                Assert.Equal(0, restore.Code);
                Assert.Contains("pg_restore", restore.Output);
                Assert.False(File.Exists(file));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row gives the arguments and a part of the expected message. Some values look right but
    /// are out of range: ISO years have at most 53 weeks, so W54 is refused, and 99999999 days
    /// reach back before the first year a date can hold.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "no verb given")]
    [InlineData(new[] { "frobnicate" }, "unknown verb \"frobnicate\"")]
    [InlineData(new[] { "top", "0" }, "top takes a whole number of players from 1 to 1000")]
    [InlineData(new[] { "top", "1001" }, "top takes a whole number")]
    [InlineData(new[] { "top", "5", "6" }, "top takes at most one argument")]
    [InlineData(new[] { "player" }, "player takes one argument")]
    [InlineData(new[] { "player", "aaaa" }, "\"aaaa\" is not a uid")]
    [InlineData(new[] { "remove", "gggggggggggggggggggggggggggggggg" }, "is not a uid")]
    [InlineData(new[] { "top", "--since", "1h" }, "--since, --uid and --limit belong to reports")]
    [InlineData(new[] { "reports", "--since", "soon" }, "--since takes a time")]
    [InlineData(new[] { "reports", "--since", "99999999d" }, "--since takes a time")]
    [InlineData(new[] { "reports", "--limit", "-3" }, "--limit takes a whole number")]
    [InlineData(new[] { "reports", "--uid" }, "--uid needs a value")]
    [InlineData(new[] { "backup" }, "backup takes one argument")]
    [InlineData(new[] { "top", "--period", "2027-W54" }, "--period takes a period's name")]
    [InlineData(new[] { "top", "--period", "../../etc/passwd" }, "--period takes a period's name")]
    [InlineData(new[] { "top", "--period" }, "--period needs a value")]
    [InlineData(new[] { "player", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "--period", "2027-W01" }, "--period belongs to top")]
    [InlineData(new[] { "top", "--Protocol:MessageKey", "x" }, "unknown option --Protocol:MessageKey")]
    [InlineData(new[] { "top", "--json=yes" }, "--json takes no value")]
    [InlineData(new[] { "top", "--Storage:Provider", "mysql" }, "Storage:Provider must be")]
    [InlineData(new[] { "top", "--Storage:Provider", "postgres", "--Storage:Postgres:ConnectionString", "" }, "ConnectionString is not set")]
    public async Task A_bad_argument_gets_one_line_and_exit_code_2_before_any_store_is_opened(string[] args, string says)
    {
        var nowhere = Path.Combine(Path.GetTempPath(), "dodgewing-no-store-" + Guid.NewGuid().ToString("N"));
        // The DataDir option is appended after the row's arguments, so "reports --uid" is really
        // followed by "--DataDir"; the expected message shows that a following option is not taken
        // as the missing value.
        var run = await AdminAsync(new Dictionary<string, string> { ["DataDir"] = nowhere }, args);
        Assert.Equal(2, run.Code);
        Assert.Equal("", run.Output);
        Assert.StartsWith("admin: ", run.Errors);
        Assert.Contains(says, run.Errors);
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The random folder name did not exist before, so its absence now shows that no store was
        // created on the way to the error.
        Assert.False(Directory.Exists(nowhere));
    }

    [Fact]
    public async Task A_missing_sqlite_store_is_reported_and_not_made()
    {
        var nowhere = Path.Combine(Path.GetTempPath(), "dodgewing-no-store-" + Guid.NewGuid().ToString("N"));
        var run = await AdminAsync(new Dictionary<string, string> { ["DataDir"] = nowhere }, "top");
        // The arguments are valid and only the store is absent, hence 1 and not the 2 of a bad
        // argument.
        Assert.Equal(1, run.Code);
        Assert.Contains("no store at", run.Errors);
        Assert.False(Directory.Exists(nowhere));
    }

    /// <summary>
    /// A number in the second column marks an age counted back from now, in seconds; null marks an
    /// absolute time.
    /// </summary>
    [Theory]
    [InlineData("30m", -30 * 60)]
    [InlineData("12h", -12 * 3600)]
    [InlineData("7d", -7 * 86400)]
    [InlineData("2025-01-31", null)]
    [InlineData("2025-01-31T12:00:00+02:00", null)]
    public void Since_takes_an_age_or_an_invariant_time(string text, int? secondsFromNow)
    {
        // A fixed now keeps the ages exact: "30m" must give 23:30 on 31 May 2025.
        var now = new DateTimeOffset(2025, 6, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.True(AdminArguments.TrySince(text, now, out var at));
        // Ten characters means a bare date, read as midnight UTC; the longer text has an offset,
        // and 12:00 at +02:00 is 10:00 UTC.
        var expected = secondsFromNow is { } s ? now.AddSeconds(s)
            : text.Length == 10 ? new DateTimeOffset(2025, 1, 31, 0, 0, 0, TimeSpan.Zero) : new DateTimeOffset(2025, 1, 31, 10, 0, 0, TimeSpan.Zero);
        Assert.Equal(expected, at);
    }
}
