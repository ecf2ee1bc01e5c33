using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages from the host program to the game: each names a scene object and a method, and is delivered on the main
/// thread in the next frame's input phase to every behaviour of that object with a method of that name taking
/// one string, or nothing.
/// </summary>
public sealed class HostMessageQueue(World world)
{
    private readonly ConcurrentQueue<(string ObjectName, string Method, string Message)> queue = new();

    /// <summary>Queues a message; safe from any thread.</summary>
    public void Send(string objectName, string method, string message) => queue.Enqueue((objectName, method, message));

    /// <summary>Delivers at once (main thread); answers whether some behaviour took it.</summary>
    public bool Deliver(string objectName, string method, string message)
    {
        using var entered = World.Enter(world);
        var target = SceneObject.Find(objectName, includeInactive: true);
        if (target is null)
        {
            EngineLog.Warning($"Host message {method}: no object named '{objectName}'");
            return false;
        }
        var delivered = false;
        foreach (var behaviour in target.GetComponents<Behaviour>())
        {
            var handler = FindHandler(behaviour.GetType(), method);
            if (handler is null) continue;
            delivered = true;
            try
            {
                handler.Invoke(behaviour, handler.GetParameters().Length == 1 ? [message] : []);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Exception(e.InnerException);
            }
        }
        if (!delivered) EngineLog.Warning($"Host message {method}: '{objectName}' has no receiver of it");
        return delivered;
    }

    internal void DeliverQueued()
    {
        while (queue.TryDequeue(out var m)) Deliver(m.ObjectName, m.Method, m.Message);
    }

    private static MethodInfo? FindHandler(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var candidates = t.GetMethods(flags | BindingFlags.DeclaredOnly).Where(m => m.Name == method).ToArray();
            var withText = candidates.FirstOrDefault(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
            if (withText is not null) return withText;
            var bare = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (bare is not null) return bare;
        }
        return null;
    }
}
