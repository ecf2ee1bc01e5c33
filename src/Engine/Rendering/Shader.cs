using System.Reflection;

namespace Engine;

/// <summary>
/// A GLSL program in one or more passes. Source format: an optional "#vertex" section shared by every pass, then
/// one "#pass NAME" section of fragment code per pass (a source without "#pass" is one pass). Passes without a
/// vertex section use the UI vertex stage. The device compiles each shader once, however many materials use it.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.Ordinal);

    public Shader(string name, string source)
    {
        Name = name;
        var (vertex, passes) = Split(source);
        VertexSource = vertex;
        Passes = passes;
    }

    public string Name { get; }
    /// <summary>Vertex stage source, or none for the UI vertex stage.</summary>
    public string? VertexSource { get; }
    public IReadOnlyList<(string Name, string FragmentSource)> Passes { get; }
    public int PassCount => Passes.Count;

    /// <summary>What the device compiled; one per shader.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>A shader built into the engine by name (the UI shaders), or none.</summary>
    public static Shader? Find(string name)
    {
        lock (BuiltIn)
        {
            if (BuiltIn.TryGetValue(name, out var found)) return found;
            var resource = typeof(Shader).Assembly.GetManifestResourceStream("Engine.Shaders." + name + ".glsl");
            if (resource is null) return null;
            using var reader = new StreamReader(resource);
            var shader = new Shader(name, reader.ReadToEnd());
            BuiltIn[name] = shader;
            return shader;
        }
    }

    /// <summary>Names of the built-in shaders.</summary>
    public static IEnumerable<string> BuiltInNames =>
        typeof(Shader).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Engine.Shaders.", StringComparison.Ordinal) && n.EndsWith(".glsl", StringComparison.Ordinal))
            .Select(n => n["Engine.Shaders.".Length..^".glsl".Length]);

    private static (string? Vertex, List<(string, string)> Passes) Split(string source)
    {
        string? vertex = null;
        var passes = new List<(string, string)>();
        string? section = null;
        var current = new System.Text.StringBuilder();
        void Flush()
        {
            var text = current.ToString();
            if (section == "#vertex") vertex = text;
            else if (section is not null) passes.Add((section, text));
            else if (text.Trim().Length > 0) passes.Add(("main", text));
            current.Clear();
        }
        foreach (var line in source.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed == "#vertex" || trimmed.StartsWith("#pass", StringComparison.Ordinal))
            {
                Flush();
                section = trimmed == "#vertex" ? "#vertex" : trimmed.Length > 5 ? trimmed[5..].Trim() : "pass" + passes.Count;
                continue;
            }
            current.Append(line).Append('\n');
        }
        Flush();
        if (passes.Count == 0) throw new InvalidDataException("shader has no fragment pass");
        return (vertex, passes);
    }

    public override string ToString() => Name;
}
