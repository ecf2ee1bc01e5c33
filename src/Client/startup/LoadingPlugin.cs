/*
 * Attaches a LoadingManager to the given scene object and calls Init right away, because the SDK
 * callbacks and the loading steps read what Init stores.
 */
using System.Text.Json.Nodes;
using Engine;
using Plugin;

namespace Utility;

/// <summary>Start-up stage 2: puts the launcher on the boot object.</summary>
public sealed class LoadingPlugin : IGamePlugin
{
    public void Start(SceneObject gameObject, ref JsonNode jsonParam, ResVersionControlCollection? cachedCollection,
                      Dictionary<string, CachedFileParam>? fileList)
    {
        var manager = gameObject.AddComponent<LoadingManager>();
        manager.Init(ref jsonParam, cachedCollection);
    }
}
