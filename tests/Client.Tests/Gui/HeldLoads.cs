using Engine.Assets;
using KGui;

namespace Client.Tests.Gui;

/// <summary>
/// A resource operator that holds every asynchronous load until the test completes or fails it; everything else
/// goes to the operator it wraps.
/// </summary>
public sealed class HeldLoads(IKGuiOperator inner) : ForwardingOperator(inner)
{
    public sealed record Request(string Name, string Path, Type Type, Action<string, object?> Callback);

    public List<Request> Requests { get; } = [];

    /// <summary>Completes a held load with the asset at its path, or at <paramref name="key"/> when given.</summary>
    public void Complete(int index, string? key = null)
    {
        var r = Requests[index];
        Inner.LoadAsset(r.Name, key ?? r.Path, r.Type, r.Callback);
    }

    public void Fail(int index) => Requests[index].Callback(Requests[index].Name, null);

    public override void LoadAssetAsyn(string assetName, string assetPath, Type type, Action<string, object?> callback) =>
        Requests.Add(new Request(assetName, assetPath, type, callback));
}
