using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Coachline.Engine.Store;

namespace Coachline.Engine.Content;

/// <summary>A component entry of an object: its class name and its field values, still as JSON.</summary>
internal sealed class ComponentDef(string file, string typeName, List<KeyValuePair<string, JsonElement>> fields)
{
    public string File { get; } = file;
    public string TypeName { get; } = typeName;
    public List<KeyValuePair<string, JsonElement>> Fields { get; } = fields;
}

/// <summary>An object entry of a file, or a prefab instance when <see cref="Prefab"/> is set.</summary>
internal sealed class ObjectDef(string file)
{
    public string File { get; } = file;
    public string? Name;
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation;
    public Vector3? Scale;
    public string? Prefab;
    public List<ComponentDef> Components { get; } = new();
    public List<ObjectDef> Children { get; } = new();
    /// <summary>Part files whose objects become further children of this one.</summary>
    public List<string> Includes { get; } = new();
    public List<KeyValuePair<string, JsonElement>> Set { get; } = new();
    /// <summary>Paths of children its prefab gave that this entry drops.</summary>
    public List<string> Remove { get; } = new();
    /// <summary>Problems of the entry itself (field, message); reported with the object's path once it is placed.</summary>
    public List<(string Field, string Message)> Errors { get; } = new();
}

internal sealed record MaterialDef(string Name, Color Color, string? Texture, bool Emissive, Color Horizon);

/// <summary>A parsed scene, part, prefab or materials file.</summary>
internal sealed class ContentFile(string fullPath, string display)
{
    public string FullPath { get; } = fullPath;
    public string Display { get; } = display;
    public bool Exists = true;
    public List<string> MaterialFiles { get; } = new();
    public List<MaterialDef> Materials { get; } = new();
    public JsonElement? Render;
    public List<string> Includes { get; } = new();
    public List<ObjectDef> Objects { get; } = new();
    /// <summary>Problems that belong to the file as a whole: bad JSON, unknown top-level keys, bad materials.</summary>
    public List<ContentProblem> Problems { get; } = new();
}

/// <summary>Reads content files once and keeps them until they change on disk.</summary>
internal static class ContentFiles
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>The largest content file is about 100 KB; a name that reads on and on is not one.</summary>
    private const int MaxFileBytes = 8 << 20;

    private static readonly ConcurrentDictionary<(string Path, string Display), (DateTime Stamp, long Length, ContentFile File)> Cache = new();

    /// <summary>A scene, part or prefab file.</summary>
    public static ContentFile Load(string fullPath, string display) => Cached(fullPath, display, ParseScene);

    /// <summary>A prefab file: one object at the top.</summary>
    public static ContentFile LoadPrefab(string fullPath, string display) => Cached(fullPath, display, ParsePrefab);

    /// <summary>A file that is one JSON object of materials by name.</summary>
    public static ContentFile LoadMaterials(string fullPath, string display) => Cached(fullPath, display, ParseMaterialsFile);

    private static ContentFile Cached(string fullPath, string display, Action<ContentFile, JsonElement> parse)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists) return new ContentFile(fullPath, display) { Exists = false };
        var key = (fullPath, display);
        if (Cache.TryGetValue(key, out var hit) && hit.Stamp == info.LastWriteTimeUtc && hit.Length == info.Length) return hit.File;
        var file = Parse(fullPath, display, parse);
        Cache[key] = (info.LastWriteTimeUtc, info.Length, file);
        return file;
    }

    private static ContentFile Parse(string fullPath, string display, Action<ContentFile, JsonElement> parse)
    {
        var file = new ContentFile(fullPath, display);
        if (FileKind.ReadSmall(fullPath, MaxFileBytes, out string? unreadable) is not byte[] bytes)
        {
            file.Problems.Add(new ContentProblem(display, null, null, $"the file cannot be read: {unreadable}"));
            return file;
        }
        // The JSON reader leaves the bytes inside strings to be decoded later, where bad UTF-8 would throw.
        if (FirstInvalidUtf8(bytes) is int bad)
        {
            file.Problems.Add(new ContentProblem(display, null, null, $"{Position(bytes, bad)}: the file is not valid UTF-8 text"));
            return file;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            file.Problems.Add(new ContentProblem(display, null, null, BadJson(bytes, e)));
            return file;
        }
        // The document stays alive with the cache: the parsed entries keep JSON values of it.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            file.Problems.Add(new ContentProblem(display, null, null, "expected a JSON object at the top"));
        else
            parse(file, document.RootElement);
        return file;
    }

    private static string BadJson(byte[] bytes, JsonException e)
    {
        if (e.LineNumber is long line)
        {
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            return $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}";
        }
        // A key given twice: the parser names it but not where, so find it.
        return DuplicateKey(bytes) is var (at, key) ? $"{at}: the key \"{key}\" is given twice in one object" : e.Message;
    }

    private static (string At, string Key)? DuplicateKey(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var open = new Stack<HashSet<string>>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                case JsonTokenType.EndObject: open.Pop(); break;
                case JsonTokenType.PropertyName when !open.Peek().Add(reader.GetString()!):
                    return (Position(bytes, (int)reader.TokenStartIndex), reader.GetString()!);
            }
        }
        return null;
    }

    private static int? FirstInvalidUtf8(byte[] bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        var chars = new char[bytes.Length];
        System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out int read, out _, replaceInvalidSequences: false);
        return read;
    }

    private static string Position(byte[] bytes, int index)
    {
        int line = 1, lineStart = 0;
        for (int i = 0; i < index; i++)
            if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
        return $"line {line}, column {index - lineStart + 1}";
    }

    private static void ParseScene(ContentFile file, JsonElement root)
    {
        string folder = System.IO.Path.GetDirectoryName(file.FullPath)!;
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "materials" when value.ValueKind == JsonValueKind.String:
                    file.MaterialFiles.Add(System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, value.GetString()!)));
                    break;
                case "materials" when value.ValueKind == JsonValueKind.Array:
                    foreach (var entry in value.EnumerateArray())
                        if (entry.ValueKind == JsonValueKind.String)
                            file.MaterialFiles.Add(System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, entry.GetString()!)));
                        else TopProblem(file, "materials", "expected a file path");
                    break;
                case "materials" or "materialsInline" when value.ValueKind == JsonValueKind.Object:
                    ParseMaterials(file, value, property.Name);
                    break;
                case "materials" or "materialsInline":
                    TopProblem(file, property.Name, "expected a materials file path or an object of materials");
                    break;
                case "render":
                    if (value.ValueKind == JsonValueKind.Object) file.Render = value;
                    else TopProblem(file, "render", "expected an object");
                    break;
                case "include":
                    ParseIncludes(file, value, folder);
                    break;
                case "objects":
                    if (value.ValueKind != JsonValueKind.Array) { TopProblem(file, "objects", "expected an array of objects"); break; }
                    int i = 0;
                    foreach (var entry in value.EnumerateArray())
                    {
                        if (entry.ValueKind == JsonValueKind.Object) file.Objects.Add(ParseObject(file.Display, folder, entry));
                        else TopProblem(file, $"objects[{i}]", "expected an object");
                        i++;
                    }
                    break;
                default:
                    TopProblem(file, property.Name, "unknown key; a file has materials, materialsInline, render, include and objects");
                    break;
            }
        }
    }

    private static void ParseIncludes(ContentFile file, JsonElement value, string folder)
    {
        if (!TryIncludes(value, folder, file.Includes)) TopProblem(file, "include", "expected an array of part file paths");
    }

    private static bool TryIncludes(JsonElement value, string folder, List<string> into)
    {
        if (value.ValueKind != JsonValueKind.Array) return false;
        bool ok = true;
        foreach (var entry in value.EnumerateArray())
        {
            // A path with a null character is no path at all: a damaged file, not a crash.
            if (entry.ValueKind == JsonValueKind.String && !entry.GetString()!.Contains('\0'))
                into.Add(System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, entry.GetString()!)));
            else ok = false;
        }
        return ok;
    }

    /// <summary>A prefab's root may leave its name out: it is then named after the prefab.</summary>
    private static void ParsePrefab(ContentFile file, JsonElement root)
    {
        var def = ParseObject(file.Display, System.IO.Path.GetDirectoryName(file.FullPath)!, root);
        if (def.Name == null && def.Prefab == null)
        {
            def.Errors.RemoveAll(static e => e.Field == "name");
            def.Name = System.IO.Path.GetFileName(file.FullPath).Replace(".prefab.json", "", StringComparison.Ordinal);
        }
        file.Objects.Add(def);
    }

    private static void ParseMaterialsFile(ContentFile file, JsonElement root) => ParseMaterials(file, root, "materials");

    private static void ParseMaterials(ContentFile file, JsonElement materials, string where)
    {
        foreach (var property in materials.EnumerateObject())
        {
            string field = $"{where}.{property.Name}";
            if (property.Value.ValueKind != JsonValueKind.Object) { TopProblem(file, field, "expected an object with color, texture, emissive, horizon"); continue; }
            var color = Color.White;
            var horizon = Color.White;
            string? texture = null;
            bool emissive = false;
            foreach (var key in property.Value.EnumerateObject())
            {
                var v = key.Value;
                switch (key.Name)
                {
                    case "color" when JsonValues.TryColor(v, out color):
                    case "horizon" when JsonValues.TryColor(v, out horizon):
                        break;
                    case "color" or "horizon":
                        TopProblem(file, $"{field}.{key.Name}", "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
                        break;
                    case "texture" when v.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                        texture = v.GetString();
                        break;
                    case "emissive" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        emissive = v.GetBoolean();
                        break;
                    case "texture" or "emissive":
                        TopProblem(file, $"{field}.{key.Name}", key.Name == "texture" ? "expected a texture name" : "expected true or false");
                        break;
                    default:
                        TopProblem(file, $"{field}.{key.Name}", "unknown key; a material has color, texture, emissive, horizon");
                        break;
                }
            }
            file.Materials.Add(new MaterialDef(property.Name, color, texture, emissive, horizon));
        }
    }

    private static void TopProblem(ContentFile file, string field, string message) =>
        file.Problems.Add(new ContentProblem(file.Display, null, field, message));

    private static ObjectDef ParseObject(string display, string folder, JsonElement json)
    {
        var def = new ObjectDef(display);
        foreach (var property in json.EnumerateObject())
        {
            var v = property.Value;
            switch (property.Name)
            {
                case "name":
                    if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 && !v.GetString()!.Contains('/')) def.Name = v.GetString();
                    else def.Errors.Add(("name", "expected a non-empty name without '/'"));
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) def.Tag = v.GetString();
                    else def.Errors.Add(("tag", "expected a string"));
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) def.Active = v.GetBoolean();
                    else def.Errors.Add(("active", "expected true or false"));
                    break;
                case "position":
                    if (JsonValues.TryVector3(v, out var position)) def.Position = position;
                    else def.Errors.Add(("position", "expected [x, y, z]"));
                    break;
                case "rotation":
                    if (v.ValueKind == JsonValueKind.Number) def.Rotation = new Vector3(0f, v.GetSingle(), 0f);
                    else if (JsonValues.TryVector3(v, out var rotation)) def.Rotation = rotation;
                    else def.Errors.Add(("rotation", "expected [pitch, yaw, roll] in degrees or one yaw angle"));
                    break;
                case "scale":
                    if (v.ValueKind == JsonValueKind.Number) def.Scale = new Vector3(v.GetSingle());
                    else if (JsonValues.TryVector3(v, out var scale)) def.Scale = scale;
                    else def.Errors.Add(("scale", "expected [x, y, z] or one number"));
                    break;
                case "prefab":
                    if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0) def.Prefab = v.GetString();
                    else def.Errors.Add(("prefab", "expected a prefab name"));
                    break;
                case "components":
                    ParseComponents(def, v);
                    break;
                case "children":
                    ParseChildren(def, folder, v);
                    break;
                case "include":
                    if (!TryIncludes(v, folder, def.Includes)) def.Errors.Add(("include", "expected an array of part file paths"));
                    break;
                case "set":
                    if (v.ValueKind == JsonValueKind.Object) def.Set.AddRange(v.EnumerateObject().Select(static p => KeyValuePair.Create(p.Name, p.Value)));
                    else def.Errors.Add(("set", "expected an object of \"childPath:Component.Field\": value"));
                    break;
                case "remove":
                    if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(static e => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0))
                        def.Remove.AddRange(v.EnumerateArray().Select(static e => e.GetString()!));
                    else def.Errors.Add(("remove", "expected an array of child paths"));
                    break;
                default:
                    def.Errors.Add((property.Name, "unknown key; an object has name, tag, active, position, rotation, scale, components, children, include, prefab, set, remove"));
                    break;
            }
        }
        if (def.Name == null && def.Prefab == null && !def.Errors.Exists(static e => e.Field == "name"))
            def.Errors.Add(("name", "an object needs a name"));
        return def;
    }

    private static void ParseComponents(ObjectDef def, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) { def.Errors.Add(("components", "expected an array of components")); return; }
        int i = 0;
        foreach (var entry in value.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) { def.Errors.Add(($"components[{i++}]", "expected an object with a \"type\"")); continue; }
            string? typeName = null;
            var fields = new List<KeyValuePair<string, JsonElement>>();
            foreach (var property in entry.EnumerateObject())
            {
                if (property.Name == "type" && property.Value.ValueKind == JsonValueKind.String) typeName = property.Value.GetString();
                else fields.Add(KeyValuePair.Create(property.Name, property.Value));
            }
            if (typeName == null) def.Errors.Add(($"components[{i}]", "needs a \"type\": the component's class name"));
            else def.Components.Add(new ComponentDef(def.File, typeName, fields));
            i++;
        }
    }

    private static void ParseChildren(ObjectDef def, string folder, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) { def.Errors.Add(("children", "expected an array of objects")); return; }
        int i = 0;
        foreach (var entry in value.EnumerateArray())
        {
            if (entry.ValueKind == JsonValueKind.Object) def.Children.Add(ParseObject(def.File, folder, entry));
            else def.Errors.Add(($"children[{i}]", "expected an object"));
            i++;
        }
    }
}

/// <summary>Small readers of JSON values shared by the file parser and the field converters.</summary>
internal static class JsonValues
{
    public static bool TryVector3(JsonElement json, out Vector3 v)
    {
        v = default;
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 3) return false;
        if (!TryFloat(json[0], out float x) || !TryFloat(json[1], out float y) || !TryFloat(json[2], out float z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    public static bool TryVector2(JsonElement json, out Vector2 v)
    {
        v = default;
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 2) return false;
        if (!TryFloat(json[0], out float x) || !TryFloat(json[1], out float y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    public static bool TryFloat(JsonElement json, out float value)
    {
        value = 0f;
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    public static bool TryColor(JsonElement json, out Color color)
    {
        color = default;
        return json.ValueKind == JsonValueKind.String && Color.TryParse(json.GetString()!, out color);
    }
}
