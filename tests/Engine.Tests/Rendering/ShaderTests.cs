/*
 * Checks how shader text is split into named passes and default values, and that the built-in
 * shaders can be found and read, by looking at the source text without compiling it.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShaderTests
{
    [Fact]
    public void Declarations_before_the_first_pass_belong_to_every_pass()
    {
        var shader = new Shader("s", """
            // blur
            #default _Amount 2
            uniform float _Amount;
            #pass first
            void main() { finalColor = vec4(_Amount); }
            #pass second
            void main() { finalColor = vec4(0.0); }
            """);
        Assert.Equal(["first", "second"], shader.Passes.Select(p => p.Name));
        Assert.All(shader.Passes, p => Assert.Contains("uniform float _Amount;", p.FragmentSource));
        // The line must be taken out because GLSL has no such directive; its value goes to
        // Defaults, with a single number in X.
        Assert.DoesNotContain("#default", shader.Passes[0].FragmentSource);
        Assert.Equal(2f, shader.Defaults["_Amount"].X);
    }

    [Fact]
    public void Every_built_in_shader_reads_with_its_passes()
    {
        Assert.Equal(3, Shader.Find("GuassianBlur")!.PassCount);
        // Only the first pass of each shader is searched for its entry point.
        Assert.All(Shader.BuiltInNames, name => Assert.Contains("void main()", Shader.Find(name)!.Passes[0].FragmentSource));
        Assert.Equal(1, Shader.Find("UIDefault")!.PassCount);
    }
}
