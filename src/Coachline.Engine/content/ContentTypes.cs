using System.Collections.Concurrent;
using System.Reflection;

namespace Coachline.Engine.Content;

/// <summary>A public field or settable property that content can fill.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberSlot(FieldInfo field) : this(field, field.FieldType) => this.field = field;
    public MemberSlot(PropertyInfo property) : this(property, property.PropertyType) => this.property = property;

    private MemberSlot(MemberInfo member, Type type)
    {
        Name = member.Name;
        Type = type;
        ShellKind = member.GetCustomAttribute<ShellNameAttribute>()?.Kind;
    }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>The kind of the shell's names the member holds one of (a clip), or null.</summary>
    public string? ShellKind { get; }
    /// <summary>Holds references to scene objects, so it is filled only once every object exists.</summary>
    public bool NeedsBinding => Converters.NeedsBinding(Type);

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>The members of a component or plain class by exact name.</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Shapes = new();
    private readonly Dictionary<string, MemberSlot> members = new(StringComparer.Ordinal);

    private TypeShape(Type type)
    {
        Type = type;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) members[f.Name] = new MemberSlot(f);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !members.ContainsKey(p.Name))
                members[p.Name] = new MemberSlot(p);
    }

    public static TypeShape Of(Type type) => Shapes.GetOrAdd(type, static t => new TypeShape(t));

    public Type Type { get; }

    public MemberSlot? Find(string name) => members.GetValueOrDefault(name);

    /// <summary>"unknown field", with the intended member when only its case was wrong.</summary>
    public string Unknown(string name)
    {
        foreach (var member in members.Keys)
            if (string.Equals(member, name, StringComparison.OrdinalIgnoreCase)) return $"{Type.Name} has no field \"{name}\"; did you mean \"{member}\"?";
        return $"{Type.Name} has no field or settable property \"{name}\"";
    }
}

/// <summary>Component classes by short or full name over the game's assembly (and, in tests, theirs).</summary>
internal sealed class ComponentTypes
{
    private static readonly ConcurrentDictionary<Assembly, ILookup<string, Type>> ByAssembly = new();
    private readonly Assembly[] assemblies;
    private readonly ConcurrentDictionary<string, (Type? Type, string? Error)> resolved = new();

    public ComponentTypes(IEnumerable<Assembly> extra)
    {
        assemblies = extra.Prepend(typeof(Component).Assembly).Distinct().ToArray();
    }

    /// <summary>The component class of that name, or null with the reason.</summary>
    public Type? Resolve(string name, out string? error)
    {
        var (type, message) = resolved.GetOrAdd(name, Find);
        error = message;
        return type;
    }

    private (Type?, string?) Find(string name)
    {
        var matches = assemblies.SelectMany(a => Index(a)[name]).Distinct().ToList();
        if (matches.Count == 1) return (matches[0], null);
        if (matches.Count > 1)
            return (null, $"\"{name}\" is ambiguous: {string.Join(", ", matches.Select(t => t.FullName))}; write the full name");
        var other = assemblies.Select(a => a.GetType(name) ?? a.GetTypes().FirstOrDefault(t => t.Name == name)).FirstOrDefault(t => t != null);
        return (null, other != null ? $"{other.FullName} is not a component" : $"no component class named \"{name}\"");
    }

    private static ILookup<string, Type> Index(Assembly assembly) => ByAssembly.GetOrAdd(assembly, static a =>
    {
        var components = a.GetTypes().Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);
        return components.SelectMany(t => new[] { (Key: t.Name, Type: t), (Key: t.FullName!, Type: t) }).ToLookup(p => p.Key, p => p.Type);
    });
}
