using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// The fields of a form to POST with <see cref="WebRequest.Post(string, WebForm)"/>: text fields and
/// binary fields (a file's bytes with its file name and type), sent in the order they were added.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class WebForm
{
    private readonly List<(string Name, string? Text, byte[]? Bytes, string? FileName, string? ContentType)> _fields = [];

    public int Count => _fields.Count;

    public WebForm AddField(string name, string value)
    {
        _fields.Add((name ?? "", value ?? "", null, null, null));
        return this;
    }

    public WebForm AddBinaryData(string name, byte[] data, string fileName = "file.dat", string contentType = "application/octet-stream")
    {
        _fields.Add((name ?? "", null, data ?? [], fileName, contentType));
        return this;
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var field in _fields)
        {
            if (field.Bytes is null) content.Add(new StringContent(field.Text!, System.Text.Encoding.UTF8), field.Name);
            else content.Add(BytesContent(field.Bytes, field.ContentType!), field.Name, field.FileName!);
        }
        return content;
    }

    internal static ByteArrayContent BytesContent(byte[] bytes, string contentType)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = MediaTypeHeaderValue.TryParse(contentType, out var type) ? type : new MediaTypeHeaderValue("application/octet-stream");
        return content;
    }
}
