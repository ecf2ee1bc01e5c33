using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// A GLSL 330 program in one or more passes. Source format: "#default NAME v1 [v2 v3 v4]" lines give parameter
/// defaults; an optional "#vertex" section is shared by every pass; then one "#pass NAME" section of fragment code
/// per pass (a source without "#pass" is one pass). Fragment code gets a common prelude: inputs fragTexCoord and
/// fragColor, output finalColor, uniforms texture0, colDiffuse, _MainTex_TexelSize (1/width, 1/height, width,
/// height) and _CanvasTransform, and canvasPosition(), the fragment's position in root-canvas units. The backend
/// compiles each shader once, however many materials use it.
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
        foreach (var line in source.Split('\n'))
        {
            var parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || parts[0] != "#default") continue;
            var values = parts.Skip(2).Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Defaults[parts[1]] = values.Length == 1 ? new Vector4(values[0], 0, 0, 0)
                : new Vector4(values[0], values.ElementAtOrDefault(1), values.ElementAtOrDefault(2), values.ElementAtOrDefault(3));
            if (values.Length == 1) FloatDefaults.Add(parts[1]);
        }
    }

    /// <summary>Default parameter values; names in <see cref="FloatDefaults"/> are floats (the x value).</summary>
    public Dictionary<string, Vector4> Defaults { get; } = new(StringComparer.Ordinal);
    public HashSet<string> FloatDefaults { get; } = new(StringComparer.Ordinal);

    public string Name { get; }
    /// <summary>Vertex stage source, or none for the UI vertex stage.</summary>
    public string? VertexSource { get; }
    public IReadOnlyList<(string Name, string FragmentSource)> Passes { get; }
    public int PassCount => Passes.Count;

    /// <summary>What the device compiled; one per shader.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>
    /// A shader by name: built into the engine (the UI shaders), else from the open asset bundles, else a ".glsl"
    /// file of the package; none when there is none.
    /// </summary>
    public static Shader? Find(string name)
    {
        lock (BuiltIn)
        {
            if (BuiltIn.TryGetValue(name, out var found)) return found;
            var resource = typeof(Shader).Assembly.GetManifestResourceStream("Engine.Shaders." + name + ".glsl");
            if (resource is null) return Assets.AssetBundle.FindShader(name) ?? World.Current.Package?.LoadShader(name);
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

    /// <summary>
    /// Splits a source into its vertex section and fragment passes. What stands before the first section (comments,
    /// uniform declarations, helper functions) belongs to every pass.
    /// </summary>
    private static (string? Vertex, List<(string, string)> Passes) Split(string source)
    {
        string? vertex = null;
        var sections = new List<(string Name, string Text)>();
        var common = "";
        string? section = null;
        var current = new System.Text.StringBuilder();
        void Flush()
        {
            var text = current.ToString();
            if (section is null) common = text;
            else if (section == "#vertex") vertex = text;
            else sections.Add((section, text));
            current.Clear();
        }
        foreach (var line in source.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#default", StringComparison.Ordinal)) continue;
            if (trimmed == "#vertex" || trimmed.StartsWith("#pass", StringComparison.Ordinal))
            {
                Flush();
                section = trimmed == "#vertex" ? "#vertex" : trimmed.Length > 5 ? trimmed[5..].Trim() : "pass" + sections.Count;
                continue;
            }
            current.Append(line).Append('\n');
        }
        Flush();
        var passes = sections.Count > 0
            ? sections.Select(p => (p.Name, common + p.Text)).ToList()
            : common.Trim().Length > 0 ? [("main", common)] : [];
        if (passes.Count == 0) throw new InvalidDataException("shader has no fragment pass");
        return (vertex, passes);
    }

    public override string ToString() => Name;
}
