using System;
using System.Collections.Generic;
using System.Linq;

namespace Client.Generators;

/// <summary>
/// The list of types the scripts reach through wrappers: one type a line, named by its outer types and name with
/// dots (no namespace needed) or by its full name, optionally followed by "-Member" entries that leave a public
/// member out. A name written "=Name" also travels by value: a struct of float fields as its floats, an enum as
/// one 4-byte block per value. A name written "?Name" is still to be built: while it does not exist the build
/// warns and leaves it out, where any other name that does not exist fails the build. '#' starts a comment.
/// </summary>
internal sealed class ExportList
{
    public sealed class Entry
    {
        public Entry(string name, IReadOnlyCollection<string> excluded, bool byValue, bool pending)
        {
            Name = name;
            Excluded = excluded;
            ByValue = byValue;
            Pending = pending;
        }

        public string Name { get; }
        public bool ByValue { get; }
        public bool Pending { get; }
        public IReadOnlyCollection<string> Excluded { get; }
    }

    public List<Entry> Entries { get; } = new List<Entry>();

    public static ExportList Parse(string text)
    {
        var list = new ExportList();
        foreach (string raw in text.Split('\n'))
        {
            int comment = raw.IndexOf('#');
            string line = (comment >= 0 ? raw.Substring(0, comment) : raw).Trim();
            if (line.Length == 0)
                continue;
            string[] parts = line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            var excluded = new HashSet<string>(parts.Skip(1).Where(p => p.StartsWith("-", StringComparison.Ordinal)).Select(p => p.Substring(1)));
            string name = parts[0];
            bool pending = name.StartsWith("?", StringComparison.Ordinal);
            if (pending)
                name = name.Substring(1);
            bool byValue = name.StartsWith("=", StringComparison.Ordinal);
            list.Entries.Add(new Entry(byValue ? name.Substring(1) : name, excluded, byValue, pending));
        }
        return list;
    }
}
