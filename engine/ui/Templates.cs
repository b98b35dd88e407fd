/*
 * Turns indented text layouts into trees of scene objects. Templates finds a file through
 * UIContent and hands its lines to the nested Parser, which resolves component types, converts
 * values and checks references, so a broken layout fails at load and not when built. The resulting
 * Node tree is cached inside a Template. Template.Instantiate then walks that tree as often as
 * asked, first creating objects and components, then assigning settings, then activating the root.
 * Component types that need RegisterComponent must be registered before a template naming them is
 * parsed, since the type is fixed at that point.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>A layout template that could not be read: says which file and line.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, int line, string message)
        : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
    }

    public string File { get; }
    /// <summary>
    /// Counted from 1. For a failed reference or a setter that throws, it is the line that holds
    /// the setting.
    /// </summary>
    public int Line { get; }
}

/// <summary>
/// Layout templates by folder and name ("Popup/", "Prefab_Popup_Tower" reads
/// content/Resources/Popup/Prefab_Popup_Tower.layout): a tree of named objects with their
/// transforms, components and settings, checked when loaded and built any number of times.
/// The format is described in content/Resources/README-templates.md.
/// </summary>
public static class Templates
{
    public const string Extension = ".layout";
    /// <summary>
    /// Keyed by UIAtlas.Key, which trims the slash, so the folders "Popup" and "Popup/" share one
    /// entry. Only successful parses are stored.
    /// </summary>
    private static readonly Dictionary<string, Template> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Looked up before the scanned classes, so an entry here overrides a class of the same name
    /// and settles a name that two classes share.
    /// </summary>
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);

    /// <summary>Makes a component type known by a name (else any component class of that name is found).</summary>
    public static void RegisterComponent(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        // Registering a name again replaces its type, but templates already parsed keep the type
        // they resolved earlier.
        Registered[name] = type;
    }

    /// <summary>The template, or null when no source has the file; a broken file throws <see cref="TemplateException"/>.</summary>
    public static Template? Find(string folder, string name)
    {
        var key = UIAtlas.Key(folder, name);
        if (Cache.TryGetValue(key, out var t)) return t;
        var path = UIContent.Find(folder, name + Extension);
        // A miss is not remembered, so a file that appears later is found by the next call. A
        // broken file throws from Parse before it is cached and is read again next time.
        if (path == null) return null;
        // Passing the name makes the template carry the name it was asked for; the root object's
        // own name stays available as RootName.
        t = Parse(File.ReadAllText(path), path, name);
        Cache[key] = t;
        return t;
    }

    /// <summary>The template; throws when it is missing or broken.</summary>
    public static Template Load(string folder, string name) =>
        Find(folder, name) ?? throw new FileNotFoundException($"no layout template '{UIAtlas.Key(folder, name)}' under {UIContent.Root}");

    /// <summary>Loads and builds a template under a parent; the copy may be renamed.</summary>
    public static SceneObject Instantiate(string folder, string name, SceneObject? parent, string? newName = null) =>
        Load(folder, name).Instantiate(parent, newName);

    /// <summary>
    /// Makes the next Find read the files again. Templates and instances already handed out keep
    /// working, and component registrations stay.
    /// </summary>
    public static void ClearCache() => Cache.Clear();

    /// <summary>Reads a template from text; <paramref name="file"/> names it in errors.</summary>
    public static Template Parse(string text, string file, string? name = null)
    {
        var parser = new Parser(file);
        // Windows line ends are normalised first. Blank lines are kept in the array so that index
        // plus one is the line number in the file.
        var root = parser.Run(text.Replace("\r\n", "\n").Split('\n'));
        return new Template(name ?? root.Name, file, root);
    }

    /// <summary>
    /// Tries registered names, then the index of component classes. Null means the name is unknown
    /// or shared by several classes, and the parser reports both as an unknown component.
    /// </summary>
    internal static Type? ResolveType(string name)
    {
        if (Registered.TryGetValue(name, out var t)) return t;
        // The lock also covers Indexed and _assembliesSeen, which change together with ByName.
        lock (ByName)
        {
            // Indexed once per assembly: scanning every type of every assembly for each new name
            // was most of the first layout's cost at start.
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // Assemblies load lazily, so a changed count means there may be new ones to index.
            // Index itself passes over those it has already seen.
            if (assemblies.Length != _assembliesSeen)
            {
                _assembliesSeen = assemblies.Length;
                foreach (var asm in assemblies) Index(asm);
            }
            return ByName.GetValueOrDefault(name);
        }
    }

    // Component classes by name; null where two classes share a name.
    private static readonly Dictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Indexed = new();
    private static int _assembliesSeen;

    private static void Index(Assembly asm)
    {
        // Add returns false for an assembly seen before, so each is scanned once, even when the
        // scan finds no components.
        if (asm.IsDynamic || !Indexed.Add(asm)) return;
        // Only the engine and what builds on it can hold components.
        var engine = typeof(Component).Assembly;
        // GetReferencedAssemblies lists direct references only, which is enough: a class deriving
        // from Component needs the engine's metadata. Skipping the rest avoids loading all their
        // types.
        if (asm != engine && !asm.GetReferencedAssemblies().Any(r => AssemblyName.ReferenceMatchesDefinition(r, engine.GetName()))) return;
        Type[] types;
        // If some types cannot load, the exception still carries the ones that did, with null in
        // place of the others; the catch keeps the loaded ones.
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var x in types)
        {
            // A layout names a class and nothing more, so only concrete components with a public
            // parameterless constructor qualify.
            if (x.IsAbstract || !typeof(Component).IsAssignableFrom(x) || x.GetConstructor(Type.EmptyTypes) == null) continue;
            // A second class of the same name turns the entry to null. A third finds that null,
            // which also differs from it, so the name stays ambiguous whatever the scan order.
            ByName[x.Name] = ByName.TryGetValue(x.Name, out var hit) && hit != x ? null : x;
        }
    }

    /// <summary>
    /// One 'object' line as parsed. The initial values are what an object gets when its line leaves
    /// a setting out. Nodes are compared by identity, which lets Instantiate use them as dictionary
    /// keys even when names repeat.
    /// </summary>
    internal sealed class Node
    {
        public string Name = "";
        public int Line;
        /// <summary>
        /// Number of leading spaces. Only comparisons with other lines matter, so any step width
        /// works.
        /// </summary>
        public int Indent;
        public Node? Parent;
        public bool Active = true;
        public Vector3 Position;
        public Vector3 Scale = Vector3.One;
        public Vector3 Rotation;
        /// <summary>
        /// Null here, as for Tag, means the line did not set it, and Build then leaves the new
        /// object's own value alone.
        /// </summary>
        public int? Layer;
        public string? Tag;
        public readonly List<ComponentLine> Components = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>
    /// A class and not a record on purpose of identity: two identical lines under one object are
    /// separate keys in Instantiate and give two components.
    /// </summary>
    internal sealed class ComponentLine
    {
        public Type Type = null!;
        public int Line;
        public readonly List<Setting> Settings = new();
    }

    /// <summary>One member set to a value; a reference names another object of the template by path.</summary>
    internal sealed record Setting(MemberInfo Member, Type MemberType, object? Value, string? Reference, int Line);

    private sealed class Parser(string file)
    {
        /// <summary>
        /// The line that Error reports. Run moves it along with the text, and CheckReferences sets
        /// it back to the setting being checked.
        /// </summary>
        private int _line;

        private TemplateException Error(string message) => new(file, _line, message);

        public Node Run(string[] lines)
        {
            Node? root = null;
            Node? last = null;
            for (var i = 0; i < lines.Length; i++)
            {
                _line = i + 1;
                var raw = lines[i].TrimEnd();
                var trimmed = raw.TrimStart();
                // Only a line that begins with '#' is a comment. Later in a line the sign is plain
                // text, as in color=#FF0000.
                if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
                // This refuses a tab anywhere in the line, quoted text included; a quoted value
                // writes one as \t.
                if (raw.Contains('\t')) throw Error("use spaces, not tabs, to indent");
                var indent = raw.Length - trimmed.Length;
                var words = Split(trimmed);
                if (words[0] == "object")
                {
                    if (words.Count < 2) throw Error("'object' needs a name");
                    var node = new Node { Name = words[1], Line = _line, Indent = indent };
                    if (root == null)
                    {
                        if (indent != 0) throw Error("the first object may not be indented");
                        root = node;
                    }
                    else
                    {
                        if (indent == 0) throw Error($"a template has one root object; '{words[1]}' would be a second (indent it under '{root.Name}')");
                        // Climbs from the latest object to the nearest one with a smaller indent.
                        // With objects at 0, 2 and 4 above, a new one at 2 passes 4 and 2 and
                        // becomes a child of the one at 0.
                        var parent = last!;
                        while (parent.Indent >= indent) parent = parent.Parent ?? throw Error("indentation does not match any object above");
                        node.Parent = parent;
                        parent.Children.Add(node);
                    }
                    foreach (var w in words.Skip(2)) ObjectSetting(node, w);
                    last = node;
                    continue;
                }
                if (last == null) throw Error("a template starts with 'object NAME'");
                // The same climb finds a component's owner, so a component may follow its object's
                // children. After objects at 0 and 2, a component line at 2 belongs to the object
                // at 0, and one at 4 to the object at 2.
                var owner = last;
                while (owner.Indent >= indent) owner = owner.Parent ?? throw Error("a component line must be indented under its object");
                var type = ResolveType(words[0]) ?? throw Error($"unknown component '{words[0]}'");
                var entry = new ComponentLine { Type = type, Line = _line };
                foreach (var w in words.Skip(1)) entry.Settings.Add(ComponentSetting(type, w));
                owner.Components.Add(entry);
            }
            if (root == null) throw new TemplateException(file, 1, "the template is empty");
            // Has to wait until the whole tree is read, because a setting may refer to an object
            // further down.
            CheckReferences(root, root);
            return root;
        }

        /// <summary>
        /// Visits every node while root stays fixed, as reference paths start at the root and not
        /// at the object that holds the setting. A component reference also needs a fitting
        /// component on its target; Resolve relies on both checks.
        /// </summary>
        private void CheckReferences(Node root, Node n)
        {
            foreach (var c in n.Components)
                foreach (var s in c.Settings)
                {
                    if (s.Reference == null) continue;
                    _line = s.Line;
                    var target = FindNode(root, s.Reference) ?? throw Error($"'{s.Member.Name}' refers to '{s.Reference}', which is not in the template");
                    if (typeof(Component).IsAssignableFrom(s.MemberType) && !target.Components.Any(x => s.MemberType.IsAssignableFrom(x.Type)))
                        throw Error($"'{s.Member.Name}' refers to '{s.Reference}', which has no {s.MemberType.Name}");
                }
            foreach (var child in n.Children) CheckReferences(root, child);
        }

        /// <summary>
        /// Applies one key=value word of an 'object' line. When a key is repeated, the last one
        /// wins.
        /// </summary>
        private void ObjectSetting(Node node, string word)
        {
            var (key, value) = KeyValue(word);
            switch (key)
            {
                case "pos": node.Position = ToVector3(value, 0f); break;
                case "scale": node.Scale = ToVector3(value, float.NaN); break;
                case "rot": node.Rotation = ToVector3(value, 0f, zOnly: true); break;
                case "active": node.Active = ToBool(value); break;
                case "layer": node.Layer = (int)Convert(typeof(int), value)!; break;
                case "tag": node.Tag = value; break;
                default: throw Error($"unknown object setting '{key}' (pos, scale, rot, active, layer, tag)");
            }
        }

        private Setting ComponentSetting(Type type, string word)
        {
            var (key, value) = KeyValue(word);
            var member = FindMember(type, key) ?? throw Error($"{type.Name} has no setting '{key}'");
            var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            if (value.StartsWith('@'))
            {
                if (!typeof(SceneObject).IsAssignableFrom(memberType) && !typeof(Component).IsAssignableFrom(memberType))
                    throw Error($"'{key}' is a {memberType.Name}, not an object or component, so it cannot refer to '{value}'");
                return new Setting(member, memberType, null, value[1..], _line);
            }
            return new Setting(member, memberType, Convert(memberType, value), null, _line);
        }

        /// <summary>
        /// Searches public settable properties first, then fields, each with an exact pass before
        /// one that ignores case. A property that differs only in case therefore beats a field that
        /// matches exactly.
        /// </summary>
        private static MemberInfo? FindMember(Type type, string key)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            StringComparison[] passes = [StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase];
            foreach (var pass in passes)
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                    if (string.Equals(p.Name, key, pass) && p.SetMethod is { IsPublic: true }) return p;
            // Reflection does not return a base class's private fields through a derived type, so
            // each level is searched by itself, most derived first, stopping short of Component.
            foreach (var pass in passes)
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(flags))
                    {
                        // Skips readonly fields and the backing fields of auto-properties, whose
                        // names contain '<'.
                        if (f.IsInitOnly || f.Name.Contains('<')) continue;
                        // Public fields, and the underscore fields of game components that layouts set
                        // (the engine's own private state stays out of reach).
                        var open = f.IsPublic || (f.Name.StartsWith('_') && t.Assembly != typeof(Templates).Assembly);
                        if (!open) continue;
                        // The key may leave out the underscore: speed finds a field named speed or
                        // _speed.
                        if (string.Equals(f.Name, key, pass) || string.Equals(f.Name, "_" + key, pass)) return f;
                    }
            return null;
        }

        private (string, string) KeyValue(string word)
        {
            // Splits at the first '=', so text=a=b gives the key text and the value a=b. The value
            // may be empty, the key may not.
            var eq = word.IndexOf('=');
            if (eq <= 0) throw Error($"expected key=value, found '{word}'");
            return (word[..eq], word[(eq + 1)..]);
        }

        private object? Convert(Type t, string v)
        {
            // A nullable member is converted as its underlying type; there is no way to write
            // null.
            var nullable = Nullable.GetUnderlyingType(t);
            if (nullable != null) return Convert(nullable, v);
            var ci = CultureInfo.InvariantCulture;
            // Number parsers throw FormatException or OverflowException, which become errors with
            // file and line. A TemplateException raised inside is neither, so it passes through
            // with its own message.
            try
            {
                if (t == typeof(string)) return v;
                if (t == typeof(int)) return int.Parse(v, NumberStyles.Integer, ci);
                if (t == typeof(long)) return long.Parse(v, NumberStyles.Integer, ci);
                if (t == typeof(float)) return float.Parse(v, NumberStyles.Float, ci);
                if (t == typeof(double)) return double.Parse(v, NumberStyles.Float, ci);
                if (t == typeof(decimal)) return decimal.Parse(v, NumberStyles.Number, ci);
                if (t == typeof(bool)) return ToBool(v);
                if (t == typeof(Color))
                    return Color.TryFromHex(v, out var c) ? c : throw Error($"'{v}' is not a colour (#RRGGBB or #RRGGBBAA)");
                // TryParse also accepts numbers and comma-separated names, so IsDefined is needed
                // to refuse results that match no declared member.
                if (t.IsEnum)
                    return Enum.TryParse(t, v, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)
                        ? e : throw Error($"'{v}' is not one of {string.Join(", ", Enum.GetNames(t))}");
                if (t == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
                if (t == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
                if (t == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
                // Values that read themselves (a range, a gradient), and lists of them separated by ';'.
                if (ParseMethod(t) is { } parse) return ParseWith(parse, t, v);
                if (t.IsArray && t.GetElementType() is { } element && ParseMethod(element) is { } parseElement)
                {
                    // Empty pieces are dropped, so 1;2; for an int[] gives two elements.
                    var parts = v.Split(';', StringSplitOptions.RemoveEmptyEntries);
                    var array = Array.CreateInstance(element, parts.Length);
                    for (var i = 0; i < parts.Length; i++) array.SetValue(ParseWith(parseElement, element, parts[i]), i);
                    return array;
                }
            }
            catch (FormatException) { throw Error($"'{v}' is not a {t.Name}"); }
            catch (OverflowException) { throw Error($"'{v}' is out of range for {t.Name}"); }
            throw Error($"settings of type {t.Name} cannot be written in a template");
        }

        /// <summary>
        /// Accepts a type that implements IParsable of itself and has a public static Parse; an
        /// explicit implementation is not found by name and gives null.
        /// </summary>
        private static MethodInfo? ParseMethod(Type t) =>
            t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IParsable<>) && i.GetGenericArguments()[0] == t)
                ? t.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(IFormatProvider)])
                : null;

        private object? ParseWith(MethodInfo parse, Type t, string v)
        {
            // Reflection wraps what Parse throws in TargetInvocationException, which the catches
            // in Convert would miss, so it is unwrapped here to keep the inner message.
            try { return parse.Invoke(null, [v, CultureInfo.InvariantCulture]); }
            catch (TargetInvocationException e) { throw Error(e.InnerException?.Message ?? $"'{v}' is not a {t.Name}"); }
        }

        private bool ToBool(string v) => v.ToLowerInvariant() switch
        {
            "true" or "yes" or "1" => true,
            "false" or "no" or "0" => false,
            _ => throw Error($"'{v}' is not true or false"),
        };

        private float[] Floats(string v, int n)
        {
            var parts = v.Split(',');
            if (parts.Length != n) throw Error($"'{v}' needs {n} numbers separated by commas");
            return parts.Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f : throw Error($"'{p}' in '{v}' is not a number")).ToArray();
        }

        /// <summary>
        /// Fills in components that were left out. NaN for missing is a marker meaning scale: 2
        /// becomes (2, 2, 2) and 2,3 becomes (2, 3, 1). With missing 0, as for positions, 5 becomes
        /// (5, 0, 0).
        /// </summary>
        private Vector3 ToVector3(string v, float missing, bool zOnly = false)
        {
            var parts = v.Split(',');
            if (parts.Length is < 1 or > 3) throw Error($"'{v}' needs 1 to 3 numbers");
            var f = parts.Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                ? x : throw Error($"'{p}' in '{v}' is not a number")).ToArray();
            // A lone rotation number turns about z, so rot=90 becomes (0, 0, 90).
            if (zOnly && f.Length == 1) return new Vector3(0, 0, f[0]);
            if (f.Length == 1) return float.IsNaN(missing) ? new Vector3(f[0]) : new Vector3(f[0], missing, missing);
            if (f.Length == 2) return new Vector3(f[0], f[1], float.IsNaN(missing) ? 1f : missing);
            return new Vector3(f[0], f[1], f[2]);
        }

        /// <summary>Words separated by spaces; a value may be quoted ("a b", with \" \\ \n).</summary>
        private List<string> Split(string line)
        {
            var words = new List<string>();
            var sb = new StringBuilder();
            var inQuote = false;
            for (var i = 0; i < line.Length; i++)
            {
                var ch = line[i];
                if (inQuote)
                {
                    // Escapes count inside quotes only. Apart from n and t, the character after
                    // the backslash is taken as it is, which covers \" and \\.
                    if (ch == '\\' && i + 1 < line.Length)
                    {
                        var n = line[++i];
                        sb.Append(n switch { 'n' => '\n', 't' => '\t', _ => n });
                    }
                    else if (ch == '"') inQuote = false;
                    else sb.Append(ch);
                }
                else if (ch == '"') inQuote = true;
                else if (ch == ' ')
                {
                    // Runs of spaces add no empty words.
                    if (sb.Length > 0) { words.Add(sb.ToString()); sb.Clear(); }
                }
                else sb.Append(ch);
            }
            if (inQuote) throw Error("a quoted value is not closed");
            if (sb.Length > 0) words.Add(sb.ToString());
            return words;
        }
    }

    /// <summary>
    /// Walks child names down from the root, whose own name is not part of the path. Names match by
    /// exact case, and among siblings of one name the first is taken.
    /// </summary>
    internal static Node? FindNode(Node root, string path)
    {
        if (path is "" or ".") return root;
        var n = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            n = n.Children.FirstOrDefault(c => c.Name == part);
            if (n == null) return null;
        }
        return n;
    }
}

/// <summary>A loaded layout template: build it under a parent as often as needed.</summary>
public sealed class Template
{
    /// <summary>
    /// Null when no step was added; otherwise one delegate that may chain several.
    /// </summary>
    private readonly Action<SceneObject>? _adjust;

    internal Template(string name, string file, Templates.Node root, Action<SceneObject>? adjust = null)
    {
        Name = name;
        File = file;
        Root = root;
        _adjust = adjust;
    }

    /// <summary>
    /// The same template with a step that every instance goes through once it is built, before
    /// any of its components wakes (the sound volume and font a resource lookup gives it).
    /// </summary>
    public Template Adjusted(Action<SceneObject> adjust)
    {
        ArgumentNullException.ThrowIfNull(adjust);
        var before = _adjust;
        // Returns a new Template over the same node tree, so the cached one is unaffected. Earlier
        // steps run first and later ones can override them.
        return new Template(Name, File, Root, before == null ? adjust : o => { before(o); adjust(o); });
    }

    public string Name { get; }
    public string File { get; }
    internal Templates.Node Root { get; }

    /// <summary>The name of the template's root object.</summary>
    public string RootName => Root.Name;

    /// <summary>
    /// Builds the tree under a parent (null: a scene root). Components get their settings before
    /// any of them wakes, so Awake sees the layout's values.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent, string? name = null)
    {
        var root = new SceneObject(name ?? Root.Name, parent);
        // Everything below hangs under this inactive root, which holds Awake back until settings
        // and adjustments are in.
        root.SetActive(false);
        // Links each parsed node to this instance's object, so that references resolve within the
        // copy and not to another instance.
        var built = new Dictionary<Templates.Node, SceneObject>();
        var components = new Dictionary<Templates.ComponentLine, Component>();
        // All objects and components must exist before any setting is assigned, since a reference
        // may point to one built later. Converted values come from the template itself, so the
        // same array object is passed to every instance.
        Build(Root, root, built, components);
        foreach (var (entry, c) in components)
            foreach (var s in entry.Settings)
                Assign(c, s, s.Reference == null ? s.Value : Resolve(s, built));
        _adjust?.Invoke(root);
        // A root marked active=false is returned inactive, and the caller has to activate it.
        if (Root.Active) root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Creates one object's children and components depth first and records them in the two
    /// dictionaries; settings are left to Instantiate. Components are added in file order.
    /// </summary>
    private void Build(Templates.Node n, SceneObject o, Dictionary<Templates.Node, SceneObject> built, Dictionary<Templates.ComponentLine, Component> components)
    {
        built[n] = o;
        o.LocalPosition = n.Position;
        o.LocalScale = n.Scale;
        if (n.Rotation != Vector3.Zero) o.LocalRotation = MathUtil.FromEulerDegrees(n.Rotation);
        if (n.Layer.HasValue) o.Layer = n.Layer.Value;
        if (n.Tag != null) o.Tag = n.Tag;
        foreach (var entry in n.Components) components[entry] = o.Add(entry.Type);
        foreach (var child in n.Children)
        {
            var co = new SceneObject(child.Name, o);
            // Done before the child gets its components, so they stay asleep when the root is
            // activated.
            if (!child.Active) co.SetActive(false);
            Build(child, co, built, components);
        }
    }

    /// <summary>
    /// Turns a reference into this instance's object or its first component of a fitting type. The
    /// path was proved by CheckReferences at load, hence no null check on the node.
    /// </summary>
    private object? Resolve(Templates.Setting s, Dictionary<Templates.Node, SceneObject> built)
    {
        var node = Templates.FindNode(Root, s.Reference!)!;
        var o = built[node];
        if (typeof(SceneObject).IsAssignableFrom(s.MemberType)) return o;
        foreach (var c in o.Components)
            if (s.MemberType.IsInstanceOfType(c)) return c;
        return null;
    }

    private void Assign(Component c, Templates.Setting s, object? value)
    {
        try
        {
            if (s.Member is PropertyInfo p) p.SetValue(c, value);
            else ((FieldInfo)s.Member).SetValue(c, value);
        }
        catch (TargetInvocationException e)
        {
            // A property setter may reject a value when the template is built, long after parsing;
            // the stored line still points to the setting in the layout.
            throw new TemplateException(File, s.Line, $"{c.GetType().Name}.{s.Member.Name}: {e.InnerException?.Message ?? e.Message}");
        }
    }
}
