/*
 * Turns a text template with embedded Lua into Lua source that builds the text. Parse cuts the
 * template into chunks with a single regex match and escapes the plain text, and ComposeCode then
 * writes one piece of Lua per chunk, in order. ComposeCode does no escaping itself, so text chunks
 * must come from Parse or have gone through EscapeString.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Zunar;

/// <summary>Splits a template into code, value and text chunks.</summary>
public static class Parser
{
    public static readonly string RegexString = GetRegexString();

    /// <summary>
    /// Static initializers run in textual order, so this must stay below RegexString. Singleline
    /// lets chunks span line breaks.
    /// </summary>
    static readonly Regex TemplateRegex = new(RegexString, RegexOptions.ExplicitCapture | RegexOptions.Singleline);

    static string GetRegexString()
    {
        // Order matters: the empty tags come before the code pattern, and an opening bracket
        // reaches the catch-all error only when no complete tag matched, as with an unclosed one.
        string[] alternatives =
        {
            "(?<error>((?!<%).)*%>)",
            "(?<text>((?!<%).)+)",
            "(?<nocode><%=?%>)",
            "<%(?<code>[^=]((?!<%|%>).)*)%>",
            "<%=(?<eval>((?!<%|%>).)*)%>",
            "(?<error><%.*)",
            "(?<error>^$)",
        };
        return "(" + string.Join("|", alternatives) + ")*";
    }

    public static List<Chunk> Parse(string snippet)
    {
        Match match = TemplateRegex.Match(snippet);
        // The empty-input alternative captures nothing visible; an empty template is reported as such below.
        if (match.Groups["error"].Captures.Any(c => c.Length > 0))
            throw new TemplateFormatException("Messed up brackets");
        // Captures are grouped by kind, so sorting by index restores template order: "Hi <%= name
        // %>!" gives text, eval, text.
        var chunks = match.Groups["code"].Captures.Select(c => (c.Index, Chunk: new Chunk(TokenType.Code, c.Value)))
            .Concat(match.Groups["text"].Captures.Select(c => (c.Index, Chunk: new Chunk(TokenType.Text, EscapeString(c.Value)))))
            .Concat(match.Groups["eval"].Captures.Select(c => (c.Index, Chunk: new Chunk(TokenType.Eval, c.Value))))
            .OrderBy(c => c.Index)
            .Select(c => c.Chunk)
            .ToList();
        // Also reached by a template made only of empty tags, which yield no chunk.
        if (chunks.Count == 0)
            throw new TemplateFormatException("Empty template");
        return chunks;
    }

    /// <summary>
    /// Makes text fit between double quotes in Lua source, where a raw quote or line break would
    /// end the literal early.
    /// </summary>
    public static string EscapeString(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\'' => "\\'",
                '"' => "\\\"",
                '\n' => "\\n",
                '\t' => "\\t",
                '\r' => "\\r",
                '\b' => "\\b",
                '\f' => "\\f",
                '\a' => "\\a",
                '\v' => "\\v",
                // Three digits, so that a digit after it cannot join the escape.
                '\0' => "\\000",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    public static string ComposeCode(List<Chunk> chunks)
    {
        var code = new StringBuilder("local __text_gen = {}\r\n");
        foreach (var chunk in chunks)
        {
            switch (chunk.Type)
            {
                case TokenType.Text:
                    code.Append("table.insert(__text_gen, \"" + chunk.Text + "\")\r\n");
                    break;
                case TokenType.Eval:
                    // table.concat rejects nil and booleans, hence the tostring.
                    code.Append("table.insert(__text_gen, tostring(" + chunk.Text + "))\r\n");
                    break;
                case TokenType.Code:
                    // Code goes in verbatim, so a loop opened in one chunk can enclose later
                    // chunks and be closed in another.
                    code.Append(chunk.Text + "\r\n");
                    break;
            }
        }
        code.Append("return table.concat(__text_gen)\r\n");
        return code.ToString();
    }
}
