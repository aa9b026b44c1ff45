using System.Text;

/// <summary>
/// Sends a text to an address in the background and raises <see cref="UploadCompleted"/> once per
/// upload, on a pool thread, with the failure (or null). Never throws into its caller.
/// </summary>
internal sealed class StringUploadClient
{
    private static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient _http = new() { Timeout = UploadTimeout };

    public event Action<Exception?>? UploadCompleted;

    public void UploadStringAsync(Uri address, string method, string data) => _ = UploadAsync(address, method, data);

    private async Task UploadAsync(Uri address, string method, string data)
    {
        Exception? failure = null;
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), address)
            {
                Content = new StringContent(data, Encoding.UTF8),
            };
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
        }
        catch (Exception e)
        {
            failure = e;
        }
        UploadCompleted?.Invoke(failure);
    }
}
