/*
 * Exercises changing the player's nickname from the settings popup: the local rule, the request
 * sent, and what each kind of answer does to the toast, the label, the data in memory and the
 * filed record. Apart from the rule's own table, the tests build a ServedMenu, whose Nick function
 * supplies the server's status and body. Confirm types a name and clicks; frames are then stepped
 * until a toast appears, which marks the answer as handled, and only then is the state checked.
 */
using System.Text.Json;
using Dodgewing.Frontend;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Scenes;
using Dodgewing.Client;
using Dodgewing.Tests.Support;
using Dodgewing.Shared;

namespace Dodgewing.Tests.Client;

/// <summary>
/// An answer ends in one of three ways: a usable name is stored and filed, an errorMsg is shown as
/// the server worded it, and anything else gives the fixed failure toast. The last two must leave
/// the stored name alone and file nothing.
/// </summary>
public class NicknameTests
{
    /// <summary>
    /// The rows for the range ends have five or six units, so their length passes and the
    /// characters alone decide: "!!!!`{" holds the neighbours of a and z and is refused. Spaces
    /// count towards the length, so "a    " passes with one letter and four spaces.
    /// </summary>
    [Theory]
    [InlineData("abcd", false)]
    [InlineData("abcde", true)]
    [InlineData("abcdefghijklmno", true)]
    [InlineData("abcdefghijklmnop", false)]
    [InlineData("!!!!!", false)]
    [InlineData("!!!!1", true)]
    [InlineData("a    ", true)]
    [InlineData("     ", false)]
    [InlineData("12345", true)]
    [InlineData("ÄÖÜßé", false)] // letters, but none of a-Z
    [InlineData("１２３４５", false)] // full-width digits are not 0-9
    [InlineData("abcd😀", true)] // 6 UTF-16 units
    [InlineData("abc😀", true)] // 5 units
    [InlineData("ab😀", false)] // 4 units
    [InlineData("", false)]
    // the ends of each range, and the characters just outside them
    [InlineData("!!!!a", true)]
    [InlineData("!!!!z", true)]
    [InlineData("!!!!A", true)]
    [InlineData("!!!!Z", true)]
    [InlineData("!!!!0", true)]
    [InlineData("!!!!9", true)]
    [InlineData("!!!!`{", false)]
    [InlineData("!!!!@[", false)]
    [InlineData("!!!!/:", false)]
    // two or four of a kind are found as well as one
    [InlineData("!!!11", true)]
    [InlineData("!1111", true)]
    [InlineData("!!!ab", true)]
    public void The_local_rule_wants_five_to_fifteen_units_with_an_ascii_letter_or_digit(string text, bool accepted)
    {
        using var t = new TestWorld();
        MenuScene menu = MenuScene.Load(t);
        Assert.Equal(accepted, menu.Menu.CheckNickName(text));
    }

    /// <summary>Types the text into the settings popup's field and presses its confirm control.</summary>
    private static void Confirm(ServedMenu s, string text)
    {
        // Opening the popup fills the field with the stored name, so it has to come before the
        // typing or the text would be overwritten.
        s.Menu.Menu.PopupSetting(s.Menu.Popup(ObjectNames.SettingPopup));
        s.Menu.Menu.userNickInput!.Text = text;
        MenuScene.Find<UIButton>(s.Menu.Popup(ObjectNames.SettingPopup), ObjectNames.NickConfirm).Click();
    }

    /// <summary>Confirms, and steps until the reply's toast has come.</summary>
    private static string ConfirmAndAwait(ServedMenu s, string text)
    {
        // Counted before the click, because a name refused by the local rule raises its toast
        // during the click itself.
        int before = s.Toasts().Count;
        Confirm(s, text);
        s.StepUntil(() => s.Toasts().Count > before);
        return s.Toasts()[^1];
    }

    [Fact]
    public void An_accepted_name_is_the_servers_and_is_stored_shown_and_filed()
    {
        using var s = new ServedMenu();
        // The answer differs from the typed text in case and underscore, so the checks can tell
        // which of the two was kept.
        s.Nick = _ => (200, "{\"userNickname\":\"Ace_Pilot\"}");

        string toast = ConfirmAndAwait(s, "ace pilot");

        Assert.Equal(MainStart.NickChangedToast, toast);
        Assert.Equal("Ace_Pilot", s.Menu.Data.GetUserNick());
        Assert.Equal("Ace_Pilot", s.Menu.Menu.userNick!.Text);
        Assert.Equal("ace pilot", s.Menu.Menu.userNickInput!.Text); // the field is not rewritten by the reply
        Assert.Equal("Ace_Pilot", s.Menu.Filed()!.GetUserNick());
        // Reopening the popup is what brings the server's name into the field.
        s.Menu.Menu.PopupSetting(s.Menu.Popup(ObjectNames.SettingPopup));
        Assert.Equal("Ace_Pilot", s.Menu.Menu.userNickInput.Text);
    }

    [Fact]
    public void The_request_carries_the_typed_text_unchanged_and_a_digest_of_the_enciphered_body()
    {
        using var s = new ServedMenu();
        // Four outer spaces and seven inner units make 11, within the rule, so the name is sent
        // and any trimming would show in the body.
        ConfirmAndAwait(s, "  Pilot 7  ");

        ScriptedServer.Received sent = Assert.Single(s.Sent(SendData.ModeNick));
        using JsonDocument body = JsonDocument.Parse(sent.Body);
        string Field(string name) => body.RootElement.GetProperty(name).GetString()!;
        // The unused fields must be present as empty strings: a missing one throws in GetProperty,
        // and a JSON null would come back as null and not match.
        Assert.Equal(("  Pilot 7  ", "", "", "", ""), (Field("userNickname"), Field("score"), Field("coin"), Field("totalScore"), Field("check")));
        Assert.Equal((s.Menu.Data.Uid, s.Menu.Data.GuestHash, "1", "1.0"), (Field("uid"), Field("guestHash"), Field("versionCode"), Field("version")));
        // The expected digest is rebuilt from the body enciphered under the message key and the
        // seed; the next check rules out a digest of the plain body.
        Assert.Equal(StoreCipher.MakeHash(Crypto.EncryptUnder(ShippedSettings.Value.MessageKey, sent.Body, ServedMenu.Seed)), sent.Hash);
        Assert.NotEqual(StoreCipher.MakeHash(sent.Body), sent.Hash);
    }

    /// <summary>
    /// The presence of errorMsg makes a refusal, even when it is empty and a name comes with it. A
    /// line break and a direction override each become U+FFFD, and a long text is cut to
    /// RefusalChars units, the ellipsis included.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // the answer, the toast shown
        { "{\"errorMsg\":\"Nickname already taken\"}", "Nickname already taken" },
        { "{\"errorMsg\":\"\",\"userNickname\":\"Taken\"}", "" },
        { "{\"errorMsg\":\"bad\\nname\\u202E\"}", "bad\uFFFDname\uFFFD" },
        { "{\"errorMsg\":\"" + new string('e', 500) + "\"}", new string('e', MainStart.RefusalChars - 1) + "…" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_shows_the_servers_text_and_resets_the_label_to_the_stored_name(string answer, string shown)
    {
        using var s = new ServedMenu();
        // This sets the name in memory without filing it, so Filed() stays null unless handling
        // the answer saves.
        s.Menu.Data.SetUserNick("Keeper1");
        s.Nick = _ => (200, answer);
        Confirm(s, "NewName1");
        // The label is spoiled after the click and before the answer, so it can read "Keeper1"
        // again only if the refusal rewrites it.
        s.Menu.Menu.userNick!.Text = "typed over";
        s.StepUntil(() => s.Toasts().Count > 0);

        Assert.Equal(shown, Assert.Single(s.Toasts()));
        Assert.Equal("Keeper1", s.Menu.Menu.userNick.Text);
        Assert.Equal("Keeper1", s.Menu.Data.GetUserNick());
        Assert.Null(s.Menu.Filed());
    }

    /// <summary>
    /// The 500 row carries a good name, so the status alone must fail it. The bell and line break
    /// rows have eight and nine units with letters, so they fail only for their control character.
    /// </summary>
    public static TheoryData<int, string> Failures => new()
    {
        // status, the answer: each is a failed change, never a success that erases the name
        { 500, "{\"userNickname\":\"Pilot\"}" },
        { 200, "not json" },
        { 200, "" },
        { 200, "{}" },
        { 200, "{\"userNickname\":null}" },
        { 200, "{\"userNickname\":\"\"}" },
        { 200, "{\"userNickname\":42}" },
        { 200, "{\"userNickname\":[\"a\"]}" },
        { 200, "{\"userNickname\":\"abcdefghijklmnop\"}" },
        // the game's whole rule holds for the server's name too: 5 to 15 units with an ASCII letter or digit
        { 200, "{\"userNickname\":\"ab\"}" },
        { 200, "{\"userNickname\":\"abcd\"}" },
        { 200, "{\"userNickname\":\"!!!!!\"}" },
        { 200, "{\"userNickname\":\"\u00c4\u00d6\u00dc\u00df\u00e9\"}" },
        { 200, "{\"userNickname\":\"" + new string('x', 100_000) + "\"}" },
        { 200, "{\"userNickname\":\"bad\\u0007bell\"}" },
        { 200, "{\"userNickname\":\"two\\nlines\"}" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_answer_without_a_usable_name_is_a_failed_change(int status, string answer)
    {
        using var s = new ServedMenu();
        s.Menu.Data.SetUserNick("Keeper1");
        s.Nick = _ => (status, answer);

        Assert.Equal(MainStart.NickFailedToast, ConfirmAndAwait(s, "NewName1"));

        Assert.Equal("Keeper1", s.Menu.Data.GetUserNick());
        Assert.Null(s.Menu.Filed());
    }

    [Fact]
    public void An_unreachable_server_is_a_failed_change()
    {
        using var s = new ServedMenu();
        s.Menu.Data.SetUserNick("Keeper1");
        // Nothing is expected to listen on this port, so the request fails without any answer.
        s.Menu.Data.RequestUrl = "http://127.0.0.1:1/api/vornelRequest";

        Assert.Equal(MainStart.NickFailedToast, ConfirmAndAwait(s, "NewName1"));
        Assert.Equal("Keeper1", s.Menu.Menu.userNick!.Text);
    }

    [Fact]
    public void Two_confirms_within_one_and_a_half_seconds_send_once_and_the_second_gets_the_rule_toast()
    {
        using var s = new ServedMenu();
        Confirm(s, "FirstName");
        s.Test.StepSeconds(1.0);
        Confirm(s, "SecondName");
        s.StepUntil(() => s.Toasts().Count == 2);
        // The first answer's toast and the rule toast may come in either order, so only presence
        // is checked.
        Assert.Contains(MainStart.NickRuleToast, s.Toasts());
        // Together with the earlier second this makes at least 1.5 s since the first confirm, so
        // the guard is open again for the third name.
        s.Test.StepSeconds(0.5);

        string third = ConfirmAndAwait(s, "ThirdName");

        Assert.Equal(MainStart.NickChangedToast, third);
        Assert.Equal(new[] { "FirstName", "ThirdName" },
            s.Sent(SendData.ModeNick).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("userNickname").GetString()));
    }

    [Theory]
    [InlineData("abcd")]
    [InlineData("!!!!!")]
    public void A_name_against_the_rule_sends_nothing_and_leaves_the_guard_open(string text)
    {
        using var s = new ServedMenu();
        Confirm(s, text);
        // No frame is stepped here: the rule toast comes within the click, and the guard stays
        // open for an immediate retry.
        Assert.Equal(new[] { MainStart.NickRuleToast }, s.Toasts());
        Assert.True(s.Menu.Menu.availBtnClick);
        Assert.Empty(s.Sent(SendData.ModeNick));
    }

    [Fact]
    public void Without_a_seed_nothing_is_sent_but_the_guard_reopens()
    {
        using var s = new ServedMenu();
        // Cleared only once the menu is up; the request's digest depends on the seed, so without
        // one the change stops before sending.
        s.Menu.Data.Seed = null;
        s.Menu.Menu.userNickInput!.Text = "NoSeed1";

        s.Menu.Menu.ChangeUserNick(s.Menu.Menu.userNickInput);
        // Just longer than the guard's 1.5 s, so a guard closed by the press has had time to
        // reopen.
        s.Test.StepSeconds(1.6);

        Assert.True(s.Menu.Menu.availBtnClick);
        Assert.Empty(s.Sent(SendData.ModeNick));
        Assert.Equal(GameClient.OfflineText, Assert.Single(s.Toasts()));
    }
}
