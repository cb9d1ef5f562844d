using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Coachline.Engine.Content;

/// <summary>A value that does not fit its field; <see cref="Location"/> points inside arrays and records.</summary>
internal sealed class ValueError(string message, string location = "") : Exception(message)
{
    public string Location { get; } = location;

    public ValueError At(string outer) => new(Message, outer + Location);
}

/// <summary>What a converter needs to resolve references: the scene, the object holding the field, the classes.</summary>
internal sealed class BindContext(Scene scene, ComponentTypes types)
{
    public Scene Scene { get; } = scene;
    public ComponentTypes Types { get; } = types;
    public GameObject Holder = null!;

    /// <summary>"/A/B" from the scene root; "B", "./B", "../B", "." and ".." from the holder.</summary>
    public GameObject? Resolve(string path)
    {
        if (path.StartsWith('/')) return path.Length > 1 ? Scene.Find(path[1..]) : null;
        return ResolveFrom(Holder, path);
    }

    /// <summary>Walks a relative path; ".." above a root object reaches the scene root, where the next name is a root.</summary>
    public static GameObject? ResolveFrom(GameObject start, string path)
    {
        if (path.Length == 0) return null;
        GameObject? current = start;
        bool atSceneRoot = false;
        foreach (var part in path.Split('/'))
        {
            if (part is "." or "") continue;
            if (atSceneRoot)
            {
                if (part == "..") return null;
                current = start.Scene.Find(part);
                atSceneRoot = false;
            }
            else if (part == "..")
            {
                atSceneRoot = current!.Parent == null;
                current = current.Parent ?? current;
            }
            else current = current!.FindChild(part);
            if (current == null) return null;
        }
        return atSceneRoot ? null : current;
    }
}

internal delegate object? Converter(JsonElement json, BindContext context);

/// <summary>Turns JSON values into field values by the field's type; one converter per type, made once.</summary>
internal static class Converters
{
    private static readonly ConcurrentDictionary<Type, Converter> Made = new();
    private static readonly ConcurrentDictionary<Type, bool> Binding = new();

    public static object? Convert(Type type, JsonElement json, BindContext context) => For(type)(json, context);

    public static Converter For(Type type) => Made.GetOrAdd(type, Make);

    /// <summary>True for types that hold scene references: those are filled after every object exists.</summary>
    public static bool NeedsBinding(Type type) => Binding.TryGetValue(type, out bool needs) ? needs : Binding.GetOrAdd(type, NeedsBinding(type, new HashSet<Type>()));

    private static bool NeedsBinding(Type type, HashSet<Type> visiting)
    {
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(Action)) return true;
        if (!visiting.Add(type)) return false;
        if (type.IsArray) return NeedsBinding(type.GetElementType()!, visiting);
        if (type.IsGenericType) return type.GetGenericArguments().Any(a => NeedsBinding(a, visiting));
        if (IsRecord(type))
            return type.GetFields(BindingFlags.Public | BindingFlags.Instance).Any(f => NeedsBinding(f.FieldType, visiting))
                || type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.SetMethod != null && NeedsBinding(p.PropertyType, visiting));
        return false;
    }

    private static Converter Make(Type type)
    {
        if (type == typeof(int)) return static (j, _) => j.ValueKind == JsonValueKind.Number && j.TryGetInt32(out int v) ? v : throw new ValueError("expected a whole number");
        if (type == typeof(float)) return static (j, _) => JsonValues.TryFloat(j, out float v) ? v : throw new ValueError("expected a number");
        if (type == typeof(double)) return static (j, _) => j.ValueKind == JsonValueKind.Number ? j.GetDouble() : throw new ValueError("expected a number");
        if (type == typeof(bool)) return static (j, _) => j.ValueKind is JsonValueKind.True or JsonValueKind.False ? j.GetBoolean() : throw new ValueError("expected true or false");
        if (type == typeof(string)) return static (j, _) => j.ValueKind is JsonValueKind.String or JsonValueKind.Null ? j.GetString() : throw new ValueError("expected a string");
        if (type == typeof(Vector2)) return static (j, _) => JsonValues.TryVector2(j, out var v) ? v : throw new ValueError("expected [x, y]");
        if (type == typeof(Vector3)) return static (j, _) => JsonValues.TryVector3(j, out var v) ? v : throw new ValueError("expected [x, y, z]");
        if (type == typeof(Color)) return static (j, _) => JsonValues.TryColor(j, out var c) ? c : throw new ValueError("expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        if (type == typeof(Material)) return Nullable(ToMaterial);
        if (type == typeof(GameObject)) return Nullable(ToObject);
        if (type == typeof(Transform)) return Nullable(static (j, c) => ((GameObject)ToObject(j, c)).Transform);
        if (typeof(Component).IsAssignableFrom(type)) return Nullable((j, c) => ToComponent(type, j, c));
        if (type == typeof(AnimationCurve)) return Nullable(ToCurve);
        if (type == typeof(Action)) return Nullable(ActionBinder.Bind);
        if (type.IsEnum) return EnumConverter(type);
        if (System.Nullable.GetUnderlyingType(type) is { } inner) return Nullable(For(inner));
        if (type.IsArray && type.GetArrayRank() == 1) return Nullable(ArrayConverter(type.GetElementType()!));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Nullable(ListConverter(type));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return Nullable(DictionaryConverter(type));
        if (IsRecord(type)) return type.IsValueType ? RecordConverter(type) : Nullable(RecordConverter(type));
        return (_, _) => throw new ValueError($"fields of type {type.Name} cannot be set from content");
    }

    /// <summary>A plain class or struct that content writes as an object of its fields.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && !type.IsInterface && !type.IsArray && !type.IsGenericType
        && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(string) && !typeof(Component).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)
        && (type.Assembly == typeof(Component).Assembly || type.Assembly.GetName().Name!.StartsWith("Coachline", StringComparison.Ordinal));

    private static Converter Nullable(Converter inner) => (j, c) => j.ValueKind == JsonValueKind.Null ? null : inner(j, c);

    private static Converter EnumConverter(Type type)
    {
        var names = Enum.GetNames(type);
        string expected = $"expected one of {string.Join(", ", names)}";
        return (j, _) =>
        {
            if (j.ValueKind == JsonValueKind.String && Array.IndexOf(names, j.GetString()) >= 0) return Enum.Parse(type, j.GetString()!);
            throw new ValueError(expected);
        };
    }

    private static object ToMaterial(JsonElement json, BindContext context)
    {
        if (json.ValueKind != JsonValueKind.String) throw new ValueError("expected a material name");
        return context.Scene.Materials.GetValueOrDefault(json.GetString()!) ?? throw new ValueError($"no material named \"{json.GetString()}\"");
    }

    private static object ToObject(JsonElement json, BindContext context)
    {
        if (json.ValueKind != JsonValueKind.String) throw new ValueError("expected an object path");
        string path = json.GetString()!;
        return context.Resolve(path) ?? throw new ValueError($"\"{path}\" resolves to no object");
    }

    private static Component ToComponent(Type type, JsonElement json, BindContext context)
    {
        if (json.ValueKind != JsonValueKind.String) throw new ValueError($"expected a path to an object with a {type.Name}");
        var target = (GameObject)ToObject(json, context);
        foreach (var component in target.Components)
            if (type.IsInstanceOfType(component)) return component;
        throw new ValueError($"\"{json.GetString()}\" has no {type.Name}");
    }

    private static object ToCurve(JsonElement json, BindContext context)
    {
        const string expected = "expected [[time, value], ...]";
        if (json.ValueKind != JsonValueKind.Array) throw new ValueError(expected);
        var keys = new (float, float)[json.GetArrayLength()];
        int i = 0;
        foreach (var key in json.EnumerateArray())
        {
            if (!JsonValues.TryVector2(key, out var v)) throw new ValueError(expected, $"[{i}]");
            keys[i++] = (v.X, v.Y);
        }
        return new AnimationCurve(keys);
    }

    private static Converter ArrayConverter(Type element) => (json, context) =>
    {
        if (json.ValueKind != JsonValueKind.Array) throw new ValueError("expected an array");
        var array = Array.CreateInstance(element, json.GetArrayLength());
        var convert = For(element);
        int i = 0;
        foreach (var entry in json.EnumerateArray())
        {
            array.SetValue(Entry(convert, entry, context, element, $"[{i}]"), i);
            i++;
        }
        return array;
    };

    private static Converter ListConverter(Type listType) => (json, context) =>
    {
        if (json.ValueKind != JsonValueKind.Array) throw new ValueError("expected an array");
        var element = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var convert = For(element);
        int i = 0;
        foreach (var entry in json.EnumerateArray()) list.Add(Entry(convert, entry, context, element, $"[{i++}]"));
        return list;
    };

    private static Converter DictionaryConverter(Type dictionaryType) => (json, context) =>
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ValueError("expected an object of entries by name");
        var element = dictionaryType.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        var convert = For(element);
        foreach (var entry in json.EnumerateObject())
            dictionary[entry.Name] = Entry(convert, entry.Value, context, element, $"[\"{entry.Name}\"]");
        return dictionary;
    };

    private static object? Entry(Converter convert, JsonElement json, BindContext context, Type element, string location)
    {
        try
        {
            var value = convert(json, context);
            if (value == null && element.IsValueType && System.Nullable.GetUnderlyingType(element) == null)
                throw new ValueError("null is not allowed here");
            return value;
        }
        catch (ValueError e) { throw e.At(location); }
    }

    private static Converter RecordConverter(Type type) => (json, context) =>
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ValueError($"expected an object with the fields of {type.Name}");
        var shape = TypeShape.Of(type);
        var record = Activator.CreateInstance(type)!;
        foreach (var property in json.EnumerateObject())
        {
            var member = shape.Find(property.Name) ?? throw new ValueError(shape.Unknown(property.Name), "." + property.Name);
            member.Set(record, Entry(For(member.Type), property.Value, context, member.Type, "." + member.Name));
        }
        return record;
    };
}
