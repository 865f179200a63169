/*
 * Turns parsed JSON into SceneObject hierarchies with their components, and reports bad content
 * with the path where it was found. CreateObject makes or clones an object, queues its overrides,
 * edits its inner objects, then applies the remaining keys and recurses into children; meanwhile
 * ids collect in m_Locals and unread component fields in m_Pending. ReadAllFields must follow the
 * last CreateObject call, because only then can every "#id" in the file be resolved through the
 * dictionary shared with the reader. Errors surface as exceptions part-way through, and the caller
 * then uses TearDown to destroy the roots recorded in Created.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds scene objects described in JSON (scenes and templates) in two passes: first every object and component
/// (so "#id" references can point forwards), then the components' fields. Components are attached but not activated.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// Matching is ordinal, so "Name" is refused where "name" is accepted. The error for an unknown
    /// key prints this set, so a key added here is also advertised to content authors and needs
    /// code that reads it.
    /// </summary>
    private static readonly HashSet<string> s_ObjectKeys = new(StringComparer.Ordinal)
        { "$id", "$template", "overrides", "objects", "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// Narrower than s_ObjectKeys: an inner edit with "active", "$template", "overrides" or
    /// "objects" is refused as an unknown key.
    /// </summary>
    private static readonly HashSet<string> s_InnerObjectKeys = new(StringComparer.Ordinal)
        { "$id", "name", "layer", "tag", "position", "rotation", "scale", "components", "children" };
    private static readonly HashSet<string> s_ComponentReserved = new(StringComparer.Ordinal) { "enabled" };

    private readonly ContentReader m_Reader;
    /// <summary>
    /// Maps each "$id" to its object or component. The reader holds this same instance, so an id
    /// added by Register is visible to it at once; replacing the dictionary would cut that link.
    /// </summary>
    private readonly Dictionary<string, object> m_Locals;
    /// <summary>
    /// Fields are read in list order, and one component may appear more than once, for instance
    /// when two override keys lead to it; the later entry is then read last.
    /// </summary>
    private readonly List<(JsonElement el, Component c, string path)> m_Pending = new();
    /// <summary>
    /// Serves error messages in the required-reference check. Keys compare by identity, so two
    /// components that count as equal still keep separate paths.
    /// </summary>
    private readonly Dictionary<Component, string> m_PathOf = new(ReferenceEqualityComparer.Instance);

    public ObjectBuilder(string file, AssetLoadTransaction tx)
    {
        m_Locals = new Dictionary<string, object>(StringComparer.Ordinal);
        m_Reader = new ContentReader(file, tx, m_Locals);
    }

    public ContentReader Reader => m_Reader;

    /// <summary>Every component made, in hierarchy order.</summary>
    public List<Component> Components { get; } = new();

    /// <summary>Every root made (for tearing down after an error).</summary>
    public List<SceneObject> Created { get; } = new();

    /// <summary>
    /// Pass one for one object and its children. <paramref name="variantRoot"/> is set for a template file's own root,
    /// the one object that may copy a base (abstract) template.
    /// </summary>
    public SceneObject CreateObject(JsonElement e, string path, Scene scene, Transform? parent, bool variantRoot = false)
    {
        if (e.ValueKind != JsonValueKind.Object) throw m_Reader.Error(path, $"expected an object description, found {ContentReader.Kind(e)}");
        // Keys are checked before this object is made or its template loaded, so a misspelt key
        // fails instead of being silently ignored.
        foreach (var p in e.EnumerateObject())
            if (!s_ObjectKeys.Contains(p.Name))
                throw m_Reader.Error(ContentReader.Join(path, p.Name), $"unknown key '{p.Name}' on an object (allowed: {string.Join(", ", s_ObjectKeys)})");

        // A missing, null or empty name becomes "", which means no name was given: a template copy
        // keeps the template's name and a new object is called "SceneObject".
        var name = e.TryGetProperty("name", out var n) ? (string?)m_Reader.ReadValue(n, typeof(string), ContentReader.Join(path, "name")) ?? "" : "";
        // A missing key counts as true for a new object. For a template copy the difference
        // between missing and true matters: a missing key passes null to CloneHierarchy below
        // instead of a flag.
        var active = !e.TryGetProperty("active", out var a) || (bool)m_Reader.ReadValue(a, typeof(bool), ContentReader.Join(path, "active"))!;

        SceneObject o;
        if (e.TryGetProperty("$template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw m_Reader.Error(ContentReader.Join(path, "$template"), $"expected a template path or GUID, found {ContentReader.Kind(tpl)}");
            var template = m_Reader.Transaction.LoadForReference(tpl.GetString()!, typeof(SceneObject), m_Reader.File, ContentReader.Join(path, "$template"));
            if (template is not SceneObject root)
                throw m_Reader.Error(ContentReader.Join(path, "$template"), $"'{tpl.GetString()}' is not a template");
            if (!variantRoot && AssetDatabase.IsBaseTemplate(root))
                throw m_Reader.Error(ContentReader.Join(path, "$template"),
                    $"'{tpl.GetString()}' is a base template (\"abstract\": true): only another template's root copies it, as a variant; place a variant of it");
            var cloner = new Cloner();
            // Marks where this copy's components begin in the shared list. With 5 already listed
            // and 3 cloned, the loop below names indices 5 to 7. Cloned components get a path but
            // no m_Pending entry, since their values come from the template and only overrides add
            // fields to read.
            var first = Components.Count;
            // the active flag is set as the copy is made: nothing may run before the scene activates
            o = cloner.CloneHierarchy(root, scene, parent, Components, e.TryGetProperty("active", out _) ? active : null);
            // Renaming comes before the paths are built, so they show the instance's own name.
            if (name.Length > 0) o.Name = name;
            for (var i = first; i < Components.Count; i++)
                m_PathOf[Components[i]] = $"{path}{{{InstancePath(o, Components[i].SceneObject)}}}({Components[i].GetType().Name})";
        }
        else
        {
            o = new SceneObject(name.Length > 0 ? name : "SceneObject", scene, active);
            if (parent is not null) o.Transform.SetParent(parent, false);
        }
        // Recorded before overrides and the other keys are read, so an error in any of those still
        // leaves the root where TearDown finds it. Children are left out because they hang under a
        // root.
        if (parent is null) Created.Add(o);
        // Later messages carry the name too: "objects[0]" for an object named Door becomes
        // "objects[0]{Door}".
        path = string.IsNullOrEmpty(o.Name) ? path : $"{path}{{{o.Name}}}";
        if (e.TryGetProperty("overrides", out var ov))
        {
            if (!e.TryGetProperty("$template", out _)) throw m_Reader.Error(ContentReader.Join(path, "overrides"), "only a template instance takes overrides");
            // Overrides are resolved before inner edits and added components. Their child paths
            // therefore use the names the copy came with, even if "objects" renames that child,
            // and they reach only components cloned from the template.
            QueueOverrides(ov, ContentReader.Join(path, "overrides"), o);
        }

        if (e.TryGetProperty("objects", out var inner))
        {
            if (!e.TryGetProperty("$template", out _)) throw m_Reader.Error(ContentReader.Join(path, "objects"), "only a template instance takes \"objects\"");
            EditInnerObjects(inner, ContentReader.Join(path, "objects"), o, scene);
        }
        // Comes last so that the paths in "overrides" and "objects" are matched against the
        // template's own children, before this description adds more.
        ApplyObjectKeys(e, path, o, scene);
        return o;
    }

    /// <summary>The keys an object description and an inner-object edit share: id, layer, tag, placement, components, children.</summary>
    private void ApplyObjectKeys(JsonElement e, string path, SceneObject o, Scene scene)
    {
        // Each key is applied only when present, so a template copy keeps the template's value for
        // whatever is left out.
        if (e.TryGetProperty("$id", out var idEl)) Register(idEl, o, path);
        if (e.TryGetProperty("layer", out var layer)) o.Layer = m_Reader.ReadLayer(layer, ContentReader.Join(path, "layer"));
        if (e.TryGetProperty("tag", out var tag)) o.Tag = (string?)m_Reader.ReadValue(tag, typeof(string), ContentReader.Join(path, "tag")) ?? "Untagged";
        var t = o.Transform;
        if (e.TryGetProperty("position", out var pos)) t.LocalPosition = (Vector3)m_Reader.ReadValue(pos, typeof(Vector3), ContentReader.Join(path, "position"))!;
        if (e.TryGetProperty("rotation", out var rot)) t.LocalRotation = (Quaternion)m_Reader.ReadValue(rot, typeof(Quaternion), ContentReader.Join(path, "rotation"))!;
        // A single number scales all axes alike: 2 gives (2, 2, 2). Anything else is read as a
        // Vector3.
        if (e.TryGetProperty("scale", out var sc))
            t.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3((float)sc.GetDouble()) : (Vector3)m_Reader.ReadValue(sc, typeof(Vector3), ContentReader.Join(path, "scale"))!;

        // Components come before children, so an object's own entries precede those of the
        // children created here in Components and m_Pending.
        if (e.TryGetProperty("components", out var comps))
        {
            var cpath = ContentReader.Join(path, "components");
            if (comps.ValueKind != JsonValueKind.Array) throw m_Reader.Error(cpath, $"expected a list of components, found {ContentReader.Kind(comps)}");
            var i = 0;
            foreach (var ce in comps.EnumerateArray())
            {
                CreateComponent(ce, $"{cpath}[{i}]", o);
                i++;
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            var chpath = ContentReader.Join(path, "children");
            if (children.ValueKind != JsonValueKind.Array) throw m_Reader.Error(chpath, $"expected a list of objects, found {ContentReader.Kind(children)}");
            var i = 0;
            foreach (var ch in children.EnumerateArray())
            {
                // The returned child needs no keeping, as it is already parented to this object.
                // variantRoot stays false, so a child naming a base template is refused.
                CreateObject(ch, $"{chpath}[{i}]", scene, o.Transform);
                i++;
            }
        }
    }

    /// <summary>
    /// "objects": {"Body/Head": {"$id": "head", "position": [0, 1, 0], "components": [...], "children": [...]}} edits
    /// objects inside a template instance, found by their path under its root: an id the file may refer to, a new name,
    /// layer, tag or placement, and components and children added after the template's own.
    /// </summary>
    private void EditInnerObjects(JsonElement inner, string path, SceneObject instance, Scene scene)
    {
        if (inner.ValueKind != JsonValueKind.Object) throw m_Reader.Error(path, $"expected an object of \"child/path\": {{edits}}, found {ContentReader.Kind(inner)}");
        // every path is found before any edit renames an object
        var targets = new List<(JsonElement edit, string path, SceneObject target)>();
        // If "Body" were renamed to "Torso" while still searching, a later key "Body/Head" would
        // no longer be found. Checking all entries first also means a bad key stops the edits
        // before the first is applied.
        foreach (var p in inner.EnumerateObject())
        {
            var ppath = $"{path}[\"{p.Name}\"]";
            // An empty key is refused rather than taken as the instance itself, whose keys belong
            // on the outer description.
            var target = p.Name.Length == 0 ? null : instance.Transform.Find(p.Name)?.SceneObject;
            if (target is null) throw m_Reader.Error(ppath, $"the instance has no child '{p.Name}'");
            if (p.Value.ValueKind != JsonValueKind.Object) throw m_Reader.Error(ppath, $"expected an object of edits, found {ContentReader.Kind(p.Value)}");
            foreach (var k in p.Value.EnumerateObject())
                if (!s_InnerObjectKeys.Contains(k.Name))
                    throw m_Reader.Error(ContentReader.Join(ppath, k.Name), $"unknown key '{k.Name}' on an inner object (allowed: {string.Join(", ", s_InnerObjectKeys)})");
            targets.Add((p.Value, ppath, target));
        }
        foreach (var (edit, epath, target) in targets)
        {
            // A null name leaves the current one in place.
            if (edit.TryGetProperty("name", out var n)) target.Name = (string?)m_Reader.ReadValue(n, typeof(string), ContentReader.Join(epath, "name")) ?? target.Name;
            ApplyObjectKeys(edit, epath, target, scene);
        }
    }

    /// <summary>
    /// "overrides": {"DoorLock": {...fields}, "Body/Head:Renderer": {...}} sets fields of the instance's components
    /// (on the root, or on the child at the path); they are read with the other fields, so "#id" works.
    /// </summary>
    private void QueueOverrides(JsonElement ov, string path, SceneObject instance)
    {
        if (ov.ValueKind != JsonValueKind.Object) throw m_Reader.Error(path, $"expected an object of \"[child/path:]ComponentType\": {{fields}}, found {ContentReader.Kind(ov)}");
        foreach (var p in ov.EnumerateObject())
        {
            var ppath = $"{path}[\"{p.Name}\"]";
            // The last colon splits the key: "Body/Head:Renderer" gives child "Body/Head" and type
            // "Renderer", and "Lamp:1:Light" gives child "Lamp:1". Without a colon the child path
            // is empty and the target is the instance's root.
            var colon = p.Name.LastIndexOf(':');
            var childPath = colon >= 0 ? p.Name[..colon] : "";
            var typeName = colon >= 0 ? p.Name[(colon + 1)..] : p.Name;
            var target = childPath.Length == 0 ? instance : instance.Transform.Find(childPath)?.SceneObject;
            if (target is null) throw m_Reader.Error(ppath, $"the instance has no child '{childPath}'");
            Type? type;
            try { type = TypeRegistry.Find(typeName); }
            catch (AmbiguousTypeException ex) { throw m_Reader.Error(ppath, ex.Message); }
            if (type is null) throw m_Reader.Error(ppath, $"unknown type '{typeName}'");
            var c = target.GetComponent(type) ?? throw m_Reader.Error(ppath, $"'{target.Name}' has no {typeName} component");
            if (p.Value.ValueKind != JsonValueKind.Object) throw m_Reader.Error(ppath, $"expected an object of fields, found {ContentReader.Kind(p.Value)}");
            m_Pending.Add((p.Value, c, $"{ppath}({type.Name})"));
            // Replaces the path recorded at cloning, so a required reference still empty
            // afterwards is reported at the override entry.
            m_PathOf[c] = $"{ppath}({type.Name})";
        }
    }

    private void CreateComponent(JsonElement ce, string path, SceneObject owner)
    {
        if (ce.ValueKind != JsonValueKind.Object) throw m_Reader.Error(path, $"expected a component {{\"$type\": ...}}, found {ContentReader.Kind(ce)}");
        if (!ce.TryGetProperty("$type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw m_Reader.Error(path, "a component needs \"$type\"");
        var typeName = typeEl.GetString()!;
        Type? type;
        try { type = TypeRegistry.Find(typeName); }
        catch (AmbiguousTypeException ex) { throw m_Reader.Error(ContentReader.Join(path, "$type"), ex.Message); }
        if (type is null) throw m_Reader.Error(ContentReader.Join(path, "$type"), $"unknown type '{typeName}'");
        // Checked before creation, because the registry may know types that are not components and
        // the cast below relies on this.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw m_Reader.Error(ContentReader.Join(path, "$type"), $"{typeName} is not a component type");
        path = $"{path}({type.Name})";
        // Only "$" keys are judged here; plain names are left for ReadFields in the second pass.
        foreach (var p in ce.EnumerateObject())
            if (p.Name.StartsWith('$') && p.Name is not "$type" and not "$id")
                throw m_Reader.Error(ContentReader.Join(path, p.Name), $"unknown key '{p.Name}' on a component");
        Component c;
        try
        {
            // Passing true lets a component keep its parameterless constructor non-public. An
            // exception thrown inside the constructor arrives wrapped, so the handler reports the
            // inner message.
            c = (Component)Activator.CreateInstance(type, true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw new ContentException(m_Reader.File, path, $"cannot create {type.Name}: {(ex.InnerException ?? ex).Message}", ex);
        }
        if (ce.TryGetProperty("enabled", out var en)) c.Enabled = (bool)m_Reader.ReadValue(en, typeof(bool), ContentReader.Join(path, "enabled"))!;
        owner.AttachComponent(c, activate: false);
        Components.Add(c);
        if (ce.TryGetProperty("$id", out var idEl)) Register(idEl, c, path);
        // The fields wait here because a reference among them may name an id that is registered
        // only later in the file.
        m_Pending.Add((ce, c, path));
        m_PathOf[c] = path;
    }

    private void Register(JsonElement idEl, object target, string path)
    {
        var ipath = ContentReader.Join(path, "$id");
        if (idEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(idEl.GetString()))
            throw m_Reader.Error(ipath, $"\"$id\" must be non-empty text, found {ContentReader.Kind(idEl)}");
        var id = idEl.GetString()!;
        // Objects and components share one set of ids, so an object and a component cannot both be
        // "door".
        if (!m_Locals.TryAdd(id, target)) throw m_Reader.Error(ipath, $"\"$id\": \"{id}\" is used twice in this file");
    }

    /// <summary>Pass two: every component's stored fields, then the check that no required reference is left empty.</summary>
    public void ReadAllFields()
    {
        foreach (var (el, c, path) in m_Pending) m_Reader.ReadFields(el, c, path, s_ComponentReserved);
        m_Pending.Clear();
        // Runs after all pending fields, so a reference left empty by a template can still be
        // filled by an override. It covers cloned components as well as authored ones.
        foreach (var c in Components)
            RequiredReferences.Check(c, m_PathOf.TryGetValue(c, out var path) ? path : c.GetType().Name, m_Reader);
        m_PathOf.Clear();
    }

    /// <summary>"Door" for the instance's root, "Door/Panel/Handle" for an object under it.</summary>
    private static string InstancePath(SceneObject instance, SceneObject o)
    {
        var path = o.Name;
        // For Handle under Panel under Door, the path grows from "Handle" to "Panel/Handle" to
        // "Door/Panel/Handle", then stops because o is now the instance. Parents above the
        // instance are never included, and the root itself gives just its name.
        for (var t = o.Transform.Parent; t is not null && o != instance; t = t.Parent)
        {
            o = t.SceneObject;
            path = o.Name + "/" + path;
        }
        return path;
    }

    /// <summary>Removes everything built (after an error): nothing was activated, so no step runs.</summary>
    public void TearDown()
    {
        // Roots already destroyed are skipped, and clearing the list makes a repeated call do
        // nothing.
        foreach (var o in Created)
            if (!o.IsDestroyed) EngineRuntime.DestroyImmediate(o);
        Created.Clear();
    }
}
