using System.Text.Json.Nodes;
using Engine;
using Plugin;

/// <summary>Start-up stage 3: puts the game host on the boot object and hands it the start-up parameters.</summary>
public sealed class GamePlugin : IGamePlugin
{
    public void Start(SceneObject gameObject, ref JsonNode jsonParam, ResVersionControlCollection? cachedCollection,
                      Dictionary<string, CachedFileParam>? fileList)
    {
        gameObject.AddComponent<GameManager>().Init(jsonParam, fileList);
    }
}
