namespace Zentrova.Engine.Tests.Data;

public class JsonUtilityTests
{
    public enum Mood { Calm = 0, Lively = 1, Wild = 7 }

    public class Item
    {
        public string name = "unnamed";
        public int count = 1;
        public float weight = 0.5f;
    }

    public class Holder
    {
        public int number = 42;
        public string title = "default title";
        public bool flag = true;
        public double ratio = 0.25;
        public long big = 5;
        public Mood mood = Mood.Lively;
        public Item main = new() { name = "preset", count = 3 };
        public Item? spare;
        public List<Item> items = new();
        public int[] numbers = [1, 2, 3];
        public string[] tags = ["a"];
        public List<float> levels = new() { 0.5f };
        public List<bool> switches = new();
        public Mood[] moods = [];
        public Vector3 offset = new(1, 2, 3);
        public int? maybe;
        public List<List<int>> grid = new();
    }

    public class Cased
    {
        public int value = 1;
        public int Value = 2;
    }

    public class Fussy
    {
        public int kept = 1;
        [NonSerialized] public int skipped = 2;
        public readonly int fixedValue = 3;
        public int Property { get; set; } = 4;
        public IDisposable? iface;
        public Dictionary<string, int> dict = new() { ["x"] = 1 };
        public Action? callback;
    }

    public class NoDefaultCtor
    {
        public int v;
        public NoDefaultCtor(int v) => this.v = v;
    }

    public class HasNoDefaultCtorField
    {
        public NoDefaultCtor? empty;
        public NoDefaultCtor filled = new(5);
    }

    public class Node
    {
        public string id = "";
        public Node? next;
        public List<Node> children = new();
    }

    public class Floats
    {
        public float f;
        public double d;
        public decimal m;
        public char c = 'x';
    }

    [Fact]
    public void Keys_map_to_fields_by_exact_case_sensitive_name()
    {
        var c = JsonUtility.FromJson<Cased>("{\"value\": 5, \"VALUE\": 9}");
        Assert.Equal(5, c.value);
        Assert.Equal(2, c.Value);

        var d = JsonUtility.FromJson<Cased>("{\"Value\": 7}");
        Assert.Equal(1, d.value);
        Assert.Equal(7, d.Value);
    }

    [Fact]
    public void Unknown_keys_are_ignored_whatever_they_hold()
    {
        var h = JsonUtility.FromJson<Holder>(
            "{\"unknown\": {\"deep\": [1, {\"x\": null}, \"s\"]}, \"number\": 3, \"Number\": \"not a number\", \"more\": [true, false]}");
        Assert.Equal(3, h.number);
        Assert.Equal("default title", h.title);
    }

    [Fact]
    public void Missing_keys_leave_fields_at_their_initial_values()
    {
        var h = JsonUtility.FromJson<Holder>("{}");
        Assert.Equal(42, h.number);
        Assert.Equal("default title", h.title);
        Assert.True(h.flag);
        Assert.Equal(Mood.Lively, h.mood);
        Assert.Equal([1, 2, 3], h.numbers);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        Assert.Null(h.spare);

        // A nested object present in the text keeps the initial values of its own missing keys.
        var n = JsonUtility.FromJson<Holder>("{\"main\": {\"count\": 8}}");
        Assert.Equal("preset", n.main.name);
        Assert.Equal(8, n.main.count);
        Assert.Equal(0.5f, n.main.weight);
    }

    [Fact]
    public void Nested_objects_lists_and_arrays_are_read()
    {
        const string json = """
        {
            "number": -17,
            "title": "Ünïcode \"quoted\" \n line",
            "flag": false,
            "ratio": 1e-3,
            "big": 9007199254740993,
            "mood": 7,
            "spare": { "name": "spare one", "weight": 2.5 },
            "items": [ { "name": "a", "count": 10 }, { "name": "b" }, {} ],
            "numbers": [],
            "tags": ["x", "y", null],
            "levels": [0.125, 3, -1.5e2],
            "switches": [true, false, true],
            "moods": [0, 7, 1],
            "offset": { "x": 4, "z": -1 },
            "maybe": 12,
            "grid": [[1, 2], [], [3]]
        }
        """;
        var h = JsonUtility.FromJson<Holder>(json);
        Assert.Equal(-17, h.number);
        Assert.Equal("Ünïcode \"quoted\" \n line", h.title);
        Assert.False(h.flag);
        Assert.Equal(0.001, h.ratio);
        Assert.Equal(9007199254740993L, h.big);
        Assert.Equal(Mood.Wild, h.mood);
        Assert.NotNull(h.spare);
        Assert.Equal("spare one", h.spare!.name);
        Assert.Equal(1, h.spare.count);
        Assert.Equal(2.5f, h.spare.weight);
        Assert.Equal(3, h.items.Count);
        Assert.Equal(("a", 10), (h.items[0].name, h.items[0].count));
        Assert.Equal(("b", 1), (h.items[1].name, h.items[1].count));
        Assert.Equal("unnamed", h.items[2].name);
        Assert.Empty(h.numbers);
        Assert.Equal(new string?[] { "x", "y", null }, h.tags);
        Assert.Equal([0.125f, 3f, -150f], h.levels);
        Assert.Equal([true, false, true], h.switches);
        Assert.Equal([Mood.Calm, Mood.Wild, Mood.Lively], h.moods);
        Assert.Equal(new Vector3(4, 2, -1), h.offset);
        Assert.Equal(12, h.maybe);
        Assert.Equal(3, h.grid.Count);
        Assert.Equal([1, 2], h.grid[0]);
        Assert.Empty(h.grid[1]);
    }

    [Fact]
    public void Null_clears_references_and_nullables()
    {
        var h = JsonUtility.FromJson<Holder>("{\"title\": null, \"main\": null, \"items\": null, \"maybe\": null}");
        Assert.Null(h.title);
        Assert.Null(h.main);
        Assert.Null(h.items);
        Assert.Null(h.maybe);
    }

    [Fact]
    public void Only_public_stored_fields_take_part()
    {
        var f = JsonUtility.FromJson<Fussy>("{\"kept\": 10, \"skipped\": 20, \"fixedValue\": 30, \"Property\": 40, \"dict\": {\"y\": 2}, \"iface\": {}, \"callback\": 1}");
        Assert.Equal(10, f.kept);
        Assert.Equal(2, f.skipped);
        Assert.Equal(3, f.fixedValue);
        Assert.Equal(4, f.Property);
        Assert.Equal(1, f.dict["x"]);
        Assert.False(f.dict.ContainsKey("y"));
        Assert.Null(f.iface);

        Assert.Equal("{\"kept\":1}", JsonUtility.ToJson(new Fussy()));
    }

    [Fact]
    public void Round_trip_keeps_every_value()
    {
        var h = new Holder
        {
            number = int.MinValue,
            title = "tab\there, emoji 🎵, quote \"",
            flag = false,
            ratio = Math.PI,
            big = long.MaxValue,
            mood = Mood.Wild,
            spare = new Item { name = "s", count = -4, weight = 0.1f },
            items = [new Item { name = "one" }, new Item { name = "two", count = 2 }],
            numbers = [int.MaxValue, 0],
            tags = ["t", null!],
            levels = [float.Epsilon, 1e30f],
            moods = [Mood.Calm],
            offset = new Vector3(-0.5f, 0.25f, 8),
            maybe = 0,
            grid = [[7], [8, 9]],
        };
        var json = JsonUtility.ToJson(h);
        var back = JsonUtility.FromJson<Holder>(json);
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(h.title, back.title);
        Assert.Equal(h.ratio, back.ratio);
        Assert.Equal(h.big, back.big);
        Assert.Equal(h.levels, back.levels);
        Assert.Equal("two", back.items[1].name);
        Assert.Equal(0, back.maybe);
        Assert.Contains("\"mood\":7", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Pretty_output_is_indented()
    {
        var json = JsonUtility.ToJson(new Item(), pretty: true);
        Assert.Equal("{\n    \"name\": \"unnamed\",\n    \"count\": 1,\n    \"weight\": 0.5\n}", json);
        Assert.Equal("{\"name\":\"unnamed\",\"count\":1,\"weight\":0.5}", JsonUtility.ToJson(new Item()));
    }

    [Fact]
    public void Special_floats_and_chars_round_trip()
    {
        var f = new Floats { f = float.NaN, d = double.NegativeInfinity, m = 1.25m, c = 'é' };
        var json = JsonUtility.ToJson(f);
        Assert.Equal("{\"f\":\"NaN\",\"d\":\"-Infinity\",\"m\":1.25,\"c\":\"é\"}", json);
        var back = JsonUtility.FromJson<Floats>(json);
        Assert.True(float.IsNaN(back.f));
        Assert.Equal(double.NegativeInfinity, back.d);
        Assert.Equal(1.25m, back.m);
        Assert.Equal('é', back.c);
    }

    [Theory]
    [InlineData("{\"number\": 1,,}", 1, 14)]
    [InlineData("{\"number\": 1", 1, 13)]
    [InlineData("{\n  \"number\": 1,\n  \"title\": 'single'\n}", 3, 12)]
    [InlineData("{\"title\": \"open string}", 1, 24)]
    [InlineData("{\"number\": 01}", 1, 13)]
    [InlineData("{} trailing", 1, 4)]
    [InlineData("{\"a\": [1, 2}", 1, 12)]
    [InlineData("{\"number\": 1 /* comment */}", 1, 14)]
    public void Malformed_text_is_rejected_with_line_and_position(string json, int line, int position)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Holder>(json));
        Assert.StartsWith("Malformed JSON at line", e.Message, StringComparison.Ordinal);
        Assert.Contains($"line {line}, position {position}", e.Message, StringComparison.Ordinal);
        Assert.Equal(line, e.line);
        Assert.Equal(position, e.position);
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(e);
    }

    [Fact]
    public void Text_cut_short_says_so()
    {
        var full = JsonUtility.ToJson(new Holder(), pretty: true);
        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Holder>(full[..(full.Length / 2)]));
        Assert.Contains("the text ends before the JSON is complete", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n ")]
    public void Empty_text_is_rejected(string json)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Holder>(json));
        Assert.Contains("empty", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("[1, 2]", "an array")]
    [InlineData("42", "a number")]
    [InlineData("\"text\"", "a string")]
    [InlineData("null", "null")]
    public void A_top_level_that_is_not_an_object_is_rejected(string json, string found)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Holder>(json));
        Assert.Contains("must be an object at the top level", e.Message, StringComparison.Ordinal);
        Assert.Contains(found, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"number\": \"three\"}", "$.number", "expected a whole number for Int32, found a string")]
    [InlineData("{\"number\": 1.5}", "$.number", "expected a whole number for Int32, found 1.5")]
    [InlineData("{\"number\": 3000000000}", "$.number", "does not fit Int32")]
    [InlineData("{\"number\": null}", "$.number", "found null")]
    [InlineData("{\"title\": 12}", "$.title", "expected a string for String, found a number")]
    [InlineData("{\"flag\": \"yes\"}", "$.flag", "expected true or false")]
    [InlineData("{\"mood\": \"Wild\"}", "$.mood", "enums are written as integers")]
    [InlineData("{\"items\": {}}", "$.items", "expected an array for List<Item>, found an object")]
    [InlineData("{\"items\": [{\"name\": \"ok\"}, {\"name\": 5}]}", "$.items[1].name", "expected a string")]
    [InlineData("{\"main\": [1]}", "$.main", "expected an object for Item, found an array")]
    [InlineData("{\"grid\": [[1], [true]]}", "$.grid[1][0]", "expected a whole number")]
    [InlineData("{\"levels\": [1e999]}", "$.levels[0]", "does not fit Single")]
    public void A_value_of_the_wrong_type_is_rejected_with_its_place(string json, string path, string detail)
    {
        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Holder>(json));
        Assert.Contains(path + " (line 1, position", e.Message, StringComparison.Ordinal);
        Assert.Contains(detail, e.Message, StringComparison.Ordinal);
        Assert.Equal(path, e.jsonPath);
    }

    [Fact]
    public void Wrong_type_error_points_at_the_line_of_the_value()
    {
        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Holder>("{\n  \"number\": 1,\n  \"flag\": 0\n}"));
        Assert.Equal(3, e.line);
        Assert.Equal(11, e.position);
        Assert.Contains("$.flag (line 3, position 11)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Overwrite_writes_only_the_keys_present()
    {
        var h = new Holder { number = 5, title = "mine" };
        var keepMain = h.main;
        JsonUtility.FromJsonOverwrite("{\"title\": \"theirs\", \"main\": {\"count\": 9}}", h);
        Assert.Equal(5, h.number);
        Assert.Equal("theirs", h.title);
        Assert.Same(keepMain, h.main);
        Assert.Equal(9, h.main.count);
        Assert.Equal("preset", h.main.name);
    }

    [Fact]
    public void Rejected_overwrite_leaves_the_target_unchanged()
    {
        var h = new Holder();
        var before = JsonUtility.ToJson(h);
        Assert.Throws<JsonParseException>(() => JsonUtility.FromJsonOverwrite("{\"number\": 1, \"main\": {\"count\": 2}, \"items\": [{}], \"flag\": 3}", h));
        Assert.Throws<JsonParseException>(() => JsonUtility.FromJsonOverwrite("{\"number\": 1, \"title\": \"x\" ", h));
        Assert.Equal(before, JsonUtility.ToJson(h));
    }

    [Fact]
    public void Field_types_without_a_parameterless_constructor_are_filled_but_never_made()
    {
        var ok = JsonUtility.FromJson<HasNoDefaultCtorField>("{\"filled\": {\"v\": 8}}");
        Assert.Equal(8, ok.filled.v);

        var e = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<HasNoDefaultCtorField>("{\"empty\": {\"v\": 1}}"));
        Assert.Contains("$.empty", e.Message, StringComparison.Ordinal);
        Assert.Contains("NoDefaultCtor has no parameterless constructor", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Recursive_types_read_and_cycles_are_refused_on_write()
    {
        var n = JsonUtility.FromJson<Node>("{\"id\": \"a\", \"next\": {\"id\": \"b\", \"next\": {\"id\": \"c\"}}, \"children\": [{\"id\": \"k\"}]}");
        Assert.Equal("c", n.next!.next!.id);
        Assert.Equal("k", n.children[0].id);

        var loop = new Node { id = "loop" };
        loop.next = loop;
        var e = Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(loop));
        Assert.Contains("$.next", e.Message, StringComparison.Ordinal);

        // The same object twice (not a cycle) is fine.
        var shared = new Node { id = "s" };
        var twice = new Node { children = [shared, shared] };
        Assert.Contains("\"children\":[{\"id\":\"s\",\"next\":null,\"children\":[]},{\"id\":\"s\"", JsonUtility.ToJson(twice), StringComparison.Ordinal);
    }

    [Fact]
    public void Non_object_types_are_refused_and_null_writes_nothing()
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<List<int>>("{}"));
        Assert.Equal("", JsonUtility.ToJson(null));
        Assert.Throws<ArgumentNullException>(() => JsonUtility.FromJsonOverwrite("{}", null!));
    }

    [Fact]
    public void Struct_targets_work_through_FromJson()
    {
        var v = JsonUtility.FromJson<Vector3>("{\"x\": 1.5, \"y\": -2}");
        Assert.Equal(new Vector3(1.5f, -2f, 0f), v);
        Assert.Equal("{\"x\":1.5,\"y\":-2,\"z\":0}", JsonUtility.ToJson(v));
    }
}
