using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The program that hosts the game, as the game's SDK bridge calls it: methods by name, with no argument or one
/// text argument. It answers through <see cref="HostMessageQueue"/> messages to the boot object.
/// </summary>
public interface IHostActivity
{
    void Call(string method, string? argument);
}

/// <summary>The host activity of each world; none when the program runs without one.</summary>
public static class HostActivity
{
    private static readonly ConditionalWeakTable<World, IHostActivity> Activities = [];

    public static IHostActivity? Current => Of(World.Current);

    public static IHostActivity? Of(World world) => Activities.TryGetValue(world, out var activity) ? activity : null;

    public static void Set(World world, IHostActivity? activity)
    {
        Activities.Remove(world);
        if (activity is not null) Activities.Add(world, activity);
    }
}
