using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using KGui;

namespace Packager;

/// <summary>
/// Bakes window modules for the built-in package: a template under "Dev/Gui/" whose top object carries
/// <see cref="KGuiMoudle"/> gets its widget list and unique widget names, and each widget strips its run-time
/// content (<see cref="KGuiMoudle.Make"/>). What the bake changed is written back into the template's JSON; the rest
/// of the file stays as it was authored.
/// </summary>
public static class ModuleBaker
{
    public const string ModuleRoot = "Dev/Gui/";

    /// <summary>The baked template text, or the text unchanged when the template is no module.</summary>
    public static string Bake(string key, string json, BuiltInPackage package)
    {
        var document = JsonNode.Parse(json) as JsonObject
            ?? throw new FormatException($"the module template '{key}' is not a JSON object");
        var world = new World { Package = package };
        using var entered = World.Enter(world);
        bool wasPlaying = Application.IsPlaying;
        Application.IsPlaying = false;
        try
        {
            var template = package.Load<Template>(key)
                ?? throw new FormatException($"the module template '{key}' cannot be read");
            var moudle = template.Root.GetComponent<KGuiMoudle>();
            if (moudle is null)
                return json;
            var nodes = new NodeMap(document);
            nodes.Pair(document, template.Root);
            var before = nodes.Components.ToDictionary(c => c, Settings);
            moudle.Make(isNeedToMoudle: true, isResources: true);
            nodes.WriteNames();
            foreach (var (component, values) in before)
                nodes.WriteChanges(component, values, Settings(component), key);
            return document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        }
        finally
        {
            Application.IsPlaying = wasPlaying;
        }
    }

    /// <summary>
    /// The settings a template holds for a component. A widget's are its fields alone, as its clones copy them: its
    /// properties forward to other components. A property over a field "m_" + its name is held by the field.
    /// </summary>
    private static Dictionary<string, object?> Settings(Component component) =>
        ComponentSettings.Of(component.GetType())
            .Where(s => IsField(component, s.Name) || (component is not KGuiRect && !IsField(component, "m_" + s.Name)))
            .DistinctBy(s => s.Name)
            .ToDictionary(s => s.Name, s => Copy(s.GetValue(component)));

    private static bool IsField(Component component, string name) => component.GetType().GetField(name) is not null;

    private static object? Copy(object? value) => value is Array array ? array.Clone() : value;

    /// <summary>Pairs the objects and components of the template's JSON with the tree read from it.</summary>
    private sealed class NodeMap(JsonObject document)
    {
        private readonly Dictionary<SceneObject, JsonObject> objects = [];
        private readonly Dictionary<Component, JsonObject> components = [];
        private int nextId = MaxId(document) + 1;

        public IEnumerable<Component> Components => components.Keys;

        public void Pair(JsonObject node, SceneObject obj)
        {
            objects[obj] = node;
            var live = obj.Components.Where(c => c is not Transform).ToList();
            var entries = (node["components"] as JsonArray ?? []).OfType<JsonObject>()
                .Where(c => c["type"]?.GetValue<string>() is not ("Transform" or "RectTransform")).ToList();
            for (int i = 0; i < Math.Min(live.Count, entries.Count); i++)
                components[live[i]] = entries[i];
            var children = (node["children"] as JsonArray ?? []).OfType<JsonObject>().ToList();
            for (int i = 0; i < Math.Min(children.Count, obj.Transform.ChildCount); i++)
                Pair(children[i], obj.Transform.GetChild(i).SceneObject);
        }

        public void WriteNames()
        {
            foreach (var (obj, node) in objects)
            {
                if (node["name"]?.GetValue<string>() != obj.Name)
                    node["name"] = obj.Name;
            }
        }

        public void WriteChanges(Component component, Dictionary<string, object?> before, Dictionary<string, object?> after, string key)
        {
            var node = components[component];
            foreach (var (name, value) in after)
            {
                if (Same(before[name], value))
                    continue;
                var entry = node.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) ?? name;
                node[entry] = ToJson(value, $"{key}: {component.SceneObject.Name}/{component.GetType().Name}.{name}");
            }
        }

        private JsonNode? ToJson(object? value, string where) => value switch
        {
            null => null,
            string text => JsonValue.Create(text),
            bool flag => JsonValue.Create(flag),
            int number => JsonValue.Create(number),
            long number => JsonValue.Create(number),
            float number => JsonValue.Create(number),
            double number => JsonValue.Create(number),
            Enum e => JsonValue.Create(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)),
            SceneObject obj when objects.TryGetValue(obj, out var target) => Reference(target),
            Component c when components.TryGetValue(c, out var target) => Reference(target),
            IList list when value is not string => new JsonArray(list.Cast<object?>().Select(item => ToJson(item, where)).ToArray()),
            _ => throw new FormatException($"{where}: the bake changed a value that a template cannot hold ({value.GetType().Name})"),
        };

        private JsonObject Reference(JsonObject target)
        {
            if (target["id"] is not { } id)
            {
                id = nextId++;
                target["id"] = id;
            }
            return new JsonObject { ["$ref"] = id.DeepClone() };
        }

        private static bool Same(object? a, object? b) =>
            a is IList x && b is IList y ? x.Count == y.Count && x.Cast<object?>().SequenceEqual(y.Cast<object?>()) : Equals(a, b);

        private static int MaxId(JsonNode? node) => node switch
        {
            JsonObject o => Math.Max(o["id"] is JsonValue v && v.TryGetValue(out int id) ? id : 0, o.Select(p => MaxId(p.Value)).DefaultIfEmpty(0).Max()),
            JsonArray a => a.Select(MaxId).DefaultIfEmpty(0).Max(),
            _ => 0,
        };
    }
}
