using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// A row with one text column per language, as the text and price tier tables have. The pick falls
/// back to English where the language's column is empty.
/// </summary>
public abstract class LanguageColumns : TableRow
{
    public string _value_korean = "";
    public string _value_english = "";
    public string _value_chinese = "";
    public string _value_chinese_Simple = "";
    public string _value_japanese = "";
    public string _value_french = "";
    public string _value_russian = "";
    public string _value_portuguese = "";
    public string _value_german = "";
    public string _value_spanish = "";
    public string _value_thai = "";
    public string _value_italian = "";
    public string _value_indonesian = "";
    public string _value_vietnamese = "";
    public string _value_turkish = "";
    public string _value_hindi = "";

    /// <summary>The column of the language; the English column when that one is empty.</summary>
    public string GetLanguageValue(SupportLanguage.Language language)
    {
        var v = Column(language);
        return string.IsNullOrEmpty(v) ? _value_english : v;
    }

    private string Column(SupportLanguage.Language language) => language switch
    {
        SupportLanguage.Language.English => _value_english,
        SupportLanguage.Language.French => _value_french,
        SupportLanguage.Language.German => _value_german,
        SupportLanguage.Language.Hindi => _value_hindi,
        SupportLanguage.Language.Indonesian => _value_indonesian,
        SupportLanguage.Language.Italian => _value_italian,
        SupportLanguage.Language.Portuguese => _value_portuguese,
        SupportLanguage.Language.Russian => _value_russian,
        SupportLanguage.Language.Spanish => _value_spanish,
        SupportLanguage.Language.Thai => _value_thai,
        SupportLanguage.Language.Turkish => _value_turkish,
        SupportLanguage.Language.Vietnamese => _value_vietnamese,
        SupportLanguage.Language.Korean => _value_korean,
        SupportLanguage.Language.Chinese => _value_chinese,
        SupportLanguage.Language.Chinese_Simple => _value_chinese_Simple,
        SupportLanguage.Language.Japanese => _value_japanese,
        _ => _value_english,
    };

    /// <summary>Reads every language column of the row into the record.</summary>
    public static void Read(LanguageColumns d, XmlElement row)
    {
        d._value_korean = UtilXml.GetAttrVal_S(row, "korean");
        d._value_english = UtilXml.GetAttrVal_S(row, "english");
        d._value_chinese = UtilXml.GetAttrVal_S(row, "chinese");
        d._value_chinese_Simple = UtilXml.GetAttrVal_S(row, "chinese_Simple");
        d._value_japanese = UtilXml.GetAttrVal_S(row, "japanese");
        d._value_french = UtilXml.GetAttrVal_S(row, "french");
        d._value_russian = UtilXml.GetAttrVal_S(row, "russian");
        d._value_portuguese = UtilXml.GetAttrVal_S(row, "portuguese");
        d._value_german = UtilXml.GetAttrVal_S(row, "german");
        d._value_spanish = UtilXml.GetAttrVal_S(row, "spanish");
        d._value_thai = UtilXml.GetAttrVal_S(row, "thai");
        d._value_italian = UtilXml.GetAttrVal_S(row, "italian");
        d._value_indonesian = UtilXml.GetAttrVal_S(row, "indonesian");
        d._value_vietnamese = UtilXml.GetAttrVal_S(row, "vietnamese");
        d._value_turkish = UtilXml.GetAttrVal_S(row, "turkish");
        d._value_hindi = UtilXml.GetAttrVal_S(row, "hindi");
    }
}

/// <summary>
/// A text table: one row per text id with a column per language. Texts resolve in the interface
/// language of the moment of the call, falling back to English where that column is empty.
/// </summary>
public abstract class LanguageTable : DesignTable<int, LanguageTable.Data>
{
    public sealed class Data : LanguageColumns
    {
        public int _id;

        /// <summary>The text in the current interface language.</summary>
        public string value => GetLanguageValue();

        public string GetLanguageValue() => GetLanguageValue(Option.GetLanguage());

        public string GetLanguageValue(int language) => GetLanguageValue((SupportLanguage.Language)language);
    }

    /// <summary>Raised after a text table's rows were (re)loaded, on the loading thread.</summary>
    public static event Action? Loaded;

    public override void CalcData()
    {
        base.CalcData();
        Loaded?.Invoke();
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id") };
        LanguageColumns.Read(d, row);
        return d;
    }

    /// <summary>The text in the current interface language; empty when the id has no row.</summary>
    public string GetString(int id) => GetData(id)?.GetLanguageValue() ?? "";

    /// <summary>The Korean column with no fall-back; empty when the id has no row.</summary>
    public string GetKorean(int id) => GetData(id)?._value_korean ?? "";
}

/// <summary>All game texts, loaded with the main tables.</summary>
public sealed class DesignLanguage : LanguageTable { }

/// <summary>The texts needed before login, loaded from the built-in common folder.</summary>
public sealed class DesignCommonLanguage : LanguageTable { }
