using System.Text.Json.Nodes;
using Engine;

namespace Plugin;

/// <summary>The entry of a start-up stage that is found by module and type name.</summary>
public interface IGamePlugin
{
    /// <param name="gameObject">The boot object, kept across scene loads; each stage adds its component to it.</param>
    /// <param name="jsonParam">The bag of start-up parameters; the stage may keep the object and add keys to it.</param>
    /// <param name="cachedCollection">The cached file list as stage 1 read it, or none.</param>
    /// <param name="fileList">The downloaded-file list by logical path, or none.</param>
    void Start(SceneObject gameObject, ref JsonNode jsonParam, ResVersionControlCollection? cachedCollection,
               Dictionary<string, CachedFileParam>? fileList);
}
