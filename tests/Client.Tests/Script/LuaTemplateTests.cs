/*
 * Exercises templates along two routes: most tests build a Lua chunk that calls template.compile
 * and template.execute, while the host tests call LuaTemplate and Parser directly. On the Lua
 * route Quote turns the template into a Lua literal, and Run puts it in the chunk and returns the
 * first result as text. All calls within a test share one environment; xUnit constructs the class
 * anew per test case, so Dispose closes it after each.
 */
using Zunar;

namespace Client.Tests.Script;

/// <summary>Templates with embedded Lua, compiled and run from Lua and from the host.</summary>
public class LuaTemplateTests : IDisposable
{
    readonly ZunarEnv env = ScriptFixture.NewEnv();

    public void Dispose() => env.Dispose();

    string Run(string template) =>
        (string)env.DoString("local t = ... return template.execute(template.compile(t))".Replace("...", Quote(template)))[0]!;

    /// <summary>
    /// A level-two long bracket processes no escapes, so quotes and backslashes reach the compiler
    /// unchanged. The text must not contain the closing bracket, and Lua drops a newline that
    /// directly follows the opening one.
    /// </summary>
    static string Quote(string s) => "[==[" + s + "]==]";

    [Theory]
    [InlineData("<% for i = 1, 3 do %>x<% end %>", "xxx")]
    [InlineData("a<%= 1 + 2 %>b", "a3b")]
    [InlineData("plain text", "plain text")]
    [InlineData("say \"hi\" and 'bye' \\ back\\slash", "say \"hi\" and 'bye' \\ back\\slash")]
    [InlineData("tab\tline\nnext", "tab\tline\nnext")]
    [InlineData("<%%>after", "after")]
    public void TemplatesFillInTheirText(string template, string expected)
    {
        Assert.Equal(expected, Run(template));
    }

    [Fact]
    public void NulFollowedByADigitSurvives()
    {
        // The Lua source joins '\0' and '1b' because '\01b' would read the digit as part of the
        // decimal escape. Generated code that wrote the zero character as a bare \0 before the 1
        // would lose the digit in the same way.
        Assert.Equal("a\u00001b", env.Eval("return template.execute(template.compile('a\\0' .. '1b'))"));
    }

    [Theory]
    [InlineData("x %> y", "Messed up brackets")]
    [InlineData("x <% y", "Messed up brackets")]
    [InlineData("", "Empty template")]
    [InlineData("<%=%>", "Empty template")]
    public void MalformedTemplatesRaiseCompileErrors(string template, string reason)
    {
        string err = env.LuaErrorOf("template.compile(" + Quote(template) + ")");
        Assert.Contains("template compile error:" + reason, err);
    }

    [Fact]
    public void ExecuteNeedsAFunctionAndSeesItsParameters()
    {
        Assert.Contains("invalid compiled template, function needed!", env.LuaErrorOf("template.execute('nope')"));
        Assert.Equal("Hi Ann (3)", env.Eval("""
            local f = template.compile('Hi <%= name %> (<%= #items %>)')
            return template.execute(f, { name = 'Ann', items = { 1, 2, 3 } })
            """));
        Assert.Contains("boom", env.LuaErrorOf("template.execute(template.compile('<% error(\"boom\") %>'))"));
    }

    [Fact]
    public void HostCompilesAndExecutes()
    {
        var compiled = LuaTemplate.Compile(env, "<% for i = 1, n do %><%= i %>,<% end %>");
        var parameters = env.NewTable();
        parameters.Set("n", 3);
        Assert.Equal("1,2,3,", LuaTemplate.Execute(compiled, parameters));
        Assert.Equal("static", LuaTemplate.Execute(LuaTemplate.Compile(env, "static")));
        // Equal compares the whole message, so the host gets the bare reason without the prefix
        // that the Lua route adds.
        Assert.Equal("Messed up brackets", Assert.Throws<TemplateFormatException>(() => LuaTemplate.Compile(env, "<%")).Message);
    }

    [Fact]
    public void ComposedCodeHasTheDocumentedShape()
    {
        // The literal piece is quoted, the expression keeps its inner spaces inside tostring, and
        // the statement is pasted as it stands. Line ends are \r\n on each platform.
        string code = Parser.ComposeCode(Parser.Parse("a<%= v %><% x() %>"));
        Assert.Equal("local __text_gen = {}\r\ntable.insert(__text_gen, \"a\")\r\ntable.insert(__text_gen, tostring( v ))\r\n x() \r\nreturn table.concat(__text_gen)\r\n", code);
    }
}
