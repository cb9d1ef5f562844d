using System.Text.Json;

namespace Coachline.Engine.Content;

/// <summary>
/// Builds one scene from its files: materials and render settings first, then every object with the
/// plain values of its fields, then the generators, then the references (so forward references work),
/// then the components' own checks. Collects every problem instead of stopping at the first.
/// </summary>
internal sealed class SceneLoader
{
    private readonly string contentRoot;
    private readonly Scene scene;
    private readonly ComponentTypes types;
    private readonly ShellCatalogue? catalogue;
    private readonly BindContext bind;
    private readonly ContentProblems problems = new();
    private readonly List<PendingField> pending = new();
    private readonly List<(IContentGenerator Generator, Component Component, string File)> generators = new();
    private readonly Dictionary<GameObject, string> fileOf = new();
    private readonly HashSet<string> reportedFiles = new();
    private readonly HashSet<string> openFiles = new();
    private readonly HashSet<string> materialSources = new();

    private readonly record struct PendingField(Component Target, MemberSlot Member, JsonElement Value, string File, string Label);

    /// <summary>
    /// Name, tag, active flag and transform; an instance's own values win over its prefab's. The file the
    /// scale came from is kept, so that a scale out of range names the entry that gave it.
    /// </summary>
    private readonly record struct Header(string? Name, string? Tag, bool? Active, System.Numerics.Vector3? Position,
        System.Numerics.Vector3? Rotation, System.Numerics.Vector3? Scale, string? ScaleFile)
    {
        public Header Over(ObjectDef d) => new(Name ?? d.Name, Tag ?? d.Tag, Active ?? d.Active, Position ?? d.Position, Rotation ?? d.Rotation,
            Scale ?? d.Scale, Scale != null ? ScaleFile : d.File);
    }

    public SceneLoader(string contentRoot, Scene scene, ComponentTypes types, ShellCatalogue? catalogue)
    {
        this.contentRoot = contentRoot;
        this.scene = scene;
        this.types = types;
        this.catalogue = catalogue;
        bind = new BindContext(scene, types);
    }

    public static string SceneFile(string contentRoot, string sceneName) =>
        System.IO.Path.Combine(contentRoot, "scenes", sceneName + ".scene.json");

    public ContentProblems Load(string sceneName)
    {
        var file = Open(SceneFile(contentRoot, sceneName), ContentFiles.Load);
        if (!file.Exists)
        {
            problems.Report(file.Display, null, null, $"the scene \"{sceneName}\" has no file");
            return problems;
        }
        var files = new List<ContentFile>();
        CollectParts(file, files);
        foreach (var part in files) LoadMaterials(part);
        foreach (var part in files.Skip(1))
            if (part.Render != null) problems.Report(part.Display, null, "render", "render settings belong in the scene file");
        ApplyRender(file);
        BuildFile(file, null);
        RunGenerators();
        CheckSiblingNames(scene.Roots, null);
        BindReferences();
        ValidateComponents();
        SceneChecks.Run(scene, AssetsRoot(contentRoot), (go, field, message) => problems.Report(FileOf(go), PathOf(go), field, message));
        return problems;
    }

    private ContentFile Open(string fullPath, Func<string, string, ContentFile> load)
    {
        var file = load(fullPath, Display(fullPath));
        if (file.Exists && reportedFiles.Add(file.FullPath))
            foreach (var problem in file.Problems) problems.Report(problem);
        return file;
    }

    /// <summary>The fonts and other files the window reads sit in "assets" beside the content folder.</summary>
    public static string AssetsRoot(string contentRoot) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(contentRoot).TrimEnd('/', '\\')) ?? contentRoot, "assets");

    private string Display(string fullPath) => DisplayPath(contentRoot, fullPath);

    /// <summary>A file as problems name it: from the content folder's parent, "content/scenes/...".</summary>
    public static string DisplayPath(string contentRoot, string fullPath) =>
        System.IO.Path.GetRelativePath(System.IO.Path.GetDirectoryName(contentRoot) ?? contentRoot, fullPath).Replace('\\', '/');

    // ---- files, materials, render settings

    /// <summary>Every scene and part file reachable through includes, each once, for their materials.</summary>
    private void CollectParts(ContentFile file, List<ContentFile> into)
    {
        if (into.Contains(file)) return;
        into.Add(file);
        foreach (var include in IncludesOf(file))
        {
            var part = Open(include, ContentFiles.Load);
            if (part.Exists) CollectParts(part, into);
        }
    }

    private static IEnumerable<string> IncludesOf(ContentFile file) => file.Includes.Concat(file.Objects.SelectMany(NestedIncludes));

    private static IEnumerable<string> NestedIncludes(ObjectDef def) => def.Includes.Concat(def.Children.SelectMany(NestedIncludes));

    private void LoadMaterials(ContentFile file)
    {
        foreach (var path in file.MaterialFiles)
        {
            var materials = Open(path, ContentFiles.LoadMaterials);
            if (!materials.Exists) problems.Report(file.Display, null, "materials", $"no materials file {materials.Display}");
            else AddMaterials(materials);
        }
        AddMaterials(file);
    }

    private void AddMaterials(ContentFile source)
    {
        if (!materialSources.Add(source.FullPath)) return;
        foreach (var m in source.Materials)
        {
            if (scene.Materials.ContainsKey(m.Name))
            {
                problems.Report(source.Display, null, "materials." + m.Name, "a material of that name is already defined");
                continue;
            }
            scene.Materials[m.Name] = new Material(m.Name) { Color = m.Color, Texture = m.Texture, Emissive = m.Emissive, Horizon = m.Horizon };
        }
    }

    private void ApplyRender(ContentFile file)
    {
        if (file.Render is not { } render) return;
        var settings = scene.RenderSettings;
        foreach (var property in render.EnumerateObject())
        {
            var v = property.Value;
            string field = "render." + property.Name;
            switch (property.Name)
            {
                case "skybox" when v.ValueKind == JsonValueKind.String:
                    settings.Skybox = scene.Materials.GetValueOrDefault(v.GetString()!);
                    if (settings.Skybox == null) problems.Report(file.Display, null, field, $"no material named \"{v.GetString()}\"");
                    break;
                case "skybox" when v.ValueKind == JsonValueKind.Null:
                    settings.Skybox = null;
                    break;
                case "ambient" when JsonValues.TryColor(v, out var ambient):
                    settings.Ambient = ambient;
                    break;
                case "fogEnd" when JsonValues.TryFloat(v, out float fogEnd):
                    settings.FogEnd = fogEnd;
                    break;
                case "skybox" or "ambient" or "fogEnd":
                    problems.Report(file.Display, null, field, property.Name switch
                    {
                        "skybox" => "expected a material name",
                        "ambient" => "expected a colour \"#rrggbb\" or \"#rrggbbaa\"",
                        _ => "expected a number",
                    });
                    break;
                default:
                    problems.Report(file.Display, null, field, "unknown key; render has skybox, ambient, fogEnd");
                    break;
            }
        }
    }

    // ---- objects

    /// <summary>The file's objects under the parent (the scene root when null), then its part files in order.</summary>
    private void BuildFile(ContentFile file, GameObject? parent)
    {
        if (!openFiles.Add(file.FullPath))
        {
            problems.Report(file.Display, PathOf(parent), "include", "the file includes itself");
            return;
        }
        foreach (var def in file.Objects) Build(def, parent, default);
        BuildIncludes(file.Includes, file.Display, parent);
        openFiles.Remove(file.FullPath);
    }

    private void BuildIncludes(List<string> includes, string fromFile, GameObject? parent)
    {
        foreach (var path in includes)
        {
            var part = Open(path, ContentFiles.Load);
            if (part.Exists) BuildFile(part, parent);
            else problems.Report(fromFile, PathOf(parent), "include", $"no part file {part.Display}");
        }
    }

    private GameObject Build(ObjectDef def, GameObject? parent, Header outer)
    {
        var header = outer.Over(def);
        var go = def.Prefab == null ? Create(def.File, parent, header) : BuildInstance(def, parent, header);
        Fill(def, go, fromPrefab: def.Prefab != null);
        return go;
    }

    /// <summary>
    /// The entry's components, children, parts and overrides on its object. On an object a prefab gave, the
    /// entry may drop children the prefab gave ("remove"), and a child entry named like one of them changes
    /// that child instead of adding one, so a variant of a prefab says only what differs.
    /// </summary>
    private void Fill(ObjectDef def, GameObject go, bool fromPrefab)
    {
        foreach (var (field, message) in def.Errors) problems.Report(def.File, PathOf(go), field, message);
        if (!fromPrefab && (def.Set.Count > 0 || def.Remove.Count > 0))
            problems.Report(def.File, PathOf(go), def.Set.Count > 0 ? "set" : "remove", "only a prefab instance, or a child its prefab gave, changes what the prefab gave");
        AddComponents(def.Components, go, onGiven: fromPrefab);
        if (fromPrefab) RemoveChildren(def, go);
        int given = fromPrefab ? go.ChildCount : 0;
        foreach (var child in def.Children)
        {
            var existing = child.Prefab == null && child.Name != null ? GivenChild(go, child.Name, given) : null;
            if (existing == null) { Build(child, go, default); continue; }
            Place(existing, default(Header).Over(child));
            CheckScale(existing, default(Header).Over(child));
            Fill(child, existing, fromPrefab: true);
        }
        BuildIncludes(def.Includes, def.File, go);
        ApplyOverrides(def, go);
    }

    private static GameObject? GivenChild(GameObject go, string name, int given)
    {
        for (int i = 0; i < given; i++)
            if (go.GetChild(i).Name == name) return go.GetChild(i);
        return null;
    }

    private void RemoveChildren(ObjectDef def, GameObject go)
    {
        foreach (string path in def.Remove)
        {
            var child = BindContext.ResolveFrom(go, path);
            if (child == null || child == go || !IsBelow(child, go)) problems.Report(def.File, PathOf(go), "remove", $"the prefab gave no child \"{path}\"");
            else child.Destroy();
        }
    }

    private static bool IsBelow(GameObject child, GameObject ancestor)
    {
        for (var g = child.Parent; g != null; g = g.Parent)
            if (g == ancestor) return true;
        return false;
    }

    private const float MinScale = 0.001f;
    private const float MaxScale = 1000f;

    /// <summary>A part of a scale the physics and the drawing can work with; below 0 mirrors.</summary>
    private static bool SaneScale(float s) => MathF.Abs(s) is >= MinScale and <= MaxScale;

    private GameObject Create(string file, GameObject? parent, Header header)
    {
        var go = scene.CreateObject(header.Name ?? "?", parent, header.Active ?? true);
        Place(go, header);
        CheckScale(go, header);
        fileOf[go] = file;
        return go;
    }

    private void CheckScale(GameObject go, Header header)
    {
        if (header.Scale is { } scale && !(SaneScale(scale.X) && SaneScale(scale.Y) && SaneScale(scale.Z)))
            problems.Report(header.ScaleFile!, PathOf(go), "scale", $"each part must be between {MinScale} and {MaxScale} (or as much below 0), is [{scale.X}, {scale.Y}, {scale.Z}]");
    }

    /// <summary>The header's tag, active flag and transform, where it gives them.</summary>
    private static void Place(GameObject go, Header header)
    {
        if (header.Tag != null) go.Tag = header.Tag;
        if (header.Active is { } active) go.SetActive(active);
        var t = go.Transform;
        if (header.Position is { } position) t.LocalPosition = position;
        if (header.Rotation is { } rotation) t.LocalEulerAngles = rotation;
        if (header.Scale is { } scale) t.LocalScale = scale;
    }

    private GameObject BuildInstance(ObjectDef def, GameObject? parent, Header header)
    {
        string path = System.IO.Path.Combine(contentRoot, "prefabs", def.Prefab + ".prefab.json");
        var prefab = Open(System.IO.Path.GetFullPath(path), ContentFiles.LoadPrefab);
        string where = (PathOf(parent) ?? "") + "/" + (header.Name ?? def.Prefab);
        if (!prefab.Exists || prefab.Objects.Count != 1)
        {
            if (!prefab.Exists) problems.Report(def.File, where, "prefab", $"no prefab \"{def.Prefab}\" ({prefab.Display})");
            return Create(def.File, parent, header);
        }
        if (!openFiles.Add(prefab.FullPath))
        {
            problems.Report(def.File, where, "prefab", $"prefab \"{def.Prefab}\" contains itself");
            return Create(def.File, parent, header);
        }
        var go = Build(prefab.Objects[0], parent, header);
        openFiles.Remove(prefab.FullPath);
        return go;
    }

    /// <summary>
    /// On an object a prefab gave (<paramref name="onGiven"/>), a component of a type it has already would be
    /// a second one beside the prefab's, which the prefab's references never reach: an entry changes the
    /// prefab's with "set" instead.
    /// </summary>
    private void AddComponents(List<ComponentDef> defs, GameObject go, bool onGiven)
    {
        foreach (var def in defs)
        {
            var type = types.Resolve(def.TypeName, out string? error);
            if (type == null) { problems.Report(def.File, PathOf(go), def.TypeName, error!); continue; }
            if (onGiven && HasComponentOf(go, type))
            {
                problems.Report(def.File, PathOf(go), type.Name, "the prefab gave this object one already: change it with \"set\" instead of adding a second");
                continue;
            }
            foreach (string stray in Overrides.NeverCalled(type)) problems.Report(def.File, PathOf(go), type.Name, stray);
            Component component;
            try { component = (Component)Activator.CreateInstance(type)!; }
            catch (System.Reflection.TargetInvocationException e)
            {
                problems.Report(def.File, PathOf(go), type.Name, "could not be created: " + e.InnerException?.Message);
                continue;
            }
            go.AddComponent(component);
            var shape = TypeShape.Of(type);
            foreach (var (name, value) in def.Fields) SetField(component, shape, name, value, def.File);
            if (component is IContentGenerator generator) generators.Add((generator, component, def.File));
        }
    }

    private static bool HasComponentOf(GameObject go, Type type)
    {
        foreach (var c in go.Components)
            if (c.GetType() == type) return true;
        return false;
    }

    /// <summary>"childPath:Component.Field": value, applied after the prefab's own values so they win.</summary>
    private void ApplyOverrides(ObjectDef def, GameObject instance)
    {
        foreach (var (key, value) in def.Set)
        {
            int colon = key.IndexOf(':');
            int dot = key.LastIndexOf('.');
            if (colon < 0 || dot < colon + 2 || dot == key.Length - 1)
            {
                problems.Report(def.File, PathOf(instance), "set." + key, "expected \"childPath:Component.Field\"");
                continue;
            }
            string childPath = key[..colon];
            var target = childPath.Length == 0 ? instance : BindContext.ResolveFrom(instance, childPath);
            if (target == null) { problems.Report(def.File, PathOf(instance), "set." + key, $"the instance has no child \"{childPath}\""); continue; }
            string typeName = key[(colon + 1)..dot];
            var type = types.Resolve(typeName, out string? error);
            if (type == null) { problems.Report(def.File, PathOf(target), "set." + key, error!); continue; }
            var component = target.Components.FirstOrDefault(type.IsInstanceOfType);
            if (component == null) { problems.Report(def.File, PathOf(target), "set." + key, $"the object has no {type.Name}"); continue; }
            SetField(component, TypeShape.Of(component.GetType()), key[(dot + 1)..], value, def.File);
        }
    }

    private void SetField(Component component, TypeShape shape, string name, JsonElement value, string file)
    {
        string label = $"{shape.Type.Name}.{name}";
        var member = shape.Find(name);
        if (member == null) problems.Report(file, PathOf(component.GameObject), label, shape.Unknown(name));
        else if (member.NeedsBinding) pending.Add(new PendingField(component, member, value, file, label));
        else Assign(new PendingField(component, member, value, file, label));
    }

    private void Assign(PendingField field)
    {
        bind.Holder = field.Target.GameObject;
        try
        {
            object? value = Converters.Convert(field.Member.Type, field.Value, bind);
            field.Member.Set(field.Target, value);
            if (field.Member.ShellKind is { } kind && value is string name && catalogue?.Refuse(kind, name) is { } refusal)
                problems.Report(field.File, PathOf(field.Target.GameObject), field.Label, refusal);
        }
        catch (ValueError e)
        {
            problems.Report(field.File, PathOf(field.Target.GameObject), field.Label + e.Location, e.Message);
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            problems.Report(field.File, PathOf(field.Target.GameObject), field.Label, "refused the value: " + e.InnerException?.Message);
        }
    }

    // ---- after the objects exist

    private void CheckSiblingNames(IReadOnlyList<GameObject> siblings, GameObject? parent)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var go in siblings)
        {
            if (!seen.Add(go.Name))
                problems.Report(FileOf(go), PathOf(go), "name", $"another child of {PathOf(parent) ?? "the scene root"} has the same name");
            if (go.ChildCount > 0) CheckSiblingNames(go.Children, go);
        }
    }

    private void RunGenerators()
    {
        foreach (var (generator, component, file) in generators)
        {
            var owner = component.GameObject;
            if (owner.IsDestroyed) continue;
            try { generator.Generate(owner); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problems.Report(file, PathOf(owner), component.GetType().Name, "could not generate: " + e.Message);
            }
        }
    }

    private void BindReferences()
    {
        foreach (var field in pending)
            if (!field.Target.GameObject.IsDestroyed) Assign(field);
    }

    private void ValidateComponents()
    {
        foreach (var component in scene.AllComponents)
        {
            if (component is not IValidatedComponent validated) continue;
            var go = component.GameObject;
            problems.SetContext(FileOf(go), PathOf(go)!, component.GetType().Name);
            try { validated.Validate(problems); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problems.Add("Validate", "failed: " + e.Message);
            }
        }
    }

    private string FileOf(GameObject go)
    {
        for (GameObject? g = go; g != null; g = g.Parent)
            if (fileOf.TryGetValue(g, out string? file)) return file;
        return Display(SceneFile(contentRoot, scene.Name));
    }

    private static string? PathOf(GameObject? go) => go == null ? null : "/" + go.Path;
}
