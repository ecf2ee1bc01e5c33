/*
 * Turns JSON text into a tree of scene objects in two passes. The first walks the objects depth
 * first, creates components, applies plain settings at once and records ids; settings whose value
 * is a $ref, or an array holding one, are queued. The second pass converts the queued settings
 * once the whole tree exists, so a reference may point forward. Values are converted by the
 * setting's declared type, recursing through arrays, lists and records. Each read uses its own
 * reader, so ids are scoped to one call: top-level objects of a scene, read one by one, cannot
 * refer to each other.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Assets;

/// <summary>
/// Reads the JSON template format into a dormant object tree. An object is
/// <c>{"name", "active", "layer", "tag", "id", "components": [{"type", "id", ...settings}], "children": [...]}</c>;
/// a setting holds a number, boolean, string, array (vectors, colours, rectangles, lists), a colour "#RRGGBB[AA]",
/// <c>{"$ref": id}</c> for an object or component of the same tree, or <c>{"$asset": key}</c> for a package asset (for
/// a list of sprites, every sprite of the atlas under that key); an object of field values is a plain data record.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Serves only to name the template in error messages.
    /// </summary>
    private readonly string key;
    /// <summary>
    /// Gets the asset key and the wanted type; a null answer is reported as a format error.
    /// </summary>
    private readonly Func<string, Type, Asset?> loadAsset;
    /// <summary>
    /// Objects and components share this one id space, keyed by the id's JSON text.
    /// </summary>
    private readonly Dictionary<string, EngineObject> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Settings waiting for the second pass, each with its path in the template so that a late
    /// failure still names its place.
    /// </summary>
    private readonly List<(Component Target, ComponentSettings Setting, JsonNode Value, string Where)> deferred = [];

    private TemplateReader(string key, Func<string, Type, Asset?> loadAsset)
    {
        this.key = key;
        this.loadAsset = loadAsset;
    }

    /// <summary>
    /// A repeated property makes the parser throw, where otherwise one of the two values would be
    /// lost silently.
    /// </summary>
    private static readonly JsonDocumentOptions StrictReading = new() { AllowDuplicateProperties = false };

    public static SceneObject Read(string key, string json, Func<string, Type, Asset?> loadAsset)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: StrictReading);
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"template '{key}' is not valid JSON: {e.Message}");
        }
        var reader = new TemplateReader(key, loadAsset);
        SceneObject? tree = null;
        try
        {
            // The last segment of the key names a root without a name: "ui/menu/Button" gives
            // "Button". The JSON text "null" parses to a null node and fails here as well.
            tree = reader.ReadObject(root as JsonObject ?? throw reader.Fail("the root is not a JSON object"), null, key.Split('/')[^1]);
            // Must follow the complete walk, since an id may be declared after the setting that
            // refers to it.
            reader.ResolveReferences();
            return tree;
        }
        catch (Exception e)
        {
            EngineObject.DestroyNow(tree);
            // GetValue throws these two when a node has the wrong kind or a number does not fit,
            // for example a text as "layer". Rewrapping them means callers need to catch only
            // TemplateFormatException for bad content.
            if (e is InvalidOperationException or FormatException) throw reader.Fail(e.Message);
            throw;
        }
    }

    /// <summary>
    /// Builds one object, then its children by recursion. Only the root, which has no parent, is
    /// created dormant by argument. The order is fixed: the object, its parent, its own properties,
    /// its components with their settings, then the children.
    /// </summary>
    private SceneObject ReadObject(JsonObject node, SceneObject? parent, string defaultName)
    {
        var name = node["name"]?.GetValue<string>() ?? defaultName;
        var componentNodes = node["components"] as JsonArray ?? [];
        // Types are resolved before the object is created because the constructor must be told
        // whether to use a RectTransform. ToList runs the checks now, so an unknown type fails
        // before this object exists.
        var typed = componentNodes.Select(c => (Node: c as JsonObject ?? throw Fail($"a component of '{name}' is not an object"),
            Type: ResolveType(c!["type"]?.GetValue<string>(), name))).ToList();
        var obj = new SceneObject(name, dormant: parent is null, typed.Any(t => t.Type == typeof(RectTransform)) ? [typeof(RectTransform)] : []);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (node["active"] is { } active && !active.GetValue<bool>()) obj.SetActive(false);
        if (node["layer"] is { } layer) obj.Layer = layer.GetValue<int>();
        if (node["tag"] is { } tag) obj.Tag = tag.GetValue<string>();
        Remember(node["id"], obj);

        foreach (var (componentNode, type) in typed)
        {
            // The object already has its transform, so a Transform or RectTransform entry
            // configures that one instead of adding a second.
            var component = type == typeof(Transform) || type == typeof(RectTransform) ? obj.Transform : obj.AddComponent(type);
            Remember(componentNode["id"], component);
            ReadSettings(component, componentNode, $"{name}/{type.Name}");
        }
        foreach (var child in node["children"] as JsonArray ?? [])
            ReadObject(child as JsonObject ?? throw Fail($"a child of '{name}' is not an object"), obj, "Object");
        return obj;
    }

    /// <summary>
    /// Never answers null: a missing, empty or unregistered type name ends the read with an error
    /// naming the object.
    /// </summary>
    private Type ResolveType(string? typeName, string objectName)
    {
        if (string.IsNullOrEmpty(typeName)) throw Fail($"a component of '{objectName}' has no \"type\"");
        return ComponentRegistry.Resolve(typeName) ?? throw Fail($"unknown component type '{typeName}' on '{objectName}'");
    }

    /// <summary>
    /// The JSON text is the key, so the number 7 and the string "7" are different ids, and a $ref
    /// must be written the same way as the id. An absent id is fine; the object just cannot be
    /// referred to.
    /// </summary>
    private void Remember(JsonNode? id, EngineObject obj)
    {
        if (id is null) return;
        var text = id.ToJsonString();
        if (!ids.TryAdd(text, obj)) throw Fail($"the id {text} is used twice");
    }

    /// <summary>
    /// Applies the settings in document order, except that those holding references wait until the
    /// tree is complete and so are set after all others. A setter must therefore not rely on a
    /// reference written before it.
    /// </summary>
    private void ReadSettings(Component component, JsonObject node, string where)
    {
        var settings = ComponentSettings.Of(component.GetType());
        foreach (var (settingName, value) in node)
        {
            // These two keys belong to the format and are matched in lower case only, while
            // setting names match in any case.
            if (settingName is "type" or "id") continue;
            var setting = settings.FirstOrDefault(s => string.Equals(s.Name, settingName, StringComparison.OrdinalIgnoreCase))
                ?? throw Fail($"{where} has no setting '{settingName}'");
            // JSON null skips conversion and is handed to the setting as null, whatever its type.
            if (value is null) setting.SetValue(component, null);
            else if (HoldsReference(value)) deferred.Add((component, setting, value, $"{where}.{settingName}"));
            else setting.SetValue(component, Convert(value, setting.ValueType, $"{where}.{settingName}"));
        }
    }

    private void ResolveReferences()
    {
        foreach (var (target, setting, value, where) in deferred)
            setting.SetValue(target, Convert(value, setting.ValueType, where));
    }

    /// <summary>
    /// Looks for $ref in the value itself and in arrays at any depth: [1, [{"$ref": 2}]] counts. An
    /// $asset does not, as it needs nothing from the tree.
    /// </summary>
    private static bool HoldsReference(JsonNode value) => value switch
    {
        JsonObject o => o.ContainsKey("$ref"),
        JsonArray a => a.Any(item => item is not null && HoldsReference(item)),
        _ => false,
    };

    /// <summary>
    /// Entry point for a whole setting: unwraps a nullable type, so int? is read as int, and adds
    /// the setting's path to conversion errors. A TemplateFormatException from deeper down passes
    /// the filter unchanged, keeping its more exact path such as "Menu/Image.items[2]".
    /// </summary>
    private object? Convert(JsonNode node, Type type, string where)
    {
        try
        {
            return ConvertValue(node, Nullable.GetUnderlyingType(type) ?? type, where);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            throw Fail($"{where}: {e.Message}");
        }
    }

    /// <summary>
    /// Chooses by node shape first, then by target type. Whatever matches no case falls through to
    /// the final error.
    /// </summary>
    private object? ConvertValue(JsonNode node, Type type, string where)
    {
        if (node is JsonObject reference)
        {
            // The reference keys are tested before records, so an object with $ref or $asset is
            // never read as field values.
            if (reference["$ref"] is { } refId) return ResolveReference(refId.ToJsonString(), type, where);
            if (reference["$asset"] is { } assetKey)
            {
                // An array of sprites is filled from an atlas, so the atlas type is requested
                // instead of the setting's own. ToArray gives each setting its own array.
                if (type == typeof(Sprite[]))
                    return (loadAsset(assetKey.GetValue<string>(), typeof(SpriteAtlas)) as SpriteAtlas)?.Sprites.ToArray()
                        ?? throw Fail($"{where}: no sprite atlas '{assetKey}' in the package");
                if (!typeof(Asset).IsAssignableFrom(type)) throw Fail($"{where}: an asset cannot go into a {type.Name}");
                return loadAsset(assetKey.GetValue<string>(), type) ?? throw Fail($"{where}: no {type.Name} '{assetKey}' in the package");
            }
            if (IsRecord(type)) return ReadRecord(reference, type, where);
            throw Fail($"{where}: an object value must be {{\"$ref\": id}} or {{\"$asset\": key}}");
        }
        if (type == typeof(string)) return node.GetValue<string>();
        if (type == typeof(bool)) return node.GetValue<bool>();
        if (type == typeof(int)) return node.GetValue<int>();
        if (type == typeof(long)) return node.GetValue<long>();
        if (type == typeof(float)) return node.GetValue<float>();
        if (type == typeof(double)) return node.GetValue<double>();
        // A number is taken as the underlying value without checking that a member has it; a name
        // must match in case.
        if (type.IsEnum)
            return node.GetValueKind() != JsonValueKind.String ? Enum.ToObject(type, node.GetValue<int>())
                : Enum.TryParse(type, node.GetValue<string>(), ignoreCase: false, out var member) ? member
                : throw Fail($"{where}: '{node.GetValue<string>()}' is not a {type.Name}");
        if (type == typeof(Color) && node.GetValueKind() == JsonValueKind.String)
            return Color.TryParseHex(node.GetValue<string>(), out var hex) ? hex : throw Fail($"{where}: '{node}' is not a colour");
        if (node is JsonArray array)
        {
            if (type == typeof(Vector2)) return new Vector2(Number(array, 0, 2, where), Number(array, 1, 2, where));
            if (type == typeof(Vector3)) return new Vector3(Number(array, 0, 3, where), Number(array, 1, 3, where), Number(array, 2, 3, where));
            if (type == typeof(Vector4)) return new Vector4(Number(array, 0, 4, where), Number(array, 1, 4, where), Number(array, 2, 4, where), Number(array, 3, 4, where));
            if (type == typeof(Quaternion)) return new Quaternion(Number(array, 0, 4, where), Number(array, 1, 4, where), Number(array, 2, 4, where), Number(array, 3, 4, where));
            if (type == typeof(Rect)) return new Rect(Number(array, 0, 4, where), Number(array, 1, 4, where), Number(array, 2, 4, where), Number(array, 3, 4, where));
            // Three or four numbers are accepted, and alpha defaults to 1: [1, 0, 0] is opaque
            // red, while [1, 0] fails with "expected 3 numbers, got 2".
            if (type == typeof(Color))
                return new Color(Number(array, 0, 3, where, 4), Number(array, 1, 3, where, 4), Number(array, 2, 3, where, 4), array.Count == 4 ? Number(array, 3, 4, where) : 1f);
            if (type.IsArray)
            {
                var itemType = type.GetElementType()!;
                var result = Array.CreateInstance(itemType, array.Count);
                // A null item leaves a value-type slot at its default, so [1, null, 3] read as
                // int[] gives 1, 0, 3.
                for (var i = 0; i < array.Count; i++) result.SetValue(ConvertItem(array[i], itemType, $"{where}[{i}]"), i);
                return result;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var itemType = type.GetGenericArguments()[0];
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                for (var i = 0; i < array.Count; i++) list.Add(ConvertItem(array[i], itemType, $"{where}[{i}]"));
                return list;
            }
        }
        throw Fail($"{where}: a {type.Name} cannot be read from {node.ToJsonString()}");
    }

    /// <summary>A plain data record: a value type or a class with a parameterless constructor that is no engine object.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
        && (type.IsValueType || (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null));

    /// <summary>A record from an object of its public fields by name (any case); fields it leaves out keep their defaults.</summary>
    private object ReadRecord(JsonObject node, Type type, string where)
    {
        // The record stays boxed as object, so that SetValue changes this very instance; with a
        // struct held in a typed variable, each call would change a temporary box.
        var record = Activator.CreateInstance(type)!;
        foreach (var (name, value) in node)
        {
            var field = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) && !f.IsInitOnly)
                ?? throw Fail($"{where}: a {type.Name} has no field '{name}'");
            // Goes back through ConvertValue, so records may contain arrays and further records.
            field.SetValue(record, value is null ? null : ConvertValue(value, Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType, $"{where}.{name}"));
        }
        return record;
    }

    private object? ConvertItem(JsonNode? node, Type type, string where) => node is null ? null : ConvertValue(node, type, where);

    /// <summary>
    /// An id that names an object also satisfies a component type, through the first match
    /// GetComponent finds on it. The other way round is an error: a component's id does not stand
    /// for its object.
    /// </summary>
    private object ResolveReference(string id, Type type, string where)
    {
        if (!ids.TryGetValue(id, out var target)) throw Fail($"{where}: no object or component has the id {id}");
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type) && obj.GetComponent(type) is { } component)
            return component;
        throw Fail($"{where}: the id {id} names a {target.GetType().Name}, not a {type.Name}");
    }

    /// <summary>
    /// Checks the length of the whole array on each call, so a vector with too many numbers is
    /// refused too. Without maxCount the length must equal count exactly.
    /// </summary>
    private float Number(JsonArray array, int index, int count, string where, int maxCount = -1)
    {
        if (array.Count < count || array.Count > (maxCount < 0 ? count : maxCount))
            throw Fail($"{where}: expected {count} numbers, got {array.Count}");
        return array[index]?.GetValue<float>() ?? throw Fail($"{where}: item {index.ToString(CultureInfo.InvariantCulture)} is null");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it after ?? and in
    /// conditional expressions.
    /// </summary>
    private TemplateFormatException Fail(string message) => new($"template '{key}': {message}");
}
