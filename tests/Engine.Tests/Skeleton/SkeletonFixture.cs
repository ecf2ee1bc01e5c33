/*
 * Supplies the one small skeleton that the skeleton tests share, as JSON text and as parsed data.
 * Tests that need a resource encode the text themselves, while the others call Data. Expected
 * numbers in those tests are worked out from this text, so changing a key or size here changes
 * them too.
 */
using Engine.Skeleton;

namespace Engine.Tests.Skeleton;

/// <summary>A two-bone arm with a looping swing (events at 0.25 and 0.75), a one-shot raise and two skins.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// The "tool" attachment exists in the dark skin alone, so the tool slot is empty under the
    /// default skin. The event key at 0.25 takes the event's own string "left", and the one at 0.75
    /// overrides it with "right".
    /// </summary>
    public const string Json = """
        {
          "name": "Arm",
          "bones": [
            { "name": "root" },
            { "name": "upper", "parent": "root", "y": 10 },
            { "name": "lower", "parent": "upper", "x": 20 }
          ],
          "slots": [
            { "name": "upper", "bone": "upper", "attachment": "skin" },
            { "name": "tool", "bone": "lower", "attachment": "tool", "color": "#FF0000FF" }
          ],
          "skins": [
            { "name": "default", "attachments": { "upper": { "skin": { "image": "pale", "x": 10, "width": 20, "height": 4 } } } },
            { "name": "dark", "attachments": {
                "upper": { "skin": { "image": "dark", "x": 10, "width": 20, "height": 4 } },
                "tool": { "tool": { "image": "hammer", "width": 2, "height": 2 } } } }
          ],
          "events": [ { "name": "step", "string": "left" } ],
          "animations": {
            "swing": {
              "bones": { "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] } },
              "events": [ { "time": 0.25, "name": "step" }, { "time": 0.75, "name": "step", "string": "right" } ]
            },
            "raise": {
              "bones": { "upper": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 2, "x": 4, "y": 8 } ],
                                    "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 2, "y": 3 } ] } },
              "slots": { "upper": { "attachment": [ { "time": 1, "name": null } ] } }
            }
          }
        }
        """;

    /// <summary>
    /// Parses anew on each call, so tests do not share one data object.
    /// </summary>
    public static SkeletonData Data() => SkeletonJson.Read(Json, "Arm");
}
