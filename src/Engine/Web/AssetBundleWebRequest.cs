using Engine.Assets;
using Engine.Core;

namespace Engine.Web;

/// <summary>
/// A GET whose answer is a bundle file: the download runs as a <see cref="WebRequest"/>
/// (<see cref="Request"/>), and once it is done without error <see cref="Bundle"/> loads the data as a
/// bundle on first use. The bundle belongs to whoever reads it: disposing the request does not unload it.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AssetBundleWebRequest : IAwaitable, IDisposable
{
    private AssetBundle? _bundle;
    private bool _loaded;

    private AssetBundleWebRequest(string url) => Request = WebRequest.Get(url);

    public static AssetBundleWebRequest Get(string url) => new(url);

    /// <summary>The download itself: progress, response code, error and raw data.</summary>
    public WebRequest Request { get; }

    public string Url => Request.Url;

    public bool IsDone => Request.IsDone;

    public float DownloadProgress => Request.DownloadProgress;

    public long ResponseCode => Request.ResponseCode;

    public string Error => Request.Error;

    /// <summary>The downloaded bundle; null while downloading, after an error, or (logged) for data that is not a bundle.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            if (!_loaded && Request.IsDone && Request.Error.Length == 0)
            {
                _loaded = true;
                _bundle = AssetBundle.LoadFromMemory(Request.Data);
            }
            return _bundle;
        }
    }

    public AssetBundleWebRequest Send()
    {
        Request.Send();
        return this;
    }

    public void Dispose() => Request.Dispose();
}
