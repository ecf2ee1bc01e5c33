/*
 * Keeps shader parameters in three dictionaries, split by type and keyed by exact, case-sensitive
 * name. The constructor seeds floats and vectors from the shader's defaults, and the setters then
 * add or overwrite entries; nothing here removes one. MainTexture and Color are shortcuts to the
 * "_MainTex" and "_Color" entries.
 */
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A shader with its parameters. Only a bag of values on the CPU side: copies cost nothing on the device, which
/// shares one compiled program per shader, so materials made per widget need no release.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    public Material(Shader shader) : base(shader.Name)
    {
        Shader = shader;
        foreach (var (name, value) in shader.Defaults)
        {
            // Defaults arrive as vectors even for floats: "#default NAME 2" is stored as (2, 0, 0,
            // 0) and listed in FloatDefaults, so only X is kept.
            if (shader.FloatDefaults.Contains(name)) floats[name] = value.X;
            else vectors[name] = value;
        }
    }

    /// <summary>A fresh copy with the same shader and values.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        // Texture references are copied, not pixels, so both materials show the same texture
        // object.
        foreach (var (k, v) in source.textures) textures[k] = v;
        Pass = source.Pass;
    }

    /// <summary>
    /// Assigning another shader keeps the current values and Pass; defaults are read only in the
    /// constructor.
    /// </summary>
    public Shader Shader { get; set; }
    public int PassCount => Shader.PassCount;
    /// <summary>The pass used when the material draws graphics.</summary>
    public int Pass { get; set; }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        // White stands in when "_Color" was never set, so an untouched material does not tint to
        // transparent black.
        get { var v = GetVector("_Color", Vector4.One); return new Color(v.X, v.Y, v.Z, v.W); }
        set => SetVector("_Color", new Vector4(value.R, value.G, value.B, value.A));
    }

    /// <summary>
    /// These are live views of the dictionaries, so later setter calls show through them.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => textures;

    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>
    /// A missing name reads as 0, the same as a stored 0; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    /// <summary>
    /// Integers share the float table, so values beyond 16777216 may be rounded.
    /// </summary>
    public void SetInt(string name, int value) => floats[name] = value;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);
    public void SetColor(string name, Color c) => vectors[name] = new Vector4(c.R, c.G, c.B, c.A);
    public void SetTexture(string name, Texture? texture) => textures[name] = texture;
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>
    /// True also for a texture entry set to null, because only the key is checked.
    /// </summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public static bool Alive(Material? m) => m is { IsAlive: true };

    private Vector4 GetVector(string name, Vector4 fallback) => vectors.TryGetValue(name, out var v) ? v : fallback;

    public override string ToString() => IsAlive ? Name : "null";
}
