/*
 * Pins down the JSON text that JsonFields writes from public instance fields, and how it reads
 * that text back. Ability, Record and Derived are the sample types, and several tests compare the
 * exact output, so their field names and order are part of the expectations. Writing turns null
 * into an empty value, whereas reading leaves an absent member as it was. Input that does not fit
 * gives a FormatException that names the field where there is one, while types and object graphs
 * that cannot be written fail with other exceptions.
 */
using Dodgewing.Platform.Json;

namespace Dodgewing.Platform.Tests.Json;

public class JsonFieldsTests
{
    public class Ability
    {
        public string? XselectYn;
        public string? XplaneName;
        public string? XplaneSpeed;
    }

    /// <summary>
    /// Holds a field of each kind the tests write and read. The order is deliberate: zeta before
    /// alpha shows that members are not sorted by name, and alpha starts at 3 so that a kept
    /// initial value can be told from a plain zero.
    /// </summary>
    public class Record
    {
        public string? zeta;
        public int alpha = 3;
        public long big;
        public float ratio;
        public double precise;
        public bool flag;
        public Ability? plane;
        public List<Ability>? rows;
        public int[]? numbers;
        /// <summary>
        /// From here on nothing may appear in the output: a field marked to be skipped, a static
        /// field, a private field and a property.
        /// </summary>
        [JsonSkip] public string skipped = "keep";
        public static string Shared = "static";
        private string _hidden = "private";
        public string Hidden => _hidden;
    }

    public class Derived : Ability
    {
        public string? extra;
    }

    [Fact]
    public void Members_come_in_declaration_order_and_absent_values_are_written_as_defaults()
    {
        var json = JsonFields.ToJson(new Record());

        // A null string is written as \"\", a null list or array as [], and a null object as an
        // object with all its own fields at their defaults.
        Assert.Equal(
            "{\"zeta\":\"\",\"alpha\":3,\"big\":0,\"ratio\":0,\"precise\":0,\"flag\":false," +
            "\"plane\":{\"XselectYn\":\"\",\"XplaneName\":\"\",\"XplaneSpeed\":\"\"},\"rows\":[],\"numbers\":[]}",
            json);
    }

    [Fact]
    public void Indented_form_puts_one_member_per_line_with_four_space_levels()
    {
        var record = new Ability { XselectYn = "Y" };
        var holder = new Record { plane = record, numbers = [1, 2] };

        var json = JsonFields.ToJson(holder, indented: true);

        Assert.StartsWith("{\n    \"zeta\": \"\",\n    \"alpha\": 3,\n", json);
        Assert.Contains("\n    \"plane\": {\n        \"XselectYn\": \"Y\",\n        \"XplaneName\": \"\",\n", json);
        // Array elements also get a line each, one level deeper than their member. As numbers is
        // the last written field, its bracket is followed directly by the closing brace.
        Assert.Contains("\n    \"numbers\": [\n        1,\n        2\n    ]\n}", json);
        Assert.EndsWith("}", json);
    }

    [Fact]
    public void Base_class_fields_come_before_derived_ones()
    {
        // Reflection promises no order between base and derived fields, so the serializer has to
        // arrange this itself.
        Assert.Equal("{\"XselectYn\":\"a\",\"XplaneName\":\"\",\"XplaneSpeed\":\"\",\"extra\":\"b\"}",
            JsonFields.ToJson(new Derived { XselectYn = "a", extra = "b" }));
    }

    /// <summary>
    /// 1234567 uses all seven digits. 3.3000002 has eight, so it is rounded to 3.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(40f, "40")]
    [InlineData(40.5f, "40.5")]
    [InlineData(3.3000002f, "3.3")]
    [InlineData(-0.3f, "-0.3")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.1f + 0.2f, "0.3")]
    public void Floats_have_at_most_seven_significant_digits_and_no_trailing_zeros(float value, string expected)
    {
        var json = JsonFields.ToJson(new Record { ratio = value });
        // The comma after the number matters: without it, an expected 40 would also match 40.5 or
        // 40.0.
        Assert.Contains($"\"ratio\":{expected},", json);
        // Compared to six decimals because rounding can lose the last bits: 3.3000002 is read back
        // as 3.3.
        Assert.Equal(value, JsonFields.FromJson<Record>(json).ratio, 6);
    }

    [Fact]
    public void Round_trip_keeps_every_value_in_both_forms()
    {
        // The values sit where a round trip is most likely to lose something. long.MaxValue would
        // change if it passed through a double, 0.1 + 0.2 needs 17 digits, and the text mixes
        // escapes, a control character and a surrogate pair. The float 12.25 is exact within seven
        // digits, so it can be compared without tolerance.
        var original = new Record
        {
            zeta = "Grüße \"quoted\" back\\slash\nline\ttab \u0001 日本 🎮",
            alpha = -7,
            big = long.MaxValue,
            ratio = 12.25f,
            precise = 0.1 + 0.2,
            flag = true,
            plane = new Ability { XselectYn = "Y", XplaneName = "plane2", XplaneSpeed = "" },
            rows = [new Ability { XplaneName = "a" }, new Ability { XplaneName = "b" }],
            numbers = [int.MinValue, 0, int.MaxValue],
        };

        foreach (var indented in new[] { false, true })
        {
            var json = JsonFields.ToJson(original, indented);
            var copy = JsonFields.FromJson<Record>(json);

            Assert.Equal(original.zeta, copy.zeta);
            Assert.Equal(original.alpha, copy.alpha);
            Assert.Equal(original.big, copy.big);
            Assert.Equal(original.ratio, copy.ratio);
            Assert.Equal(original.precise, copy.precise);
            Assert.True(copy.flag);
            Assert.Equal(("Y", "plane2", ""), (copy.plane!.XselectYn, copy.plane.XplaneName, copy.plane.XplaneSpeed));
            // Only the names are compared, because the null fields of these rows are written as
            // \"\" and come back empty, not null.
            Assert.Equal(["a", "b"], copy.rows!.Select(r => r.XplaneName));
            Assert.Equal(original.numbers, copy.numbers);
            // Written again, the copy gives the same text: nothing drifts across save and load.
            Assert.Equal(json, JsonFields.ToJson(copy, indented));
        }
    }

    [Fact]
    public void Non_ascii_text_is_written_as_is_and_only_required_escapes_are_used()
    {
        var json = JsonFields.ToJson(new Ability { XplaneName = "é日🎮\u001f\"\\/" });
        // The control character, the quote and the backslash are escaped, while the slash and the
        // emoji stay as they are.
        Assert.Contains("\"XplaneName\":\"é日🎮\\u001f\\\"\\\\/\"", json);
    }

    /// <summary>
    /// When a member is repeated, the last value wins. An unknown member is skipped whole, however
    /// deeply it is nested. An explicit null is accepted for a string, though not for an integer.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("{\"XplaneName\":\"\"}", "")]
    [InlineData("{\"XplaneName\":null}", null)]
    [InlineData("{\"XplaneName\":\"x\",\"XplaneName\":\"last\"}", "last")]
    [InlineData("{\"unknown\":{\"deep\":[1,{\"a\":null}]},\"XplaneName\":\"x\",\"other\":5}", "x")]
    public void Reading_tells_absent_from_empty_and_ignores_unknown_members(string json, string? expected)
    {
        var read = JsonFields.FromJson<Ability>(json);
        Assert.Equal(expected, read.XplaneName);
        Assert.Null(read.XselectYn);
    }

    [Fact]
    public void A_lone_surrogate_is_written_as_the_replacement_character_and_reads_back()
    {
        // Half of a surrogate pair has no valid UTF-8 form, so U+FFFD takes its place and the
        // original character cannot be recovered.
        var json = JsonFields.ToJson(new Ability { XplaneName = "a\ud800b" });
        Assert.Equal("a\ufffdb", JsonFields.FromJson<Ability>(json).XplaneName);
    }

    [Fact]
    public void Missing_members_keep_what_the_constructor_or_the_target_held()
    {
        // The target is made by its constructor first, so alpha keeps its initial 3 when the text
        // does not mention it.
        Assert.Equal(3, JsonFields.FromJson<Record>("{\"zeta\":\"z\"}").alpha);

        var target = new Ability { XselectYn = "Y", XplaneName = "kept" };
        JsonFields.FromJsonOverwrite("{\"XselectYn\":\"N\"}", target);
        Assert.Equal(("N", "kept"), (target.XselectYn, target.XplaneName));
    }

    /// <summary>
    /// Error paths start at the type name and include list positions, as in
    /// Record.rows[0].XplaneName. 3000000000 is above the int limit of 2147483647, and 1e39 is
    /// above the float limit of about 3.4e38. An escaped lone surrogate is refused on reading,
    /// although the writer replaces one.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("[]", "expected a JSON object")]
    [InlineData("\"text\"", "expected a JSON object")]
    [InlineData("{\"alpha\":\"3\"}", "Record.alpha: expected an integer, found a string")]
    [InlineData("{\"alpha\":1.5}", "Record.alpha: expected a 32-bit integer, found 1.5")]
    [InlineData("{\"alpha\":3000000000}", "32-bit integer")]
    [InlineData("{\"alpha\":null}", "Record.alpha: expected an integer, found null")]
    [InlineData("{\"zeta\":5}", "Record.zeta: expected a string, found a number")]
    [InlineData("{\"flag\":1}", "Record.flag: expected true or false")]
    [InlineData("{\"ratio\":1e39}", "out of the range of a float")]
    [InlineData("{\"plane\":[]}", "Record.plane: expected an object, found an array")]
    [InlineData("{\"rows\":[{\"XplaneName\":1}]}", "Record.rows[0].XplaneName: expected a string")]
    [InlineData("{\"numbers\":{}}", "Record.numbers: expected an array")]
    [InlineData("{\"zeta\":\"a\"", "Malformed JSON")]
    [InlineData("{\"zeta\":\"a\",}", "Malformed JSON")]
    [InlineData("{zeta:1}", "Malformed JSON")]
    [InlineData("{} {}", "Malformed JSON")]
    [InlineData("{\"zeta\":\"\\ud800\"}", "Record.zeta")]
    public void Wrong_shapes_and_malformed_text_give_a_format_error_that_says_what_was_wrong(string json, string messagePart)
    {
        // Assert.Throws wants exactly FormatException, so a parser's own exception type must not
        // get through to the caller.
        var error = Assert.Throws<FormatException>(() => JsonFields.FromJson<Record>(json));
        Assert.Contains(messagePart, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_failed_overwrite_leaves_the_target_unchanged()
    {
        var target = new Record { zeta = "before", alpha = 1 };
        // zeta is valid and stands before the bad alpha. A reader that assigned fields as it went
        // would leave \"after\" behind, so the whole text has to be checked before the target is
        // touched.
        Assert.Throws<FormatException>(() => JsonFields.FromJsonOverwrite("{\"zeta\":\"after\",\"alpha\":\"bad\"}", target));
        Assert.Equal(("before", 1), (target.zeta, target.alpha));
    }

    public class Unsupported { public DateTime when; }
    public class Cycle { public Cycle? next; }

    [Fact]
    public void Unsupported_field_types_and_cycles_fail_fast_with_the_field_named()
    {
        var unsupported = Assert.Throws<NotSupportedException>(() => JsonFields.ToJson(new Unsupported()));
        Assert.Contains("Unsupported.when", unsupported.Message);

        var loop = new Cycle();
        loop.next = loop;
        // Following this reference without a check would end in a stack overflow, which cannot be
        // caught and would take down the process.
        Assert.Throws<InvalidOperationException>(() => JsonFields.ToJson(loop));
    }
}
