/*
 * Checks SaveStore against the bytes of its file: the layout it writes, the values it reads back,
 * and what it does with damaged, odd or unreachable files. Entry and FileOf build the expected
 * text, StoredMember parses the file independently of the store, and SaveFolder supplies a
 * temporary folder and a log whose warnings and errors are counted. A save may reach the disk
 * after the call returns, so a test waits, through WaitForWrites or SaveFolder's Text and Bytes,
 * before it looks at the file. Load can be called without waiting.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Persistence;

public class SaveStoreTests
{
    /// <summary>
    /// Builds one member in the exact layout the store writes, tabs and spaces around the colon
    /// included. valueText is raw JSON, so an item has to bring its own quotes.
    /// </summary>
    private static string Entry(string key, string type, string valueText) =>
        $"\t\"{key}\" : {{\n\t\t\"__type\" : \"{type}\",\n\t\t\"value\" : {valueText}\n\t}}";

    /// <summary>
    /// Entries are given in file order. For files the store has written that means the latest save
    /// first, because saving a key puts it at the front whether it is new or already there.
    /// </summary>
    private static string FileOf(params string[] entries) => "{\n" + string.Join(",\n", entries) + "\n}\n";

    private static JsonElement StoredMember(SaveStore store, string key)
    {
        // Parsing here also proves the file is valid JSON.
        using var document = JsonDocument.Parse(SaveFolder.Bytes(store));
        // Clone detaches the element from the document, which is disposed on return.
        return document.RootElement.GetProperty(key).Clone();
    }

    private static void AssertStored(SaveStore store, string key, string type, string valueText)
    {
        var member = StoredMember(store, key);
        Assert.Equal(type, member.GetProperty("__type").GetString());
        // The raw text is compared rather than the number, so -0 and 0, or 1E-05 and 0.00001,
        // count as different.
        Assert.Equal(valueText, member.GetProperty("value").GetRawText());
    }

    [Fact]
    public void Written_file_matches_the_fixture_byte_for_byte()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();

        store.Save("totalldoller", 25);
        store.Save("extra_damage", 0f);
        store.SaveItem("main_slots", "HAMMER");
        store.Save("ablity_1_unlocked", true);
        store.Save("car_2_unlocked", false);
        store.Save("extra_damage", 0.35f);
        store.Save("music_volume", 0.2f);
        store.Save("camera_shake", 0f);
        store.Save("player_level", 3);
        store.Save("totalldoller", 180);

        var expected = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Persistence", "Fixtures", "EveryType.es3"));
        // Comparing as text first gives a readable difference when it fails; the byte comparison
        // after it is the strict one.
        Assert.Equal(Encoding.UTF8.GetString(expected), SaveFolder.Text(store));
        Assert.Equal(expected, SaveFolder.Bytes(store));
        Assert.False(File.Exists(store.TempFilePath));
        Assert.Empty(folder.Log.Captured);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(25, "25")]
    [InlineData(-7, "-7")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    public void Int_round_trips(int value, string text)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Save("bullet", value);

        // 12345 is none of the cases, so a read that fell back to its default would fail here.
        Assert.Equal(value, store.Load("bullet", 12345));
        AssertStored(store, "bullet", "int", text);
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void Bool_round_trips(bool value, string text)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Save("car_3_unlocked", value);

        // The default is the opposite value, so a missed read cannot pass for a round trip.
        Assert.Equal(value, store.Load("car_3_unlocked", !value));
        AssertStored(store, "car_3_unlocked", "bool", text);
    }

    [Theory]
    [InlineData(0.35f, "0.35")]
    [InlineData(0.2f, "0.2")]
    [InlineData(0.6f, "0.6")]
    [InlineData(0f, "0")]
    [InlineData(-0f, "-0")]
    [InlineData(1f, "1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(1e10f, "1E+10")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.MinValue, "-3.4028235E+38")]
    public void Float_round_trips_to_the_same_bits(float value, string text)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Save("extra_damage", value);

        float loaded = store.Load("extra_damage", 99f);
        // -0f equals 0f in a plain comparison; only the bits show that the sign of zero was kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(loaded));
        AssertStored(store, "extra_damage", "float", text);
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, the latter with capital hex digits
    /// where no short form is used. A slash, accented letters and emoji are written as they are.
    /// </summary>
    [Theory]
    [InlineData("HAMMER", "\"HAMMER\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash/", "\"back\\\\slash/\"")]
    [InlineData("tab\tline\nend\r", "\"tab\\tline\\nend\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001F\"")]
    [InlineData("Grüße 🚗", "\"Grüße 🚗\"")]
    [InlineData("", "\"\"")]
    public void Item_round_trips_as_an_escaped_json_string(string name, string text)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.SaveItem("slots2", name);

        Assert.Equal(name, store.LoadItem("slots2", "CROWBAR"));
        AssertStored(store, "slots2", "item", text);
    }

    [Fact]
    public void Every_sampled_finite_float_is_written_as_json_that_reads_back_exactly()
    {
        // A stride through the whole 32-bit space: every exponent, both signs, subnormals included.
        for (long bits = 0; bits <= uint.MaxValue; bits += 65521)
        {
            // The counter is a long so that it can pass uint.MaxValue and end the loop. Steps of
            // 65521 give 65,552 samples, about 128 for each exponent under either sign.
            float value = BitConverter.Int32BitsToSingle(unchecked((int)(uint)bits));
            // Infinities and NaN have no JSON number form; the next test covers them.
            if (!float.IsFinite(value)) continue;
            // The formatter is called directly, so no file is written for these thousands of
            // samples.
            string text = SaveFileLayout.FormatFloat(value);
            using var document = JsonDocument.Parse(text);
            Assert.True(document.RootElement.TryGetSingle(out float back), text);
            Assert.Equal(bits, (uint)BitConverter.SingleToInt32Bits(back));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_float_is_stored_as_zero_with_a_warning(float value)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Save("extra_damage", value);

        // Zero comes back, not the default of 99, so the member was really stored and did not go
        // missing.
        Assert.Equal(0f, store.Load("extra_damage", 99f));
        AssertStored(store, "extra_damage", "float", "0");
        Assert.Equal(1, folder.Warnings);
    }

    [Fact]
    public void Saving_one_key_keeps_every_other_member_byte_for_byte()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        // Members the store has no reader for travel along unchanged, in their place.
        string others = string.Join(",\n",
            Entry("totalldoller", "int", "500"),
            Entry("history", "System.Collections.Generic.List`1[[System.Int32]]", "[\n\t\t\t1,\n\t\t\t-2.50e3\n\t\t]"),
            "\t\"odd\" : 7",
            "\t\"nested\" : {\n\t\t\"caf\\u00e9\" : {},\n\t\t\"list\" : [],\n\t\t\"none\" : null\n\t}",
            Entry("main_slots", "item", "\"ALPHA\""));
        // The number -2.50e3 and the escaped letter in the nested name would be spelled
        // differently if the store parsed and rewrote these members instead of copying their text.
        SaveFolder.WriteText(store.FilePath, "{\n" + others + "\n}\n");

        store.Save("bullet", 30);

        Assert.Equal("{\n" + Entry("bullet", "int", "30") + ",\n" + others + "\n}\n", SaveFolder.Text(store));
        Assert.Equal(500, store.Load("totalldoller", 0));
        Assert.Equal("ALPHA", store.LoadItem("main_slots", "HAMMER"));
        Assert.Empty(folder.Log.Captured);
    }

    [Fact]
    public void Members_from_a_differently_formatted_file_keep_their_values_and_order()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        const string compact = "{\"totallexp\":{\"__type\":\"int\",\"value\":90},\"bullet\":{\"__type\":\"int\",\"value\":1},"
            + "\"extra\":{\"__type\":\"UnityEngine.Vector3\",\"value\":{\"x\":1.5,\"y\":0,\"z\":-1E-3}},\"flag\":true}";
        SaveFolder.WriteText(store.FilePath, compact);

        store.Save("bullet", 2);

        // The old file has no whitespace and the new one does, so untouched members are compared
        // by JSON value instead of by text.
        using var before = JsonDocument.Parse(compact);
        using var after = JsonDocument.Parse(SaveFolder.Bytes(store));
        var names = after.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // bullet stood second and moves to the front because it was saved; the others keep their
        // order among themselves.
        Assert.Equal(new[] { "bullet", "totallexp", "extra", "flag" }, names);
        foreach (var name in new[] { "totallexp", "extra", "flag" })
            Assert.True(JsonElement.DeepEquals(before.RootElement.GetProperty(name), after.RootElement.GetProperty(name)), name);
        Assert.Equal(2, store.Load("bullet", 0));
    }

    [Fact]
    public void Absent_file_or_key_reads_defaults_quietly_and_a_save_creates_the_folder()
    {
        using var folder = new SaveFolder();
        // Neither folder level exists yet. Reading must not create them, and the first save must
        // create both.
        var store = folder.Store(Path.Combine("not", "yet"));

        Assert.Equal(0, store.Load("totalldoller", 0));
        Assert.Equal(-1, store.Load("player_level", -1));
        Assert.True(store.Load("car_2_unlocked", true));
        Assert.Equal(0.5f, store.Load("extra_damage", 0.5f));
        Assert.Equal("CAR1", store.LoadItem("currentcarimg", "CAR1"));
        Assert.False(store.KeyExists("totalldoller"));
        Assert.False(Directory.Exists(store.Folder));

        store.Save("totalldoller", 40);

        Assert.True(store.WaitForWrites());
        Assert.True(File.Exists(store.FilePath));
        Assert.True(store.KeyExists("totalldoller"));
        Assert.False(store.KeyExists("totallexp"));
        Assert.Equal(7, store.Load("totallexp", 7));
        Assert.Empty(folder.Log.Captured);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // This text is 118 characters long and the truncated case keeps 78, which ends inside the
        // main_slots member. The bullet member before it is complete, yet the test expects its
        // default: damage anywhere voids the whole file.
        string healthy = FileOf(Entry("bullet", "int", "8"), Entry("main_slots", "item", "\"ALPHA\""));
        return new TheoryData<string, byte[]>
        {
            { "garbage", Encoding.UTF8.GetBytes("this is not a save file") },
            { "truncated", Encoding.UTF8.GetBytes(healthy[..(healthy.Length * 2 / 3)]) },
            { "empty", [] },
            { "only whitespace", Encoding.UTF8.GetBytes(" \n\t\n") },
            { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"main_slots\":{\"__type\":\"item\",\"value\":\"HAM"), 0xFF, 0xFE, .. Encoding.UTF8.GetBytes("\"}}")] },
            { "array root", Encoding.UTF8.GetBytes("[{\"bullet\":{\"__type\":\"int\",\"value\":8}}]") },
            { "string root", Encoding.UTF8.GetBytes("\"bullet\"") },
            { "trailing comma", Encoding.UTF8.GetBytes("{\"bullet\":{\"__type\":\"int\",\"value\":8},}") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_reads_defaults_warns_once_and_is_kept_when_the_next_save_replaces_it(string damage, byte[] bytes)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        File.WriteAllBytes(store.FilePath, bytes);

        // The fifteen reads in this loop must share one warning, so the store has to remember that
        // it has already reported this file.
        for (int read = 0; read < 3; read++)
        {
            Assert.Equal(-1, store.Load("bullet", -1));
            Assert.Equal("HAMMER", store.LoadItem("main_slots", "HAMMER"));
            Assert.False(store.Load("car_2_unlocked", false));
            Assert.Equal(0.25f, store.Load("extra_damage", 0.25f));
            Assert.False(store.KeyExists("bullet"));
        }
        Assert.Equal(1, folder.Warnings);

        store.Save("totalldoller", 5);

        Assert.True(store.WaitForWrites());
        // The save has replaced the file, so this copy is what remains of the old bytes and must
        // match them exactly.
        Assert.Equal(bytes, File.ReadAllBytes(store.DamagedCopyPath(0)));
        Assert.Equal(FileOf(Entry("totalldoller", "int", "5")), SaveFolder.Text(store));
        Assert.Equal(5, store.Load("totalldoller", 0));
        // The new file holds only what was saved since; the damaged file's bullet does not come
        // back.
        Assert.Equal(-1, store.Load("bullet", -1));
        Assert.Equal(1, folder.Warnings);
        Assert.Equal(0, folder.Errors);
        Assert.False(File.Exists(store.DamagedCopyPath(1)), damage);
    }

    [Fact]
    public void Earlier_kept_copies_of_damaged_files_are_never_overwritten()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        byte[] first = Encoding.UTF8.GetBytes("{\"bullet\":");
        byte[] second = Encoding.UTF8.GetBytes("]]");

        File.WriteAllBytes(store.FilePath, first);
        store.Save("bullet", 1);
        // Waiting here keeps the store's own write from landing on top of the damaged bytes put in
        // place next.
        Assert.True(store.WaitForWrites());
        File.WriteAllBytes(store.FilePath, second);
        // The store wrote the file itself a moment ago, so it must look at it again before saving
        // to notice that it has been changed from outside.
        store.Save("bullet", 2);
        Assert.True(store.WaitForWrites());

        Assert.Equal(first, File.ReadAllBytes(store.DamagedCopyPath(0)));
        Assert.Equal(second, File.ReadAllBytes(store.DamagedCopyPath(1)));
        Assert.Equal(2, store.Load("bullet", 0));
        // Each damaged file is reported once, in its own warning.
        Assert.Equal(2, folder.Warnings);
    }

    /// <summary>
    /// One file holding members that a reader must refuse and, from good_int on, members that their
    /// matching reader accepts. Refused are a wrong or missing type, a missing value, a value of
    /// another JSON kind, 2.5 or 3000000000 as an int (the largest is 2147483647) and 1e39 as a
    /// float (the largest is about 3.4e38).
    /// </summary>
    private const string MixedFile = """
        {
            "totalldoller" : { "__type" : "bool", "value" : true },
            "bullet" : 12,
            "carindex" : { "__type" : "int" },
            "player_level" : { "__type" : "float", "value" : 3 },
            "totallexp" : { "__type" : "int", "value" : "90" },
            "slots5" : { "__type" : "int", "value" : 2.5 },
            "slots3" : { "__type" : "int", "value" : 3000000000 },
            "extra_damage" : { "__type" : "int", "value" : 1 },
            "music_volume" : { "__type" : "float", "value" : 1e39 },
            "car_2_unlocked" : { "__type" : "bool", "value" : "true" },
            "car_3_unlocked" : { "__type" : "int", "value" : 1 },
            "main_slots" : { "__type" : "item", "value" : 5 },
            "slots2" : { "__type" : "string", "value" : "VASE" },
            "currentcarimg" : { "value" : "CAR2" },
            "good_int" : { "__type" : "int", "value" : 42 },
            "good_float" : { "__type" : "float", "value" : 0.35 },
            "good_bool" : { "__type" : "bool", "value" : true },
            "good_item" : { "__type" : "item", "value" : "CROWBAR" },
            "bare_item" : "ALPHA"
        }
        """;

    /// <summary>
    /// The stored type must match the reader, with no conversion: an int of 1 is not widened to a
    /// float or taken as true, and a float of 3 is not read as an int.
    /// </summary>
    [Theory]
    [InlineData("totalldoller", "int")]
    [InlineData("bullet", "int")]
    [InlineData("carindex", "int")]
    [InlineData("player_level", "int")]
    [InlineData("totallexp", "int")]
    [InlineData("slots5", "int")]
    [InlineData("slots3", "int")]
    [InlineData("extra_damage", "float")]
    [InlineData("music_volume", "float")]
    [InlineData("good_int", "float")]
    [InlineData("car_2_unlocked", "bool")]
    [InlineData("car_3_unlocked", "bool")]
    [InlineData("good_item", "bool")]
    [InlineData("main_slots", "item")]
    [InlineData("slots2", "item")]
    [InlineData("currentcarimg", "item")]
    [InlineData("good_bool", "item")]
    public void Member_of_another_type_yields_the_readers_default(string key, string reader)
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        SaveFolder.WriteText(store.FilePath, MixedFile);

        switch (reader)
        {
            case "int": Assert.Equal(-99, store.Load(key, -99)); break;
            case "float": Assert.Equal(-9.5f, store.Load(key, -9.5f)); break;
            // A bool has no spare value to use as a marker, so both defaults are tried; a reader
            // that returned a fixed or stored value would fail one of the two.
            case "bool":
                Assert.False(store.Load(key, false));
                Assert.True(store.Load(key, true));
                break;
            default: Assert.Equal("DEFAULT", store.LoadItem(key, "DEFAULT")); break;
        }
        // KeyExists asks about the name alone, so a member that no matching reader can use still
        // counts as present. The mismatch is not logged either.
        Assert.True(store.KeyExists(key));
        Assert.Empty(folder.Log.Captured);
    }

    [Fact]
    public void Well_typed_members_load_beside_members_of_another_type()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        SaveFolder.WriteText(store.FilePath, MixedFile);

        Assert.Equal(42, store.Load("good_int", 0));
        Assert.Equal(0.35f, store.Load("good_float", 0f));
        Assert.True(store.Load("good_bool", false));
        Assert.Equal("CROWBAR", store.LoadItem("good_item", "HAMMER"));
        // A bare string is accepted as an item, while the bare number 12 under bullet is refused
        // as an int.
        Assert.Equal("ALPHA", store.LoadItem("bare_item", "HAMMER"));

        // A save carries the odd members along instead of discarding them.
        store.Save("totalldoller", 10);
        Assert.Equal(10, store.Load("totalldoller", 0));
        // Still a bare number after the save, so it was copied as it stood and not wrapped in a
        // type and value.
        Assert.Equal(12, StoredMember(store, "bullet").GetInt32());
        Assert.Equal(42, store.Load("good_int", 0));
        Assert.Empty(folder.Log.Captured);
    }

    [Fact]
    public void A_name_given_twice_reads_its_last_value_and_a_save_keeps_one_member_in_the_first_place()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        // bullet is given as 1, then as 3 after carindex. The last value wins but the first place
        // is kept, so the save below yields player_level, bullet with 3, then carindex.
        SaveFolder.WriteText(store.FilePath, FileOf(Entry("bullet", "int", "1"), Entry("carindex", "int", "2"), Entry("bullet", "int", "3")));

        Assert.Equal(3, store.Load("bullet", 0));
        store.Save("player_level", 4);

        Assert.Equal(FileOf(Entry("player_level", "int", "4"), Entry("bullet", "int", "3"), Entry("carindex", "int", "2")),
            SaveFolder.Text(store));
    }

    [Fact]
    public void A_stray_temporary_file_is_never_read_and_the_next_save_replaces_it()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        // The stray file is well formed and holds other values, so reading it by mistake would
        // show: bullet would be 99 and carindex would exist.
        SaveFolder.WriteText(store.TempFilePath, FileOf(Entry("bullet", "int", "99"), Entry("carindex", "int", "4")));

        Assert.Equal(0, store.Load("bullet", 0));
        Assert.False(store.KeyExists("carindex"));

        store.Save("bullet", 5);

        Assert.Equal(FileOf(Entry("bullet", "int", "5")), SaveFolder.Text(store));
        Assert.False(File.Exists(store.TempFilePath));
        Assert.Empty(folder.Log.Captured);
    }

    [Fact]
    public void A_save_that_cannot_write_leaves_the_file_as_it_was_says_why_once_and_the_next_save_after_the_fault_writes_everything()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        store.Save("totalldoller", 25);
        // Bytes waits for the write, so the first save is on disk before the fault is set up.
        byte[] before = SaveFolder.Bytes(store);
        Assert.Null(store.Failure);
        // A folder where the temporary file belongs makes the write fail before the rename.
        Directory.CreateDirectory(store.TempFilePath);

        store.Save("totalldoller", 26);
        store.Save("bullet", 3);
        store.Save("bullet", 3);

        // Bytes also asserts that WaitForWrites returns true. True therefore means that no write
        // is pending, not that the last one succeeded; Failure tells that.
        Assert.Equal(before, SaveFolder.Bytes(store));
        Assert.NotNull(store.Failure);
        // Three saves ran into the fault, but it is logged once.
        Assert.Equal(1, folder.Errors);
        // The failed values stay the newest, so nothing is lost once the fault is gone.
        Assert.Equal(26, store.Load("totalldoller", 0));

        Directory.Delete(store.TempFilePath);
        store.Save("carindex", 2);

        // Saving carindex alone also brings out the two values that could not be written before,
        // latest save first.
        Assert.Equal(FileOf(Entry("carindex", "int", "2"), Entry("bullet", "int", "3"), Entry("totalldoller", "int", "26")), SaveFolder.Text(store));
        Assert.Null(store.Failure);
        Assert.Equal(1, folder.Errors);
    }

    [SkippableFact]
    public void A_save_file_that_cannot_be_read_is_not_overwritten_and_saving_is_reported_as_failing()
    {
        // Elsewhere the test is reported as skipped, not as passed.
        Skip.IfNot(File.Exists("/proc/self/mem"), "The unreadable file this needs is /proc/self/mem, which only Linux has.");
        using var folder = new SaveFolder();
        var store = folder.Store();
        // A regular file whose every read fails, even for root.
        File.CreateSymbolicLink(store.FilePath, "/proc/self/mem");

        Assert.Equal(3, store.Load("bullet", 3));
        store.Save("bullet", 4);
        store.Save("bullet", 5);

        Assert.True(store.WaitForWrites());
        // The default of 3 comes back, not the 5 just saved. This differs from a failed write,
        // after which the new values can still be loaded.
        Assert.Equal(3, store.Load("bullet", 3));
        Assert.Equal("the save file cannot be read", store.Failure);
        // Unreadable is not the same as damaged: nothing shows that the content is bad, so the
        // link stays where it is and no copy is kept aside.
        Assert.Equal("/proc/self/mem", new FileInfo(store.FilePath).LinkTarget);
        Assert.False(File.Exists(store.DamagedCopyPath(0)));
        // Two loads and two saves met the fault, yet they give one warning and one error.
        Assert.Equal(1, folder.Warnings);
        Assert.Equal(1, folder.Errors);
    }

    [Fact]
    public void A_byte_order_mark_is_read_past_and_not_written()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        // These three bytes are the UTF-8 byte order mark. They are not part of JSON, so the store
        // has to step over them before parsing or the file would count as damaged.
        File.WriteAllBytes(store.FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(FileOf(Entry("bullet", "int", "6")))]);

        Assert.Equal(6, store.Load("bullet", 0));
        store.Save("carindex", 2);

        Assert.Equal((byte)'{', SaveFolder.Bytes(store)[0]);
        Assert.Equal(6, store.Load("bullet", 0));
        Assert.False(File.Exists(store.DamagedCopyPath(0)));
    }

    [Fact]
    public void Numbers_use_a_point_whatever_the_device_language()
    {
        using var folder = new SaveFolder();
        var store = folder.Store();
        // The culture belongs to the running thread and could carry over into later tests, so it
        // is put back even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Guards the test itself: if this culture did not use a comma, the checks below would
            // pass without proving anything.
            Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);

            store.Save("extra_damage", 0.35f);
            store.Save("totalldoller", -1500);

            Assert.Equal(0.35f, store.Load("extra_damage", 0f));
            Assert.Equal(-1500, store.Load("totalldoller", 0));
            // Formatting by the current culture would give 0,35, which is not a JSON number.
            Assert.Equal(FileOf(Entry("totalldoller", "int", "-1500"), Entry("extra_damage", "float", "0.35")), SaveFolder.Text(store));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
