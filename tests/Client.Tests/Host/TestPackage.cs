using System.Text;
using Engine.Assets;

namespace Client.Tests.Host;

/// <summary>
/// A built-in package in a temporary folder, with Lua modules and config chunks stored scrambled as the packager
/// ships them: the same per-file cipher the client undoes, keyed by the resource path.
/// </summary>
public sealed class TestPackage : IDisposable
{
    public TestPackage()
    {
        Root = Path.Join(Path.GetTempPath(), "host-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Join(Root, "resources"));
    }

    public string Root { get; }

    public BuiltInPackage Open() => new(Root);

    /// <summary>Adds the module (dotted name) under "Dev/Lua/", scrambled.</summary>
    public TestPackage Module(string name, string source) => Scrambled("Dev/Lua/" + name.Replace('.', '/'), source);

    /// <summary>Adds a config chunk under "Dev/Config/", scrambled.</summary>
    public TestPackage ConfigChunk(string name, string source) => Scrambled("Dev/Config/" + name, source);

    /// <summary>Adds a plain file of bytes under the key.</summary>
    public TestPackage Bytes(string key, byte[] bytes)
    {
        string path = Path.Join(Root, "resources", key + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    TestPackage Scrambled(string key, string source)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        // The cipher is a plain XOR stream, so scrambling and unscrambling are the same call.
        Utility.Utils.EaseDecrypt(ref bytes, key, key[(key.LastIndexOf('/') + 1)..]);
        return Bytes(key, bytes);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
