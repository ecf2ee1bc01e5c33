namespace Engine.Web;

/// <summary>A body that a transfer wrote into a file: where, how many bytes and their CRC-32.</summary>
public readonly record struct SavedBody(string Path, long Length, uint Crc);
