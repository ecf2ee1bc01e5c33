namespace Client.Tests.Launcher;

/// <summary>Writes a content-server folder: every file under its download name and the file list, as the packager does.</summary>
public static class ContentRelease
{
    public sealed record File(string Path, byte[] Bytes, bool IsAsync = false);

    /// <summary>Writes the release and answers the file list's CRC-32, the "crc" of the version answer.</summary>
    public static uint Write(string folder, uint version, params File[] files)
    {
        Directory.CreateDirectory(folder);
        var list = new ResVersionControler();
        foreach (File file in files)
        {
            uint crc = CRC32.crc32(file.Bytes);
            list.addNode(file.Path, version, (uint)file.Bytes.Length, file.IsAsync, crc);
            string name = System.IO.Path.Join(folder, ResLoading.LowerPathOf(file.Path) + "." + crc);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(name)!);
            System.IO.File.WriteAllBytes(name, file.Bytes);
        }
        return WriteList(folder, list);
    }

    public static uint WriteList(string folder, ResVersionControler list)
    {
        string temporary = System.IO.Path.Join(folder, "list.tmp");
        list.saveToFile(temporary, false);
        return WriteListBytes(folder, System.IO.File.ReadAllBytes(temporary));
    }

    public static uint WriteListBytes(string folder, byte[] bytes)
    {
        uint crc = CRC32.crc32(bytes);
        System.IO.File.WriteAllBytes(System.IO.Path.Join(folder, "res.timesnap." + crc), bytes);
        return crc;
    }
}
