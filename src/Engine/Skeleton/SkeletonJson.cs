/*
 * Turns skeleton JSON into a SkeletonData by checking names as it goes and replacing them with
 * list positions or object references. Read parses the text and hands the root to ReadRoot, which
 * works through bones, slots, skins, events and animations in that order, because each section
 * looks up names from earlier ones. The small helpers at the end read lists, required texts,
 * numbers and colours, and throw when a value has the wrong form. Read turns those failures into
 * InvalidDataException, the one type SkeletonGraphic catches when it loads a file. SkeletonGraphic
 * also caches the result per file, so several graphics can share one instance.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Skeleton;

/// <summary>
/// Reads skeleton data from JSON:
/// <code>
/// {"name": n,
///  "bones": [{"name": n, "parent": n, "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1}],   parents first
///  "slots": [{"name": n, "bone": n, "attachment": n, "color": "#RRGGBBAA"}],                         draw order
///  "skins": [{"name": "default", "attachments": {slot: {attachment: {"image": atlas entry, "x", "y", "rotation", "width", "height"}}}}],
///  "events": [{"name": n, "int": 0, "float": 0, "string": ""}],
///  "animations": {name: {"bones": {bone: {"rotate": [{"time", "angle"}], "translate": [{"time", "x", "y"}], "scale": [{"time", "x", "y"}]}},
///                        "slots": {slot: {"attachment": [{"time", "name"}]}},
///                        "events": [{"time", "name", "int", "float", "string"}]}}}
/// </code>
/// Keys are sorted by time; an attachment's "image" defaults to its name.
/// </summary>
public static class SkeletonJson
{
    /// <summary>The data, or an <see cref="InvalidDataException"/> naming <paramref name="where"/> and what is wrong.</summary>
    public static SkeletonData Read(string json, string where)
    {
        try
        {
            // The JSON text "null" parses to a null node, so it ends in the same error as an array
            // or a bare number.
            var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("the root is not a JSON object");
            return ReadRoot(root, where);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Wrong value types surface from GetValue as one of these exceptions, so they reach
            // the caller in the same form as the reader's own errors.
            throw new InvalidDataException($"skeleton '{where}': {e.Message}");
        }
        catch (InvalidDataException e)
        {
            // The helpers do not know the source, so its name is added here; an exception thrown
            // by the catch above does not pass through this one, so the prefix appears once.
            throw new InvalidDataException($"skeleton '{where}': {e.Message}");
        }
    }

    private static SkeletonData ReadRoot(JsonObject root, string where)
    {
        var bones = new List<BoneData>();
        foreach (var node in Objects(root["bones"]))
        {
            var name = Text(node, "name");
            var parentName = node["parent"]?.GetValue<string>();
            // The search covers only bones already added, so a bone naming itself or a later one
            // fails; this rules out parent cycles.
            var parent = parentName is null ? null
                : bones.FirstOrDefault(b => b.Name == parentName) ?? throw new InvalidDataException($"bone '{name}' names the unknown or later parent '{parentName}'");
            if (bones.Any(b => b.Name == name)) throw new InvalidDataException($"the bone '{name}' is listed twice");
            // The count before the add is the bone's position in the list, the same number
            // BoneIndex later gives to timelines.
            bones.Add(new BoneData(bones.Count, name, parent)
            {
                X = Number(node, "x"), Y = Number(node, "y"), Rotation = Number(node, "rotation"),
                ScaleX = Number(node, "scaleX", 1f), ScaleY = Number(node, "scaleY", 1f),
            });
        }
        if (bones.Count == 0) throw new InvalidDataException("it has no bones");

        var slots = new List<SlotData>();
        foreach (var node in Objects(root["slots"]))
        {
            var name = Text(node, "name");
            var boneName = Text(node, "bone");
            var bone = bones.FirstOrDefault(b => b.Name == boneName) ?? throw new InvalidDataException($"slot '{name}' names the unknown bone '{boneName}'");
            slots.Add(new SlotData(slots.Count, name, bone)
            {
                AttachmentName = node["attachment"]?.GetValue<string>(),
                Color = node["color"] is { } c ? ColorOf(c.GetValue<string>(), $"slot '{name}'") : Color.White,
            });
        }
        // FindIndex gives -1 for an unknown name; the pattern keeps the result in i and lets only
        // real positions through.
        int SlotIndex(string name) => slots.FindIndex(s => s.Name == name) is var i and >= 0 ? i : throw new InvalidDataException($"unknown slot '{name}'");
        int BoneIndex(string name) => bones.FindIndex(b => b.Name == name) is var i and >= 0 ? i : throw new InvalidDataException($"unknown bone '{name}'");

        var skins = new List<Skin>();
        foreach (var node in Objects(root["skins"]))
        {
            var skin = new Skin(Text(node, "name"));
            foreach (var (slotName, entries) in node["attachments"] as JsonObject ?? [])
            foreach (var (attachmentName, a) in entries as JsonObject ?? throw new InvalidDataException($"skin '{skin.Name}': slot '{slotName}' is not an object"))
            {
                var o = a as JsonObject ?? throw new InvalidDataException($"skin '{skin.Name}': attachment '{attachmentName}' is not an object");
                // Width and height default to 0, unlike a bone's scale, which defaults to 1.
                skin.SetAttachment(SlotIndex(slotName), new RegionAttachment(attachmentName, o["image"]?.GetValue<string>() ?? attachmentName)
                {
                    X = Number(o, "x"), Y = Number(o, "y"), Rotation = Number(o, "rotation"),
                    Width = Number(o, "width"), Height = Number(o, "height"),
                });
            }
            skins.Add(skin);
        }

        // The default int is read as a float and cut towards zero, so 2.9 gives 2. ToList builds
        // the events once, so that keys share them and a bad entry fails here.
        var events = Objects(root["events"]).Select(node => new EventData(Text(node, "name"))
        {
            Int = (int)Number(node, "int"), Float = Number(node, "float"), String = node["string"]?.GetValue<string>() ?? "",
        }).ToList();

        var animations = new List<Animation>();
        foreach (var (name, node) in root["animations"] as JsonObject ?? [])
        {
            var animation = node as JsonObject ?? throw new InvalidDataException($"animation '{name}' is not an object");
            var timelines = new List<Timeline>();
            foreach (var (boneName, boneNode) in animation["bones"] as JsonObject ?? [])
            {
                var index = BoneIndex(boneName);
                var keys = boneNode as JsonObject ?? throw new InvalidDataException($"animation '{name}': bone '{boneName}' is not an object");
                foreach (var (kindName, kind) in new[] { ("rotate", BoneTimelineKind.Rotate), ("translate", BoneTimelineKind.Translate), ("scale", BoneTimelineKind.Scale) })
                {
                    // A missing kind adds no timeline, but an empty list adds one without keys.
                    if (keys[kindName] is null) continue;
                    // Timeline.KeyAt stops at the first later time, so unsorted keys would be
                    // missed. The sort is stable: with times 0, 0.5, 0.5 the key listed last wins
                    // at 0.5.
                    var sorted = Objects(keys[kindName]).OrderBy(k => Number(k, "time")).ToList();
                    // An axis left out must change nothing: a key with only x = 2 gives (2, 1) for
                    // scale and (2, 0) for translate.
                    var fallback = kind == BoneTimelineKind.Scale ? 1f : 0f;
                    // Rotation keys share the vector form of the other kinds, with the angle in X
                    // and Y unused at 0.
                    timelines.Add(new BoneTimeline(index, kind, sorted.Select(k => Number(k, "time")).ToList(),
                        sorted.Select(k => kind == BoneTimelineKind.Rotate
                            ? new Vector2(Number(k, "angle"), 0f)
                            : new Vector2(Number(k, "x", fallback), Number(k, "y", fallback))).ToList()));
                }
            }
            foreach (var (slotName, slotNode) in animation["slots"] as JsonObject ?? [])
            {
                var sorted = Objects(slotNode?["attachment"]).OrderBy(k => Number(k, "time")).ToList();
                // A key without a name, or with null, gives a null entry instead of an error.
                timelines.Add(new AttachmentTimeline(SlotIndex(slotName), sorted.Select(k => Number(k, "time")).ToList(),
                    sorted.Select(k => k["name"]?.GetValue<string>()).ToList()));
            }
            if (animation["events"] is { } eventKeys)
                timelines.Add(new EventTimeline(Objects(eventKeys).OrderBy(k => Number(k, "time")).Select(k =>
                {
                    var eventName = Text(k, "name");
                    var data = events.FirstOrDefault(e => e.Name == eventName) ?? throw new InvalidDataException($"animation '{name}' fires the unknown event '{eventName}'");
                    // Each value falls back on its own: for an event with int 5, a key giving only
                    // float 2 fires with 5 and 2. Here int must be a whole number, as it is read
                    // directly as one.
                    return new SkeletonEvent(data, Number(k, "time"))
                    {
                        Int = k["int"] is { } i ? i.GetValue<int>() : data.Int,
                        Float = k["float"] is { } f ? f.GetValue<float>() : data.Float,
                        String = k["string"]?.GetValue<string>() ?? data.String,
                    };
                }).ToList()));
            animations.Add(new Animation(name, timelines));
        }
        return new SkeletonData(root["name"]?.GetValue<string>() ?? where, bones, slots, skins, events, animations);
    }

    /// <summary>
    /// A missing or null list counts as empty, which makes most sections optional. Items are
    /// checked only when enumerated, so callers must finish enumerating inside Read's try for
    /// errors to be wrapped.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode? node) => node switch
    {
        null => [],
        JsonArray a => a.Select(item => item as JsonObject ?? throw new InvalidDataException($"a list item is not an object: {item?.ToJsonString() ?? "null"}")),
        _ => throw new InvalidDataException($"expected a list, got {node.ToJsonString()}"),
    };

    /// <summary>
    /// An empty string is refused just like a missing one.
    /// </summary>
    private static string Text(JsonObject node, string key) =>
        node[key]?.GetValue<string>() is { Length: > 0 } s ? s : throw new InvalidDataException($"an entry has no \"{key}\": {node.ToJsonString()}");

    /// <summary>
    /// The fallback covers only a missing or null value; a value of another type, such as a string,
    /// throws.
    /// </summary>
    private static float Number(JsonObject node, string key, float fallback = 0f) => node[key]?.GetValue<float>() ?? fallback;

    private static Color ColorOf(string text, string where) =>
        Color.TryParseHex(text, out var c) ? c : throw new InvalidDataException($"{where}: '{text}' is not a colour");
}
