using System.Reflection;

namespace Game.Tests.Architecture;

/// <summary>
/// The layers depend one way: engine core &lt;- rules &lt;- client &lt;- program, and the server
/// knows the rules only. A lower layer that names a type of a higher one fails here, listing the
/// offending types.
/// </summary>
public class LayerTests
{
    private static readonly Assembly Engine = typeof(global::Engine.Core.Component).Assembly;
    private static readonly Assembly Rules = typeof(TableSet).Assembly;
    private static readonly Assembly Client = typeof(TableManager).Assembly;
    private static readonly Assembly Program = typeof(GameApp).Assembly;
    private static readonly Assembly Server = Assembly.Load("Server");

    public static TheoryData<string, string[]> Layers => new()
    {
        { "Engine", ["Game.Rules", "Game.Client", "Game", "Server", "Raylib-cs"] },
        { "Game.Rules", ["Game.Client", "Game", "Server", "Raylib-cs"] },
        { "Game.Client", ["Game", "Server", "Raylib-cs"] },
        { "Server", ["Game.Client", "Game", "Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_no_higher_layer_nor_the_window_library(string layer, string[] forbidden)
    {
        var assembly = new[] { Engine, Rules, Client, Program, Server }.Single(a => a.GetName().Name == layer);
        Assert.Empty(Offenders(assembly, forbidden));
        // An assembly referenced only for attributes or generic helpers still counts.
        Assert.DoesNotContain(assembly.GetReferencedAssemblies(), r => forbidden.Contains(r.Name));
    }

    /// <summary>"Type -> named type" for every type of the assembly that names a type of a forbidden assembly.</summary>
    internal static List<string> Offenders(Assembly assembly, string[] forbidden)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        bool Bad(Type? t) => t != null && (forbidden.Contains(t.Assembly.GetName().Name)
            || (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(Bad))
            || (t.HasElementType && Bad(t.GetElementType())));
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            var named = new List<Type?> { type.BaseType };
            named.AddRange(type.GetInterfaces());
            named.AddRange(type.GetFields(All).Select(f => f.FieldType));
            named.AddRange(type.GetProperties(All).Select(p => p.PropertyType));
            named.AddRange(type.GetEvents(All).Select(e => e.EventHandlerType));
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m is MethodInfo mi) named.Add(mi.ReturnType);
                named.AddRange(m.GetParameters().Select(p => p.ParameterType));
                var body = m.GetMethodBody();
                if (body != null) named.AddRange(body.LocalVariables.Select(l => l.LocalType));
                named.AddRange(TypesCalledBy(m));
            }
            foreach (var t in named.Where(Bad).Distinct())
                found.Add($"{type.FullName} -> {t!.FullName}");
        }
        return found;
    }

    // The types whose members a method body calls, reads or makes (call, newobj, ldfld, ldtoken ... operands).
    private static IEnumerable<Type> TypesCalledBy(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { yield break; }
        if (il == null) yield break;
        var module = method.Module;
        for (var i = 0; i + 4 < il.Length; i++)
        {
            // A metadata token follows these opcodes; read it and resolve what it names.
            var op = il[i];
            if (op is not (0x28 or 0x6F or 0x73 or 0x7B or 0x7D or 0x7E or 0x80 or 0xD0 or 0x8D or 0x74 or 0x75)) continue;
            var token = BitConverter.ToInt32(il, i + 1);
            MemberInfo? member = null;
            try { member = module.ResolveMember(token, method.DeclaringType?.GetGenericArguments(), (method as MethodInfo)?.GetGenericArguments()); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException) { }
            if (member is Type t) yield return t;
            else if (member?.DeclaringType is { } d) yield return d;
        }
    }
}
