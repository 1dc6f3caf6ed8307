/*
 * Checks how JsonReader turns JSON text into objects and which errors it raises. FromJson builds a
 * new object, and FromJsonOverwrite writes into an existing one. The nested Record, Track, Node
 * and Positional types are the targets, and their initial values differ from the plain defaults of
 * their types, so a test can tell a member that was left alone from one that was zeroed. Failures
 * are checked through JsonReadException, which carries a line and position for malformed text and
 * a field path for values of the wrong kind.
 */
namespace Songstrike.Engine.Tests;

public sealed class JsonReaderTests
{
    public enum Mood
    {
        Calm = 0,
        /// <summary>
        /// Skips 1, so that reading 2 as Wild shows the number is matched by value and not by place
        /// in the list.
        /// </summary>
        Wild = 2,
    }

    public sealed class Track
    {
        public string name = "untitled";
        public float bpm = 120f;
    }

    public sealed class Record
    {
        public int id = 7;
        public string title = "default title";
        public bool active = true;
        public float speed = 1.5f;
        public Mood mood = Mood.Calm;
        public Track lead = new();
        public List<Track> tracks = [];
        public int[] beats = [1, 2];
        public string? note;

        public string Label { get; set; } = "label";

        /// <summary>
        /// Publicly readable but privately set, to show that such a property is left out of
        /// filling.
        /// </summary>
        public int Hidden { get; private set; } = 3;
    }

    [Fact]
    public void Fields_and_properties_fill_by_name_and_missing_keys_keep_their_defaults()
    {
        // The unknown key holds a nested array and object, which must be skipped as a whole
        // without disturbing the members around it.
        Record r = JsonReader.FromJson<Record>("""{ "title": "Song", "speed": 2.25, "Label": "L", "unknown": [1, {"x": 2}] }""")!;
        Assert.Equal("Song", r.title);
        Assert.Equal(2.25f, r.speed);
        Assert.Equal("L", r.Label);
        Assert.Equal(7, r.id);
        Assert.True(r.active);
        Assert.Equal("untitled", r.lead.name);
        Assert.Equal([1, 2], r.beats);
        Assert.Null(r.note);
    }

    [Fact]
    public void An_empty_object_gives_every_default()
    {
        Record r = JsonReader.FromJson<Record>("{}")!;
        Assert.Equal((7, "default title", true, 1.5f, Mood.Calm, "label", 3), (r.id, r.title, r.active, r.speed, r.mood, r.Label, r.Hidden));
    }

    [Fact]
    public void Nested_records_lists_arrays_and_enum_numbers_are_filled()
    {
        Record r = JsonReader.FromJson<Record>("""
            {
              "mood": 2,
              "lead": { "name": "Lead" },
              "tracks": [ { "name": "a", "bpm": 90 }, {} ],
              "beats": [ 5, 6, 7 ]
            }
            """)!;
        Assert.Equal(Mood.Wild, r.mood);
        Assert.Equal("Lead", r.lead.name);
        Assert.Equal(120f, r.lead.bpm);
        // The empty object in the list still becomes a Track, with its own default name.
        Assert.Equal(["a", "untitled"], r.tracks.Select(t => t.name));
        Assert.Equal(90f, r.tracks[0].bpm);
        // The array in the text replaces the initial [1, 2]; it is not appended to it.
        Assert.Equal([5, 6, 7], r.beats);
    }

    [Fact]
    public void Names_match_exactly_and_a_private_setter_is_not_filled()
    {
        // "Title" and "label" differ from the members only in case, so they count as unknown keys
        // and raise no error.
        Record r = JsonReader.FromJson<Record>("""{ "Title": "wrong case", "label": "wrong case", "Hidden": 9 }""")!;
        Assert.Equal("default title", r.title);
        Assert.Equal("label", r.Label);
        Assert.Equal(3, r.Hidden);
    }

    [Fact]
    public void A_null_value_keeps_the_default_of_a_reference_member()
    {
        // Null leaves title and lead as the initialisers set them. This holds for reference
        // members; null for an int such as id is an error, as a later test shows.
        Record r = JsonReader.FromJson<Record>("""{ "title": null, "lead": null, "note": "n" }""")!;
        Assert.Equal("default title", r.title);
        Assert.Equal("untitled", r.lead.name);
        Assert.Equal("n", r.note);
    }

    /// <summary>
    /// Blank text, the literal null and a null string all give null, unlike "{}", which gives a
    /// record full of defaults.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n ")]
    [InlineData("null")]
    [InlineData(null)]
    public void Empty_text_or_null_gives_no_record(string? json) => Assert.Null(JsonReader.FromJson<Record>(json));

    [Fact]
    public void Comments_are_allowed()
    {
        // Covers both comment forms, one ending at the line break and one placed between a value
        // and the closing brace.
        Record r = JsonReader.FromJson<Record>("{ // the id\n \"id\": 4 /* four */ }")!;
        Assert.Equal(4, r.id);
    }

    /// <summary>
    /// Lines and positions count from 1. For text that stops too early the position is one past the
    /// last character: the first case has 9 characters and reports 10. Otherwise it is the
    /// offending character, such as the brace at 12 after a trailing comma.
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": 4", 1, 10)]
    [InlineData("{ \"id\": 4 } trailing", 1, 13)]
    [InlineData("{ \"id\": 4, }", 1, 12)]
    [InlineData("{\n  \"title\": \"a\",\n  \"id\": tru\n}", 3, 12)]
    [InlineData("{ 'id': 4 }", 1, 3)]
    public void Malformed_text_raises_an_error_naming_its_line_and_position(string json, int line, int position)
    {
        JsonReadException e = Assert.Throws<JsonReadException>(() => JsonReader.FromJson<Record>(json));
        Assert.Equal(line, e.Line);
        Assert.Equal(position, e.Position);
        Assert.StartsWith($"Invalid JSON at line {line}, position {position}", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are not converted to fit: 2.5 is not rounded for an int, 99999999999 is beyond its
    /// range, and 1 does not pass for true. In the path, $ is the root and list indexes start at 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "seven" }""", "$.id")]
    [InlineData("""{ "id": 2.5 }""", "$.id")]
    [InlineData("""{ "id": 99999999999 }""", "$.id")]
    [InlineData("""{ "active": 1 }""", "$.active")]
    [InlineData("""{ "tracks": [ { "bpm": "fast" } ] }""", "$.tracks[0].bpm")]
    [InlineData("""{ "id": null }""", "$.id")]
    public void A_value_of_the_wrong_kind_raises_an_error_naming_the_field(string json, string path)
    {
        JsonReadException e = Assert.Throws<JsonReadException>(() => JsonReader.FromJson<Record>(json));
        Assert.Equal(path, e.FieldPath);
        Assert.Contains($"(field {path})", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_document_that_is_not_an_object_raises_an_error()
    {
        // Valid JSON, but an array cannot fill a Record, so this must fail too and not return an
        // empty one.
        JsonReadException e = Assert.Throws<JsonReadException>(() => JsonReader.FromJson<Record>("[1, 2]"));
        Assert.Equal(1, e.Line);
    }

    [Fact]
    public void Overwrite_changes_only_the_named_members_of_the_existing_record()
    {
        var r = new Record { id = 40, title = "kept", Label = "kept label" };
        r.tracks.Add(new Track { name = "old" });
        // The list is replaced, so "old" is gone afterwards, while members without a key keep what
        // the caller had set.
        JsonReader.FromJsonOverwrite("""{ "id": 41, "lead": { "bpm": 60 }, "tracks": [ { "name": "new" } ] }""", r);
        Assert.Equal(41, r.id);
        Assert.Equal("kept", r.title);
        Assert.Equal("kept label", r.Label);
        Assert.Equal(60f, r.lead.bpm);
        Assert.Equal(["new"], r.tracks.Select(t => t.name));
    }

    /// <summary>
    /// Holds a child of its own type, which lets a test see whether a nested object is wrongly read
    /// into the outer target.
    /// </summary>
    public sealed class Node
    {
        public string name = "";
        public Node? child;
    }

    [Fact]
    public void Overwrite_makes_fresh_nested_records_of_the_target_type()
    {
        var root = new Node { name = "root" };
        JsonReader.FromJsonOverwrite("""{ "child": { "name": "leaf" } }""", root);
        Assert.Equal("root", root.name);
        // If the overwrite target were reused for the nested object of the same type, the child
        // would be the root itself and "leaf" would replace its name.
        Assert.NotSame(root, root.child);
        Assert.Equal("leaf", root.child!.name);
    }

    [Fact]
    public void Overwrite_with_malformed_text_raises_and_with_empty_text_changes_nothing()
    {
        var r = new Record { id = 1 };
        // Empty text is accepted and leaves the target as it was, matching FromJson, which returns
        // null for it without raising.
        JsonReader.FromJsonOverwrite("", r);
        Assert.Equal(1, r.id);
        Assert.Throws<JsonReadException>(() => JsonReader.FromJsonOverwrite("{ \"id\": }", r));
    }

    /// <summary>
    /// Has no parameterless constructor, so the reader must pass values to this one and take 5 for
    /// a missing Level.
    /// </summary>
    public sealed record Positional(string Name, int Level = 5);

    [Fact]
    public void A_record_with_a_constructor_takes_its_parameters_defaults_for_missing_keys()
    {
        Positional p = JsonReader.FromJson<Positional>("""{ "Name": "x" }""")!;
        // Records compare by value, so one assertion covers both the name read and the default
        // level.
        Assert.Equal(new Positional("x", 5), p);
    }
}
