using System.Xml;
using Engine.Core;
using Engine.Hosts;

namespace Game.Tests.Tables;

/// <summary>A headless world with an empty table registry, English texts and captured log lines.</summary>
public sealed class TableWorld : IDisposable
{
    private readonly Action<LogLevel, string> _previousSink;

    public TableWorld(DateTime? utcNow = null)
    {
        Host = new HeadlessHost(utcNow);
        TableManager.ClearData();
        TablePreload.Forget();
        ResManager.ResetContentRoot();
        // No patch server here: the sample bundles are registered straight from their folders.
        DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
        Option.SetLanguage(SupportLanguage.Language.English);
        Log._isEnable = true;
        _previousSink = EngineLog.SetSink((level, line) => { lock (Lines) Lines.Add((level, line)); });
    }

    public HeadlessHost Host { get; }

    public List<(LogLevel level, string line)> Lines { get; } = new();

    public bool Logged(string text) { lock (Lines) return Lines.Any(l => l.line.Contains(text)); }

    public TableManager Registry => TableManager.Instance;

    /// <summary>Loads a table of class T from a document text.</summary>
    public T Load<T>(string xml) where T : TableBase => (T)TableLoader.LoadText(Registry, typeof(T), xml);

    /// <summary>Loads a table from rows written as attribute texts: Load&lt;T&gt;("id=\"1\"", "id=\"2\"").</summary>
    public T LoadRows<T>(params string[] rows) where T : TableBase => Load<T>(Doc(rows));

    public static string Doc(params string[] rows) =>
        "<Root>" + string.Concat(rows.Select(r => $"<Row {r} />")) + "</Root>";

    public static XmlElement Row(string attributes)
    {
        var doc = new XmlDocument();
        doc.LoadXml($"<Root><Row {attributes} /></Root>");
        return (XmlElement)doc.DocumentElement!.FirstChild!;
    }

    public void Dispose()
    {
        TableManager.ClearData();
        Host.Step();
        EngineLog.SetSink(_previousSink);
        ResManager.ResetContentRoot();
        Option.SetLanguage(SupportLanguage.Language.English);
        Host.Dispose();
    }
}

/// <summary>Game texts for tests of code that shows texts: a text table loaded with the given English texts.</summary>
public static class TestTexts
{
    /// <summary>Loads (or replaces) the game text table with these texts.</summary>
    public static void Use(params (int id, string english)[] texts) =>
        TableLoader.LoadText(TableManager.Instance, typeof(DesignLanguage),
            "<Root>" + string.Concat(texts.Select(t => $"<Row id=\"{t.id}\" english=\"{System.Security.SecurityElement.Escape(t.english)}\" />")) + "</Root>");
}
