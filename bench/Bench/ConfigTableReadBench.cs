/*
 * Measures how Lua code reads a whole config table through CsvUnserialize. Setup writes a
 * generated table into a temporary package folder, makes a world over it and loads one Lua
 * function, which each benchmark call runs again inside that world. Cleanup releases the Lua
 * objects and deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Zunar;

namespace Bench;

/// <summary>
/// Reading a config table of 10,000 rows (an integer key, a name, a number, three array columns and a JSON cell)
/// into Lua: the file is parsed, every key listed, and every row's fields written into its table.
/// </summary>
public class ConfigTableReadBench
{
    private const int Rows = 10000;
    private string root = "";
    private World world = null!;
    private ZunarEnv env = null!;
    private ZunarFunction readAll = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID gives each run its own folder, so Cleanup can delete the whole tree without
        // touching another run's.
        root = Path.Join(Path.GetTempPath(), "config-bench-" + Guid.NewGuid().ToString("N"));
        string file = Path.Join(root, "resources", "Dev", "Config", "Items.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Table());
        world = new World { Package = new BuiltInPackage(root) };
        using (World.Enter(world))
            env = new ZunarEnv();
        // The chunk returns a function, so the timed call compiles no Lua. Remove comes first so
        // that a call does not reuse the table read by the previous one.
        readAll = (ZunarFunction)env.DoString("""
            local Csv = CS.CsvUnserialize
            return function()
                Csv.Remove('Items')
                local keys, mt, n = {}, {}, 0
                Csv.GetKeys('Items', keys, mt)
                for _, key in pairs(keys) do
                    local row = {}
                    Csv.GetLine('Items', key._tmp_str_id, row)
                    n = n + row.cost[1]
                end
                return n
            end
            """)[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        readAll.Dispose();
        env.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public object? ReadTenThousandRows()
    {
        using (World.Enter(world))
            return readAll.Call()[0];
    }

    private static byte[] Table()
    {
        var table = new Packager.ConfigTableWriter((2, "id"), (4, "name"), (5, "price"), (2, "a_cost"), (2, "a_cost"), (2, "a_cost"), (6, "extra"));
        // Row 123, for example, gets the name item123, the price 30.75 and a JSON cell with lv 23.
        for (int id = 1; id <= Rows; id++)
            table.Row(id, "item" + id, id * 0.25, 1, 2, 3, "{\"lv\":" + id % 50 + ",\"tags\":[1,2]}");
        return table.ToArray();
    }
}
