using System.Xml;


/// <summary>
/// A text table: one row per text id with a column per language. Texts resolve in the interface
/// language of the moment of the call, falling back to English where that column is empty.
/// </summary>
public abstract class LanguageTable : DesignTable<int, LanguageTable.Data>
{
    public sealed class Data
    {
        public int _id;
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

        /// <summary>The text in the current interface language.</summary>
        public string value => GetLanguageValue();

        public string GetLanguageValue() => GetLanguageValue(Option.GetLanguage());

        public string GetLanguageValue(int language) => GetLanguageValue((SupportLanguage.Language)language);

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
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _value_korean = Text(row, "korean"),
        _value_english = Text(row, "english"),
        _value_chinese = Text(row, "chinese"),
        _value_chinese_Simple = Text(row, "chinese_Simple"),
        _value_japanese = Text(row, "japanese"),
        _value_french = Text(row, "french"),
        _value_russian = Text(row, "russian"),
        _value_portuguese = Text(row, "portuguese"),
        _value_german = Text(row, "german"),
        _value_spanish = Text(row, "spanish"),
        _value_thai = Text(row, "thai"),
        _value_italian = Text(row, "italian"),
        _value_indonesian = Text(row, "indonesian"),
        _value_vietnamese = Text(row, "vietnamese"),
        _value_turkish = Text(row, "turkish"),
        _value_hindi = Text(row, "hindi"),
    };

    /// <summary>The text in the current interface language; empty when the id has no row.</summary>
    public string GetString(int id) => GetData(id)?.GetLanguageValue() ?? "";

    /// <summary>The Korean column with no fall-back; empty when the id has no row.</summary>
    public string GetKorean(int id) => GetData(id)?._value_korean ?? "";
}

/// <summary>All game texts, loaded with the main tables.</summary>
public sealed class DesignLanguage : LanguageTable { }

/// <summary>The texts needed before login, loaded from the built-in common folder.</summary>
public sealed class DesignCommonLanguage : LanguageTable { }
