/*
 * Pins down how CsvReader turns sheet text into cells, records and key-value objects, and how
 * MergerMesh replaces duplicate identifiers in content files. The CSV tests go from raw parsing
 * through header and cell conversion to whole sheets read from the test output folder. The merger
 * tests build a small content tree in a temporary folder, run Search on it and compare the files
 * afterwards. Most inputs are inline, so a failing case shows the rule it breaks.
 */
using System.Globalization;
using Tools.CsvTools;
using Tools.CsvTools.Tutorials;
using TunnelRun.Engine;
using TunnelRun.Tests;

namespace TunnelRun.Game.Tests;

public sealed class CsvReaderTests
{
    /// <summary>
    /// The sheets are read from beside the test assembly, so a new one must be copied to the output
    /// folder by the build.
    /// </summary>
    static string Sheet(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Core", "CsvSheets", name + ".csv"));

    /// <summary>
    /// Each case is text, separator and expected rows. A trailing separator adds no cell, while two
    /// in a row give an empty one. Inside quotes, a doubled quote and a backslash quote both yield
    /// one quote, and backslash-n becomes a line break; outside quotes it stays as two characters.
    /// Blank lines vanish, and spaces are kept. A closing quote ends its cell, so ab"cd"ef gives
    /// abcd and ef. An unclosed quote runs to the end of the text.
    /// </summary>
    public static readonly TheoryData<string, char, string[][]> Parses = new()
    {
        { "a,b,\n", ',', new[] { new[] { "a", "b" } } },
        { "a,,b", ',', new[] { new[] { "a", "", "b" } } },
        { "\"x,y\nz\",w", ',', new[] { new[] { "x,y\nz", "w" } } },
        { "\"say \"\"hi\"\"\"", ',', new[] { new[] { "say \"hi\"" } } },
        { "\"say \\\"hi\\\"\"", ',', new[] { new[] { "say \"hi\"" } } },
        { "\"a\\nb\",c\\nd", ',', new[] { new[] { "a\nb", "c\\nd" } } },
        { "a\r\nb\r\n\r\n\nc", ',', new[] { new[] { "a" }, new[] { "b" }, new[] { "c" } } },
        { " a , b ", ',', new[] { new[] { " a ", " b " } } },
        { "ab\"cd\"ef", ',', new[] { new[] { "abcd", "ef" } } },
        { "\"\",x", ',', new[] { new[] { "", "x" } } },
        { "a,\"bc\nd", ',', new[] { new[] { "a", "bc\nd" } } },
        { "a;b,c", ';', new[] { new[] { "a", "b,c" } } },
        { "", ',', Array.Empty<string[]>() },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void Parses_cells_by_the_character_rules(string text, char separator, string[][] expected)
        => Assert.Equal(expected, CsvReader.ParseCsv(text, separator));

    /// <summary>
    /// An underscore is dropped and raises the letter after it, except at the start: _a__b_ becomes
    /// aB. A digit has no upper case, so x1_2d becomes x12d.
    /// </summary>
    [Theory]
    [InlineData("item_id", "itemId")]
    [InlineData("maxhp", "maxhp")]
    [InlineData("max_hp_value", "maxHpValue")]
    [InlineData("_a__b_", "aB")]
    [InlineData("x1_2d", "x12d")]
    public void Header_keys_map_from_snake_case_to_camel_case(string key, string field)
        => Assert.Equal(field, CsvReader.ConvertSnakeCaseToCamelCase(key));

    /// <summary>
    /// The record most conversion tests fill. Its field names are the camelCase forms of the header
    /// keys, and its initial values show up wherever a cell is empty or missing.
    /// </summary>
    sealed class Item
    {
        public string itemId = "";
        /// <summary>
        /// Starts at 7 rather than 0 so that a field left alone can be told from one set to zero.
        /// </summary>
        public int count = 7;
        public int[] levels = Array.Empty<int>();
        public Kind kind = Kind.Rock;
        public float weight = 0f;
        public bool rare = false;
        public char grade = ' ';
    }

    enum Kind { Rock, Metal }

    /// <summary>
    /// The first three sheets have no data rows, so the header is checked even when there is
    /// nothing to convert. item_id and item__id both map to itemId, and the error quotes the second
    /// as written in the sheet. A field without a column is reported by its field name.
    /// </summary>
    [Theory]
    [InlineData("Item_id,count,levels,kind,weight,rare,grade\n", "Key is not valid: Item_id")]
    [InlineData("item_id,count,,levels,kind,weight,rare,grade\n", "Key is not valid: ")]
    [InlineData("item_id,item__id,count,levels,kind,weight,rare,grade\n", "Key is duplicate: item__id")]
    [InlineData("item_id,count,levels,kind,weight,rare\nshovel,1,,Rock,1,True", "Key is not exist: grade")]
    public void A_bad_header_ends_the_call_with_its_error(string text, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => CsvReader.Deserialize<Item>(text, ','));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_type_nothing_knows_is_an_error()
    {
        // Throws accepts exactly this exception type, unlike ThrowsAny used elsewhere here, which
        // also takes derived ones.
        var e = Assert.Throws<TypeLoadException>(() => CsvReader.GetType("No.Such.Record"));
        Assert.Equal("Type is null: No.Such.Record", e.Message);
        Assert.Equal(typeof(ShopItemExample), CsvReader.GetType("Tools.CsvTools.Tutorials.ShopItemExample"));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2, while 2.6
    /// simply rounds to 3. An empty cell leaves the initial 7.
    /// </summary>
    [Theory]
    [InlineData("count", "2.6", 3)]
    [InlineData("count", "2.5", 2)]
    [InlineData("count", "3.5", 4)]
    [InlineData("count", "-2.5", -2)]
    [InlineData("count", "42", 42)]
    [InlineData("count", "", 7)]
    public void Integer_cells_round_half_to_even(string column, string cell, int expected)
    {
        // The row has two cells for seven columns. A short row is accepted, and the fields past
        // its end keep their initial values.
        var item = CsvReader.Deserialize<Item>($"item_id,{column},levels,kind,weight,rare,grade\nx,{cell}", ',').Single();
        Assert.Equal(expected, item.count);
    }

    [Fact]
    public void Cells_convert_to_their_field_types_in_the_invariant_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German uses the comma as decimal sign and the point for grouping, so a conversion by the
        // current culture would not read 2.25 as two and a quarter. The finally block restores the
        // culture for whatever runs next on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The quotes keep the commas inside their cells. The list cell is then split at both
            // the tilde and the comma, so 1~2,3 gives three numbers.
            var item = CsvReader.Deserialize<Item>("item_id,count,levels,kind,weight,rare,grade\n\"pick, big\",1,\"1~2,3\",Metal,2.25,True,B", ',').Single();
            Assert.Equal("pick, big", item.itemId);
            Assert.Equal(new[] { 1, 2, 3 }, item.levels);
            Assert.Equal(Kind.Metal, item.kind);
            Assert.Equal(2.25f, item.weight);
            Assert.True(item.rare);
            Assert.Equal('B', item.grade);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Each row spoils one column and leaves the others valid. Enum names must match in case and
    /// cannot be given as numbers, a list fails on one bad element, a char cell takes a single
    /// character, and 99999999999 is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("x,1,,metal,1,True,a")]
    [InlineData("x,1,,Iron,1,True,a")]
    [InlineData("x,1,,1,1,True,a")]
    [InlineData("x,1,,Rock,abc,True,a")]
    [InlineData("x,1,1~x,Rock,1,True,a")]
    [InlineData("x,1,,Rock,1,yes,a")]
    [InlineData("x,1,,Rock,1,True,ab")]
    [InlineData("x,99999999999,,Rock,1,True,a")]
    public void A_cell_that_does_not_convert_ends_the_call(string row)
        => Assert.ThrowsAny<Exception>(() => CsvReader.Deserialize<Item>("item_id,count,levels,kind,weight,rare,grade\n" + row, ','));

    [Fact]
    public void Only_rows_with_a_first_cell_make_records()
    {
        // The row ",2" has an empty first cell and yields no record. Row b has empty cells up to
        // the end, which leave its fields at their initial values, as a short row does.
        var items = CsvReader.Deserialize<Item>("item_id,count,levels,kind,weight,rare,grade\na,1\n,2\nb,3,,,,,\n", ',');
        Assert.Equal(new[] { ("a", 1), ("b", 3) }, items.Select(i => (i.itemId, i.count)));
        Assert.Equal(Kind.Rock, items[1].kind);
    }

    // ---------------------------------------------------------------- the example sheets

    [Fact]
    public void The_language_sheet_keeps_quotes_separators_and_line_breaks()
    {
        var rows = CsvReader.Deserialize<LanguageDataExample>(Sheet("LanguageDataExample"), ',');
        Assert.Equal(new[] { "hello", "quote", "two_lines" }, rows.Select(r => r.key));
        Assert.Equal("Xin chào", rows[0].vietnamese);
        Assert.Equal("He said \"run\", then left", rows[1].english);
        Assert.Equal("Anh ấy nói \"chạy\"", rows[1].vietnamese);
        // Line breaks inside a cell come through unchanged: CR LF here, a lone LF in the next
        // cell. Normalising line ends in the reader would break this pair.
        Assert.Equal("First line\r\nsecond line", rows[2].english);
        Assert.Equal("Dòng 1\nDòng 2", rows[2].vietnamese);
    }

    [Fact]
    public void The_ranking_sheet_reads_numbers_and_tiers()
    {
        var rows = CsvReader.Deserialize<RankingData>(Sheet("RankingData"), ',');
        Assert.Equal(new[] { (1, "Alice", 9000L, RankTier.Gold), (2, "Bob", 8001L, RankTier.Silver), (3, "Carol", 0L, RankTier.Bronze), (4, "Dave", 7000L, RankTier.Bronze) },
            rows.Select(r => (r.rank, r.playerName, r.score, r.tier)));
    }

    [Fact]
    public void The_spawn_sheet_splits_list_cells()
    {
        var rows = CsvReader.Deserialize<SpawnEnemyExample>(Sheet("SpawnEnemyExample"), ',');
        Assert.Equal(new[] { "guard", "dog" }, rows[0].enemyIds);
        Assert.Equal(new[] { 0.5f, 1.5f }, rows[0].spawnTimes);
        // A cell without a list separator still becomes an array, of one element.
        Assert.Equal(new[] { "guard" }, rows[1].enemyIds);
        Assert.Equal(new[] { 3f }, rows[1].spawnTimes);
        Assert.Equal(2, rows[1].count);
    }

    [Fact]
    public void The_shop_sheet_fills_record_arrays_from_continuation_rows()
    {
        var groups = CsvReader.Deserialize<ShopGroupExample>(Sheet("ShopGroupExample"), ',');
        Assert.Equal(new[] { 1, 2, 3 }, groups.Select(g => g.groupId));
        Assert.Equal(new[] { ("shovel", 100, ShopCurrency.Coin), ("pickaxe", 250, ShopCurrency.Coin), ("drill", 3, ShopCurrency.Gem) },
            groups[0].items.Select(i => (i.itemId, i.price, i.currency)));
        // A group without items gets an empty array, not null, so callers can loop over it.
        Assert.Empty(groups[1].items);
        Assert.Equal(new[] { "lamp", "torch" }, groups[2].items.Select(i => i.itemId));

        // The steps behind it: rows per record, elements on them, and where the element's columns start.
        var rows = CsvReader.ParseCsv(Sheet("ShopGroupExample"), ',');
        // Row 0 is the header, and records start at rows 1, 4 and 5. Each count is the number of
        // rows a record covers, itself included: 1 + 3 = 4, 4 + 1 = 5, and 5 + 3 = 8 is the end.
        Assert.Equal(new[] { 3, 1, 3 }, new[] { 1, 4, 5 }.Select(r => CsvReader.CountNumberRowElement(rows, r)));
        // Maps each field name to its column index, the form the two helpers below expect.
        var table = rows[0].Select((k, i) => (CsvReader.ConvertSnakeCaseToCamelCase(k), i)).ToDictionary(p => p.Item1, p => p.i);
        // The pairs are a first row and an end row that is not included. The last record covers
        // three rows but holds two items, so rows covered and elements found are counted
        // separately.
        Assert.Equal(new[] { 3, 0, 2 }, new[] { (1, 4), (4, 5), (5, 8) }.Select(p => CsvReader.CountNumberElement(p.Item1, p.Item2, rows, table, typeof(ShopItemExample))));
        Assert.Equal(2, CsvReader.GetObjectIndex(table, typeof(ShopItemExample)));
    }

    [Fact]
    public void The_key_value_sheet_matches_keys_with_trailing_blanks()
    {
        var misses = new List<string>();
        // Collects just the log messages that report a missing key. LogReceived outlives the test,
        // so the handler is removed in the finally block.
        Action<LogType, string> onLog = (_, m) => { if (m.StartsWith("Miss ")) misses.Add(m); };
        Debug.LogReceived += onLog;
        try
        {
            // The two numbers are the column indexes of the key and of the value.
            var c = CsvReader.DeserializeIdValue<ConstData>(Sheet("ConstData"), 0, 1);
            Assert.Equal(120, c.maxEnergy);
            Assert.Equal(5_000_000_000L, c.startMoney);
            Assert.Equal(3.5f, c.walkSpeed);
            Assert.True(c.showTutorial);
            Assert.Equal("Welcome, prisoner!", c.welcomeText);
            Assert.Equal(new[] { 1, 2, 3 }, c.starterTools);
            Assert.Empty(misses);
            // walkSpeed has a key but no value cell and is reported like the absent welcomeText;
            // neither stops the call, and the field keeps 0.
            var partial = CsvReader.DeserializeIdValue<ConstData>("key,value\nmaxEnergy,5\nwalkSpeed\n", 0, 1);
            Assert.Equal(5, partial.maxEnergy);
            Assert.Equal(0f, partial.walkSpeed);
            Assert.Contains("Miss walkSpeed", misses);
            Assert.Contains("Miss welcomeText", misses);
        }
        finally { Debug.LogReceived -= onLog; }
    }

    /// <summary>
    /// A key is compared without its trailing blank, so "maxEnergy " repeats maxEnergy. A null
    /// message selects the second path, which makes two calls on one sheet.
    /// </summary>
    [Theory]
    [InlineData("key,value\nmaxEnergy,1\nmaxEnergy ,2\n", "Key is duplicate: maxEnergy")]
    [InlineData("key,value,note\nmaxEnergy,1\n,x,y\n", null)]
    public void Key_value_sheet_errors(string text, string? message)
    {
        if (message is null)
        {
            // With column 0 as key, the row whose key is empty is passed over. With column 2 as
            // key, the row maxEnergy,1 has no such cell and the call throws.
            Assert.Equal(1, CsvReader.DeserializeIdValue<ConstData>(text, 0, 1).maxEnergy);
            Assert.ThrowsAny<Exception>(() => CsvReader.DeserializeIdValue<ConstData>(text, 2, 1));
            return;
        }
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => CsvReader.DeserializeIdValue<ConstData>(text, 0, 1)).Message);
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each gets its own temporary folder, removed by
/// Dispose. Content lies one level below that folder, which leaves room for a file outside it.
/// </summary>
public sealed class MergerMeshTests : IDisposable
{
    readonly TempFolder _root = new("merge");
    string _dir => _root.Path;
    string Content => Path.Combine(_dir, "content");
    string At(string rel) => Path.Combine(Content, rel);
    void Write(string rel, string text) { Directory.CreateDirectory(Path.GetDirectoryName(At(rel))!); File.WriteAllText(At(rel), text); }
    public void Dispose() => _root.Dispose();

    [Fact]
    public void Duplicates_inside_the_content_folder_are_dropped_and_every_listed_file_points_at_the_kept_identifier()
    {
        using var host = new TunnelRun.Engine.HeadlessHost();
        Write("Scenes/cell.json", "{\"mesh\":\"dup-1\",\"other\":\"dup-2\"}");
        Write("Prefabs/beds/bed.json", "{\"mesh\":\"dup-2\"}");
        Write("Prefabs/dup-1.json", "{}");
        Write("Configuration/table.json", "{\"keep\":\"same\"}");
        Write("Langs/en.json", "{\"mesh\":\"dup-1\"}");                 // not one of the three folders
        File.WriteAllText(Path.Combine(_dir, "outside.json"), "{\"mesh\":\"dup-1\"}");
        // Taken before the search, so that the comparison at the end can tell a rewritten file
        // from an untouched one even when the text is equal.
        var stamp = File.GetLastWriteTimeUtc(At("Configuration/table.json"));

        var merger = new TunnelRun.Engine.GameObject("Merger").AddComponent<MergerMesh>();
        merger.mainGuide = "main";
        // Key is a file to delete, relative to the content folder, and Value is the identifier to
        // replace with mainGuide. The empty pair must have no effect on files or text.
        merger.replaceID = new List<ReplaceData>
        {
            new() { Key = "Prefabs/dup-1.json", Value = "dup-1" },
            new() { Key = "../outside.json", Value = "dup-2" },             // refused: outside the content folder
            new() { Key = "", Value = "" },
        };
        merger.Search(Content);

        Assert.False(File.Exists(At("Prefabs/dup-1.json")));
        Assert.True(File.Exists(Path.Combine(_dir, "outside.json")));
        // dup-2 is replaced too, although the file listed with it was refused: replacing an
        // identifier does not depend on deleting its file.
        Assert.Equal("{\"mesh\":\"main\",\"other\":\"main\"}", File.ReadAllText(At("Scenes/cell.json")));
        Assert.Equal("{\"mesh\":\"main\"}", File.ReadAllText(At("Prefabs/beds/bed.json")));
        Assert.Equal("{\"mesh\":\"dup-1\"}", File.ReadAllText(At("Langs/en.json")));
        Assert.Equal("{\"mesh\":\"dup-1\"}", File.ReadAllText(Path.Combine(_dir, "outside.json")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(At("Configuration/table.json")));   // nothing to change: not rewritten
    }

    [Fact]
    public void The_map_form_and_a_missing_content_folder_change_nothing()
    {
        using var host = new TunnelRun.Engine.HeadlessHost();
        var merger = new TunnelRun.Engine.GameObject("Merger").AddComponent<MergerMesh>();
        merger.replaceID.Add(new ReplaceData { Key = "Prefabs/x.json", Value = "x" });
        merger.Search(new Dictionary<string, string> { ["x"] = "y" });
        merger.Search(Path.Combine(_dir, "nothing-here"));
        // The folder is still empty, so Search did not create the missing path either.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }
}
