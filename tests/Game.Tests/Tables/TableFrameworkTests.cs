/*
 * Tests the shared table code with three tiny tables of its own in place of the game's. Loading
 * turns each Row element into a Data object through ReadRow, files it under KeyOf, treats a
 * repeated key as Duplicates says, and puts the finished table in the registry, where
 * TableManager.Get finds it. The cases go from single cells through lists and keys to whole
 * documents. A load that fails throws TableDataException with the table's name and, for a bad
 * cell, the row counted from 1.
 */
using System.Xml;
using Engine.Core;

namespace Game.Tests.Tables;

public class TableFrameworkTests
{
    /// <summary>A table with one column of every kind the readers know.</summary>
    public sealed class DesignProbe : DesignTable<int, DesignProbe.Data>
    {
        public sealed class Data
        {
            public int _id;
            public long _big;
            public float _rate;
            public decimal _exact;
            public string _name = "";
            /// <summary>
            /// Null stands for an absent column here, while _costs is then an empty list, so code
            /// that reads the two needs different checks.
            /// </summary>
            public List<string>? _tags;
            public DateTime _start;
            public DateHour? _open;
            public Color _color;
            public List<int> _costs = new();
            public DesignItem.Data.UseFunctionType _use;
            /// <summary>
            /// Made together with the row and filled in place by the helpers in ReadRow, so the
            /// list and the sprite exist even when their columns are absent.
            /// </summary>
            public readonly List<ContentsFunctionData> _bonus = new();
            public readonly SpriteData _sprite = new();
        }

        public static readonly DateTime DefaultStart = new(2000, 1, 1);

        protected override DuplicateKeys Duplicates => DuplicateKeys.Logged;
        protected override int KeyOf(Data row) => row._id;

        /// <summary>
        /// The names passed to the readers are the one place where this table states its columns. A
        /// new column must be read here, or rows that carry it are refused as unknown.
        /// </summary>
        protected override Data ReadRow(XmlElement row)
        {
            var d = new Data
            {
                _id = Int(row, "id"),
                _big = Long(row, "big"),
                _rate = Float(row, "rate"),
                _exact = Decimal(row, "exact"),
                _name = Text(row, "name"),
                _tags = Split(row, "tags"),
                _start = Date(row, "start", DefaultStart),
                _open = Hour(row, "open", null),
                _color = GetColor(row, "color"),
                _costs = GetSplitList<int>(row, "costs"),
                _use = Enum<DesignItem.Data.UseFunctionType>(row, "use"),
            };
            // Joins three lists by position: types 41,42 with conditions 3,0 and values 10,-2.5
            // become two entries in _bonus.
            GetSplitList(row, "bonusType", "bonusCondition", "bonusValue", d._bonus);
            LoadData(d._sprite, row, "folder", "atlas", "image");
            return d;
        }
    }

    public sealed class DesignStrict : DesignTable<int, DesignStrict.Data>
    {
        public sealed class Data { public int _id; }
        protected override DuplicateKeys Duplicates => DuplicateKeys.Invalid;
        protected override int KeyOf(Data row) => row._id;
        protected override Data ReadRow(XmlElement row) => new() { _id = Int(row, "id") };
    }

    /// <summary>
    /// Leaves Duplicates alone and so shows how the base class itself treats a repeated key: both
    /// rows stay and nothing is logged.
    /// </summary>
    public sealed class DesignQuiet : DesignTable<int, DesignQuiet.Data>
    {
        public sealed class Data { public int _id; public string _name = ""; }
        protected override int KeyOf(Data row) => row._id;
        protected override Data ReadRow(XmlElement row) => new() { _id = Int(row, "id"), _name = Text(row, "name") };
    }

    /// <summary>
    /// The empty string makes a row without attributes, whose id reads as 0, hence GetData(0).
    /// Number defaults differ by reader: Int and Long give 0, Float and Decimal give 1, so a rate
    /// of 0 has to be written out in the row.
    /// </summary>
    [Fact]
    public void A_row_that_leaves_out_every_column_reads_the_defaults()
    {
        using var w = new TableWorld();
        var row = w.LoadRows<DesignProbe>("").GetData(0)!;
        Assert.Equal(0L, row._big);
        Assert.Equal(1f, row._rate);
        Assert.Equal(1m, row._exact);
        Assert.Equal("", row._name);
        Assert.Null(row._tags);
        Assert.Equal(DesignProbe.DefaultStart, row._start);
        Assert.Null(row._open);
        Assert.Equal(Color.White, row._color);
        Assert.Empty(row._costs);
        Assert.Empty(row._bonus);
        Assert.False(row._sprite.IsActive);
    }

    [Fact]
    public void Present_columns_are_read_in_the_invariant_culture()
    {
        using var w = new TableWorld();
        var row = w.LoadRows<DesignProbe>(
            "id=\"7\" big=\"9000000000\" rate=\"1.5\" exact=\"1.1\" name=\"Hero\" tags=\"a,,b, c\" start=\"2024-03-01 09:30\" open=\"07:05\" " +
            "color=\"255,0,0\" costs=\"1.5,2.5,7\" bonusType=\"41,42\" bonusCondition=\"3,0\" bonusValue=\"10,-2.5\" folder=\"F\" atlas=\"A\" image=\"I\"").GetData(7)!;
        // 9000000000 is above the int limit of 2147483647, so this column needs the Long reader.
        Assert.Equal(9000000000L, row._big);
        Assert.Equal(1.5f, row._rate);
        Assert.Equal(1.1m, row._exact);
        // The empty entry between the commas is dropped, but the blank in front of c stays: text
        // lists are not trimmed.
        Assert.Equal(["a", "b", " c"], row._tags!);
        Assert.Equal(new DateTime(2024, 3, 1, 9, 30, 0), row._start);
        Assert.Equal("07:05", row._open!.ToString());
        // Colour parts are written as 0 to 255 and stored as 0 to 1, so 255 becomes 1.
        Assert.Equal(new Color(1, 0, 0), row._color);
        Assert.Equal([2, 2, 7], row._costs); // ties go to the even neighbour
        Assert.Equal(2, row._bonus.Count);
        // _valuePlus has no column in this table and stays 0.
        Assert.Equal((42, 0, -2.5f, 0f), (row._bonus[1]._designId, row._bonus[1]._condition, row._bonus[1]._value, row._bonus[1]._valuePlus));
        Assert.True(row._sprite.IsActive);
    }

    [Fact]
    public void Columns_are_read_by_name_whatever_their_place_in_each_row()
    {
        using var w = new TableWorld();
        // Columns are looked for where the row before held them: rows that move, drop or add
        // columns must still read each one by its name.
        var t = w.LoadRows<DesignProbe>(
            "id=\"1\" name=\"A\" rate=\"2\" costs=\"1,2\"",
            "rate=\"3\" id=\"2\" costs=\" 4 ,-5\" name=\"B\"",
            "id=\"3\" costs=\"2147483647\"",
            "name=\"D\" big=\"-9000000000\" id=\"4\"",
            "id=\"5\" name=\"E\" rate=\"2\" costs=\"1,2\"");
        // An absent cell must give the default and not the value of the row before: row 3 has
        // neither name nor rate and reads an empty name and 1, although row 2 held B and 3.
        Assert.Equal([("A", 2f), ("B", 3f), ("", 1f), ("D", 1f), ("E", 2f)], t.DataList.Select(r => (r._name, r._rate)));
        Assert.Equal([1, 2], t.GetData(1)!._costs);
        // Number lists ignore blanks around an entry, unlike text lists.
        Assert.Equal([4, -5], t.GetData(2)!._costs);
        Assert.Equal([int.MaxValue], t.GetData(3)!._costs);
        Assert.Equal(-9000000000L, t.GetData(4)!._big);
        // 2147483647 above is the largest int and loads; one more fails the load at its own row
        // instead of wrapping round to a negative cost.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignProbe>("id=\"1\" costs=\"1\"", "id=\"2\" costs=\"2147483648\""));
        Assert.Equal(2, e.Row);
        Assert.Contains("costs", e.Message);
        // A misspelt column where the rows before held a known one is still found, at its own row.
        var unknown = Assert.Throws<TableDataException>(() =>
            w.LoadRows<DesignProbe>("id=\"1\" name=\"A\"", "id=\"2\" name=\"B\"", "id=\"3\" nmae=\"C\"", "id=\"4\" nmae=\"D\""));
        Assert.Equal(3, unknown.Row);
        Assert.Contains("nmae", unknown.Message);
    }

    /// <summary>
    /// A cell that is present but empty is an error and does not ask for the default: rate=""
    /// fails, while a missing rate reads 1. Long takes no fraction, not even .0, and Decimal no
    /// exponent. A colour needs three parts within 0 to 255. Lists that pair must be equally long,
    /// and bonusValue cannot be left out once bonusType is there.
    /// </summary>
    [Theory]
    [InlineData("id=\"1\" big=\"12.0\"", "big")]
    [InlineData("id=\"1\" rate=\"\"", "rate")]
    [InlineData("id=\"1\" exact=\"1e3\"", "exact")]
    [InlineData("id=\"x\"", "id")]
    [InlineData("id=\"1\" costs=\"1,two\"", "costs")]
    [InlineData("id=\"1\" color=\"255,0\"", "color")]
    [InlineData("id=\"1\" color=\"255,0,300\"", "color")]
    [InlineData("id=\"1\" bonusType=\"41,42\" bonusCondition=\"3\" bonusValue=\"1,2\"", "bonusCondition")]
    [InlineData("id=\"1\" bonusType=\"41,42\" bonusCondition=\"3,4\"", "bonusValue")]
    [InlineData("id=\"1\" use=\"9\"", "use")] // a number no kind has
    [InlineData("id=\"1\" use=\"-1\"", "use")]
    [InlineData("id=\"1\" nmae=\"Archer\"", "nmae")] // a column the table does not know
    public void A_malformed_cell_fails_the_load_naming_table_row_and_column(string badRow, string column)
    {
        using var w = new TableWorld();
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignProbe>("id=\"0\"", badRow));
        Assert.Equal("DesignProbe", e.Table);
        Assert.Equal(2, e.Row);
        Assert.Contains(column, e.Message);
        Assert.Contains("table DesignProbe", e.Message);
        Assert.Contains("row 2", e.Message);
        // The good first row does not count: a table that fails part way is not registered at all,
        // so no caller gets half of it.
        Assert.Null(w.Registry.GetData<DesignProbe>());
    }

    [Fact]
    public void Split_lists_drop_empty_entries_and_tell_missing_from_empty()
    {
        var e = TableWorld.Row("a=\"4,,5,\" empty=\"\"");
        var texts = new List<string>();
        TableBase.GetSplitList(e, "a", texts);
        Assert.Equal(["4", "5"], texts);
        var decimals = new List<decimal>();
        TableBase.GetSplitList(e, "missing", decimals);
        Assert.Empty(decimals);
        Assert.Equal([4f, 5f], TableBase.GetSplitList<float>(e, "a"));
        Assert.Empty(TableBase.GetSplitList<int>(e, "empty"));
        // DateTime compiles as a type argument, but this form converts numbers only and returns an
        // empty list without an error. Dates go through the overload that takes a default.
        Assert.Empty(TableBase.GetSplitList<DateTime>(e, "a")); // not a number kind
        Assert.Equal([(short)4, (short)5], TableBase.GetSplitList<short>(e, "a"));
    }

    /// <summary>
    /// An entry that misses the exact format is replaced by the default at its own position, so the
    /// list keeps its length: 2024-3-1 9:30 and 7:05 lack the leading zeros.
    /// </summary>
    [Fact]
    public void Date_and_hour_lists_fall_back_to_their_default()
    {
        var def = new DateTime(2001, 2, 3);
        Assert.Equal([def], TableBase.GetSplitList("", def));
        Assert.Equal([new DateTime(2024, 3, 1, 9, 30, 0), def], TableBase.GetSplitList("2024-03-01 09:30,2024-3-1 9:30", def));
        var hour = new DateHour(new DateTime(1, 1, 1, 6, 0, 0));
        Assert.Equal(["06:00"], TableBase.GetSplitList("", hour).Select(h => h.ToString()));
        Assert.Equal(["10:15", "06:00"], TableBase.GetSplitList("10:15,7:05", hour).Select(h => h.ToString()));
        var row = TableWorld.Row("empty=\"\"");
        // Read from a row, a missing column gives one default while an empty one gives no entries.
        // The overload that takes the text itself gives the default for empty text.
        Assert.Equal([def], TableBase.GetSplitList(row, "missing", def));
        Assert.Empty(TableBase.GetSplitList(row, "empty", def));
        Assert.Single(TableBase.GetSplitList(row, "missing", hour));
    }

    [Fact]
    public void Repeated_keys_keep_both_rows_but_index_the_first()
    {
        using var w = new TableWorld();
        var quiet = w.LoadRows<DesignQuiet>("id=\"1\" name=\"first\"", "id=\"1\" name=\"second\"");
        // Count covers the rows and GetData the index, so a walk over the rows meets the second
        // one while a lookup by id does not.
        Assert.Equal(2, quiet.Count);
        Assert.Equal("first", quiet.GetData(1)!._name);
        Assert.False(w.Logged("duplicate id"));

        w.LoadRows<DesignProbe>("id=\"3\"", "id=\"3\"");
        Assert.True(w.Logged("DesignProbe - CalcData duplicate id: 3"));

        // The error points at row 3, where the key comes back, and not at row 1, which held it
        // first.
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignStrict>("id=\"1\"", "id=\"2\"", "id=\"1\""));
        Assert.Equal((3, "id"), (e.Row, e.Column));
    }

    [Fact]
    public void An_empty_root_loads_an_empty_table_and_a_broken_document_fails_with_its_table()
    {
        using var w = new TableWorld();
        var t = w.Load<DesignQuiet>("<Root></Root>");
        Assert.Equal(0, t.Count);
        Assert.Null(t.GetData(0));
        Assert.Same(t, TableManager.Get<DesignQuiet>());

        var noRoot = Assert.Throws<TableDataException>(() => w.Load<DesignQuiet>("<Table><Row id=\"1\"/></Table>"));
        Assert.Contains("DesignQuiet", noRoot.Message);
        // A default namespace is part of an element's name, so this Root is a different element
        // and the rows below it are not read.
        var otherRoot = Assert.Throws<TableDataException>(() => w.Load<DesignQuiet>("<Root xmlns=\"urn:other\"><Row id=\"1\"/></Root>"));
        Assert.Contains("no Root element", otherRoot.Message);
        var broken = Assert.Throws<TableDataException>(() => w.Load<DesignQuiet>("<Root><Row id=\"1\"></Root>"));
        Assert.Contains("DesignQuiet", broken.Message);
        // The first load had registered a table, yet none is left now: a failed reload does not
        // fall back to the earlier rows.
        Assert.Null(TableManager.Get<DesignQuiet>());
    }

    [Fact]
    public void Comments_between_rows_are_not_rows_and_entities_are_refused()
    {
        using var w = new TableWorld();
        Assert.Equal(1, w.Load<DesignQuiet>("<Root><!-- heroes --><Row id=\"1\"/></Root>").Count);
        // The name cell uses an entity declared in a DOCTYPE; the load fails instead of expanding
        // it.
        Assert.Throws<TableDataException>(() =>
            w.Load<DesignQuiet>("<!DOCTYPE Root [<!ENTITY x \"boom\">]><Root><Row id=\"1\" name=\"&x;\"/></Root>"));
    }

    [Fact]
    public void Reloading_replaces_the_table_and_keeps_one_entry_per_class()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignQuiet>("id=\"1\"");
        w.LoadRows<DesignProbe>("id=\"1\"");
        var second = w.LoadRows<DesignQuiet>("id=\"2\"");
        w.Host.Step();
        Assert.Same(second, TableManager.Get<DesignQuiet>());
        // The second load starts from nothing and does not merge, so id 1 is gone.
        Assert.Null(second.GetData(1));
        // DesignQuiet was loaded first but now stands behind DesignProbe: its reload takes the old
        // entry out and adds the new one at the end.
        Assert.Equal(["DesignProbe", "DesignQuiet"], w.Registry.Tables.Select(t => t.TableName));
        Assert.Empty(w.Registry.Owner.Children); // tables are plain objects of the set, not scene objects
    }
}
