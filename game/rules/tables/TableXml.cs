using System.Xml;

namespace Game.Rules.Tables;

/// <summary>Parses table and configuration documents. No DTDs and no external entities: these
/// texts come from content bundles and downloads, so the parser must not fetch or expand anything.</summary>
public static class TableXml
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The parsed document; a text that is not well-formed XML fails with <paramref name="what"/> named.</summary>
    public static XmlDocument Parse(string text, string what)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var sr = new StringReader(text);
            using var reader = XmlReader.Create(sr, Settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new TableDataException(null, $"{what} is not well-formed XML: {e.Message}", e);
        }
        return doc;
    }
}

/// <summary>A table whose rows carry a name text, so that descriptions can name a row by its id.</summary>
public interface INameTextTable
{
    /// <summary>The text id of the row's name; false when the id has no row.</summary>
    bool TryGetNameTextId(int id, out int textId);
}
