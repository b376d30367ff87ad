/*
 * These tests pin down JsonUtility's contract from both directions: the exact text ToJson writes,
 * and what FromJson and FromJsonOverwrite accept, keep or refuse. Most write a small record,
 * compare the text, then read it back and compare fields, so a change in the format and a change
 * in the reader fail in different assertions. The record types carry construction defaults that
 * several expected values depend on, such as a nested object's 3 and "inner". Changing a default
 * or a field's position in those types therefore breaks the literal texts here.
 */
namespace Orv.Engine.Tests.Serialization;

public class JsonUtilityTests
{
    [Fact]
    public void Writes_serialised_fields_compactly_in_declaration_order()
    {
        // The expected order b, a, _kept, c is not alphabetical, so a writer that sorted its keys
        // would fail, and the exact comparison also rules out any whitespace.
        var json = JsonUtility.ToJson(new Ordered());

        Assert.Equal("""{"b":1,"a":"x","_kept":6,"c":0.5}""", json);
    }

    [Fact]
    public void Base_class_fields_come_first_including_its_private_serialised_ones()
    {
        Assert.Equal("""{"baseField":1,"_basePrivate":"p","derivedField":2}""", JsonUtility.ToJson(new DerivedRecord()));

        // The keys come back in reverse order here, because order is a promise of the writer only;
        // the reader has to find base, private and derived fields by name.
        var back = JsonUtility.FromJson<DerivedRecord>("""{"derivedField":5,"_basePrivate":"q","baseField":4}""");
        Assert.Equal((4, "q", 5), (back.baseField, back.BasePrivate, back.derivedField));
    }

    [Fact]
    public void Every_supported_type_round_trips()
    {
        // Integers sit at the limits of their types, so a reader that narrows or goes through a
        // signed type loses a value. The text mixes quotes, a backslash, control characters and a
        // surrogate pair, and the grid holds an empty row between filled ones.
        var original = new Everything
        {
            flag = true,
            u8 = 255,
            i8 = -128,
            i16 = short.MinValue,
            u16 = ushort.MaxValue,
            i32 = int.MinValue,
            u32 = uint.MaxValue,
            i64 = long.MinValue,
            u64 = ulong.MaxValue,
            letter = 'Z',
            single = 0.1f,
            number = 1.0 / 3.0,
            text = "héllo \"quoted\" \\ \n\t\u0001 🎲",
            mood = Mood.Angry,
            huge = Huge.Top,
            numbers = [1, -2, 3],
            words = ["a", "", "c"],
            point = new Point { x = 1.5f, y = -2f },
            inner = new Inner { value = 7, label = "seven" },
            inners = [new Inner { value = 1 }, new Inner { value = 2, label = "two" }],
            points = [new Point { x = 3f }],
            grid = [[1, 2], [], [3]],
        };

        var json = JsonUtility.ToJson(original);
        var back = JsonUtility.FromJson<Everything>(json);

        // Writing the copy again and comparing the whole text covers the fields that have no
        // assertion of their own, such as the points and the small integers.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(original.text, back.text);
        Assert.Equal(original.u64, back.u64);
        Assert.Equal(original.i64, back.i64);
        Assert.Equal(original.single, back.single);
        Assert.Equal(original.number, back.number);
        Assert.Equal(Huge.Top, back.huge);
        Assert.Equal([3], back.grid![2]);
        Assert.Equal("two", back.inners![1].label);
        // A float must be written from its own precision, since 0.1f widened to double would print
        // as 0.10000000149011612. Enums and chars are written as numbers: 'Z' is 90.
        Assert.Contains("\"single\":0.1,", json);
        Assert.Contains("\"mood\":2,", json);
        Assert.Contains("\"letter\":90,", json);
    }

    [Fact]
    public void Nulls_are_written_as_empty_values_like_the_engine_does()
    {
        var json = JsonUtility.ToJson(new Everything());

        Assert.Contains("\"text\":\"\"", json);
        Assert.Contains("\"numbers\":[]", json);
        Assert.Contains("\"inner\":{\"value\":3,\"label\":\"inner\"}", json);
        Assert.Contains("\"inners\":[]", json);
    }

    public static TheoryData<float, string> Floats => new()
    {
        { 0.1f, "0.1" },
        { 1f, "1" },
        { -2.5f, "-2.5" },
        { 1e20f, "1E+20" },
        { 16777217f, "16777216" },
        { float.NaN, "\"NaN\"" },
        { float.PositiveInfinity, "\"Infinity\"" },
        { float.NegativeInfinity, "\"-Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_use_the_shortest_round_trip_form(float value, string expected)
    {
        var json = JsonUtility.ToJson(new Point { x = value });

        Assert.Equal("{\"x\":" + expected + ",\"y\":0}", json);
        Assert.Equal(value, JsonUtility.FromJson<Point>(json).x);
    }

    [Fact]
    public void Pretty_print_indents_four_spaces()
    {
        var json = JsonUtility.ToJson(new Counter { count = 2, items = [1, 2] }, prettyPrint: true);

        // The raw literal takes its line breaks from the source file, so they are normalised to
        // \n; otherwise a checkout with CRLF endings would fail against the writer's \n.
        Assert.Equal(
            """
            {
                "count": 2,
                "flag": false,
                "name": "",
                "small": 0,
                "items": [
                    1,
                    2
                ],
                "nested": {
                    "value": 3,
                    "label": "inner"
                },
                "ratio": 0
            }
            """.ReplaceLineEndings("\n"),
            json);
        Assert.Equal(2, JsonUtility.FromJson<Counter>(json).items[1]);
    }

    [Fact]
    public void Keys_match_in_any_order_and_unknown_keys_are_ignored()
    {
        // "Count" comes last and differs from "count" only in case, so a result of 3 rather than 9
        // shows that matching is case-sensitive. The unknown value is nested and holds a null, so
        // the reader must skip a whole subtree.
        var back = JsonUtility.FromJson<Counter>(
            """{"ratio":0.25,"unknown":{"deep":[1,{"x":null}]},"name":"n","count":3,"Count":9}""");

        Assert.Equal((3L, "n", 0.25f), (back.count, back.name, back.ratio));
    }

    [Fact]
    public void Absent_keys_keep_what_construction_gave_them()
    {
        // Only nested.label is in the text. The 99 in nested.value survives because the
        // constructed nested object is filled in, not replaced by a fresh one.
        var back = JsonUtility.FromJson<WithDefaults>("""{"nested":{"label":"changed"}}""");

        Assert.Equal(42, back.setByInitializer);
        Assert.Equal("ctor", back.setByConstructor);
        Assert.Equal(99, back.nested.value);
        Assert.Equal("changed", back.nested.label);
    }

    [Fact]
    public void Overwrite_sets_only_named_fields_and_fills_nested_objects_in_place()
    {
        var target = new Counter { count = 5, name = "keep" };
        // The reference is taken before the overwrite so that Assert.Same can tell filling the
        // object from replacing it with an equal one.
        var nested = target.nested;
        nested.label = "mine";

        JsonUtility.FromJsonOverwrite("""{"count":6,"nested":{"value":8}}""", target);

        Assert.Equal((6L, "keep"), (target.count, target.name));
        Assert.Same(nested, target.nested);
        Assert.Equal((8, "mine"), (nested.value, nested.label));
    }

    [Fact]
    public void Json_text_held_in_a_string_round_trips_escaped()
    {
        const string payload = """{"a":1}""";

        var json = JsonUtility.ToJson(new Holder { payload = payload });

        Assert.Equal("""{"payload":"{\"a\":1}"}""", json);
        Assert.Equal(payload, JsonUtility.FromJson<Holder>(json).payload);
    }

    /// <summary>
    /// A lone surrogate has no valid UTF-8 form, so passing the text through UTF-8 unescaped would
    /// turn it into a replacement character and fail the comparison. The five-million-character
    /// string catches a length limit in the writer or the reader.
    /// </summary>
    public static TheoryData<string> AwkwardStrings => new()
    {
        "",
        "line\r\nbreak\ttab\bback\fform",
        "\u0000\u001f control",
        "</script> & 'quotes' + more",
        "\ud83c\udfb2 paired surrogates",
        "lone \ud800 high and \udc00 low",
        new string('x', 5_000_000),
    };

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void Any_string_round_trips(string text)
    {
        var json = JsonUtility.ToJson(new Holder { payload = text });

        Assert.Equal(text, JsonUtility.FromJson<Holder>(json).payload);
    }

    [Fact]
    public void Long_values_keep_every_digit()
    {
        // This is 2^53 + 1, the first positive integer a double cannot hold; a number read through
        // double would come back as 9007199254740992.
        const long beyondDouble = 9007199254740993;
        var json = JsonUtility.ToJson(new LongHolder { big = beyondDouble, unsigned = ulong.MaxValue, many = [beyondDouble, long.MaxValue] });

        Assert.Equal("""{"big":9007199254740993,"unsigned":18446744073709551615,"many":[9007199254740993,9223372036854775807]}""", json);
        var back = JsonUtility.FromJson<LongHolder>(json);
        Assert.Equal(beyondDouble, back.big);
        Assert.Equal(ulong.MaxValue, back.unsigned);
        Assert.Equal([beyondDouble, long.MaxValue], back.many);
    }

    /// <summary>
    /// The value decides, not the notation: 2.0 gives 2, 1e2 gives 100 and -0 gives 0, while 1.5 is
    /// refused in the bad input table. 255 is the largest value a byte field takes.
    /// </summary>
    [Theory]
    [InlineData("""{"count":2.0,"small":1e2}""", 2L, (byte)100)]
    [InlineData("""{"count":-0,"small":255}""", 0L, (byte)255)]
    public void Integral_numbers_written_as_decimals_are_accepted(string json, long count, byte small)
    {
        var back = JsonUtility.FromJson<Counter>(json);

        Assert.Equal((count, small), (back.count, back.small));
    }

    [Fact]
    public void Self_referencing_types_are_written_finitely_and_read_back()
    {
        var chain = new Node { id = 1, next = new Node { id = 2 } };

        var json = JsonUtility.ToJson(chain);
        var back = JsonUtility.FromJson<Node>(json);

        Assert.Equal(2, back.next!.id);
        // Only two nodes exist, yet the text must end in an empty object inside exactly ten
        // enclosing ones: a null link is written as another node until a fixed depth stops it.
        Assert.EndsWith("{}" + new string('}', 10), json);
    }

    [Fact]
    public void Null_top_level_writes_empty_text()
    {
        // The result is empty text, not the JSON word null, and FromJson refuses both.
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    /// <summary>
    /// Each row pairs a text with a fragment its message must contain. Field errors name the path
    /// to the value, including array indexes and nested fields, as in Counter.items[1] and
    /// Counter.nested.value. The range rows sit just outside a byte, at 256 and -1, or beyond a
    /// long.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "{", "invalid JSON" },
        { "{\"count\":1,}", "invalid JSON" },
        { "{} trailing", "invalid JSON" },
        { "", "empty" },
        { "   \n ", "empty" },
        { "[1,2]", "must be an object, not an array" },
        { "\"text\"", "must be an object, not a string" },
        { "null", "must be an object, not null" },
        { "{\"count\":\"12\"}", "'Orv.Engine.Tests.Serialization.Counter.count' expects an integer" },
        { "{\"count\":1.5}", "expects an integer" },
        { "{\"count\":null}", "Counter.count' expects an integer" },
        { "{\"count\":99999999999999999999}", "out of range" },
        { "{\"small\":256}", "out of range" },
        { "{\"small\":-1}", "out of range" },
        { "{\"flag\":1}", "Counter.flag' expects true or false" },
        { "{\"name\":5}", "Counter.name' expects a string" },
        { "{\"ratio\":\"fast\"}", "Counter.ratio' expects a float" },
        { "{\"items\":{}}", "Counter.items' expects an array" },
        { "{\"items\":[1,\"2\"]}", "Counter.items[1]' expects an integer" },
        { "{\"nested\":[]}", "Counter.nested' expects an object" },
        { "{\"nested\":{\"value\":true}}", "Counter.nested.value' expects an integer" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_an_argument_exception_with_a_one_line_message(string json, string fragment)
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentNullException fails too. The null InnerException means the parser's own
        // exception must not be attached, and the last assertion holds FromJsonOverwrite to the
        // same refusals.
        var error = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Counter>(json));

        Assert.Contains(fragment, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Null(error.InnerException);
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite(json, new Counter()));
    }

    [Theory]
    [InlineData(typeof(int))]
    [InlineData(typeof(string))]
    [InlineData(typeof(int[]))]
    [InlineData(typeof(List<Inner>))]
    [InlineData(typeof(Mood))]
    public void Only_classes_and_structs_are_top_level_records(Type type)
    {
        // The text is a valid empty object, so the refusal can only come from the type.
        // List<Inner> is a class as well, yet it counts as a collection and not as a record.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson("{}", type));
    }
}
