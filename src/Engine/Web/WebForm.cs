namespace Engine.Web;

/// <summary>
/// Fields of a form sent by POST: text fields and file-data fields, in the order they were added. Sent as
/// url-encoded text while it holds text only, else as multipart form data. A form may be sent any number of times.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Data)> fields = [];

    public IReadOnlyList<(string Name, string? Text, byte[]? Data)> Fields => fields;

    public void AddField(string name, string value) => fields.Add((name, value ?? "", null));

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A file-data field, sent as "file.dat" of type application/octet-stream.</summary>
    public void AddBinaryData(string name, byte[] data) => fields.Add((name, null, data ?? []));

    internal HttpContent ToContent()
    {
        if (fields.All(f => f.Data is null))
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Text!)));
        var content = new MultipartFormDataContent();
        foreach (var (name, text, data) in fields)
        {
            if (data is null)
            {
                content.Add(new StringContent(text!), name);
                continue;
            }
            var part = new ByteArrayContent(data);
            part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            content.Add(part, name, "file.dat");
        }
        return content;
    }
}
