using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Compiles the engine's shaders for the window, one program per pass, each once. Fragment passes get the common
/// prelude the shader sources rely on; a pass that does not compile is logged once and drawn without.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string VertexPrelude = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;

        """;

    private const string DefaultVertex = VertexPrelude + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>gl_FragCoord is in target pixels from the bottom-left, as the engine's frame coordinates are.</summary>
    private const string FragmentPrelude = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _CanvasTransform;
        vec2 canvasPosition() { return gl_FragCoord.xy * _CanvasTransform.xy + _CanvasTransform.zw; }

        """;

    private readonly Dictionary<(Shader Shader, int Pass), Compiled?> programs = [];

    public sealed class Compiled(Raylib_cs.Shader program)
    {
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public Raylib_cs.Shader Program { get; } = program;

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var location))
                locations[name] = location = RL.GetShaderLocation(Program, name);
            return location;
        }
    }

    /// <summary>The program of one pass, or none when it does not compile or the pass does not exist.</summary>
    public Compiled? Get(Shader shader, int pass)
    {
        if (pass < 0 || pass >= shader.PassCount) return null;
        if (programs.TryGetValue((shader, pass), out var known)) return known;
        var vertex = shader.VertexSource is { } own ? VertexPrelude + own : DefaultVertex;
        var program = RL.LoadShaderFromMemory(vertex, FragmentPrelude + shader.Passes[pass].FragmentSource);
        Compiled? compiled = null;
        if (program.Id == 0 || program.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
            EngineLog.Error($"Shader {shader.Name} pass {shader.Passes[pass].Name} did not compile; drawing without it");
        else
            compiled = new Compiled(program);
        programs[(shader, pass)] = compiled;
        return compiled;
    }

    public void Dispose()
    {
        foreach (var compiled in programs.Values)
            if (compiled is not null) RL.UnloadShader(compiled.Program);
        programs.Clear();
    }
}
