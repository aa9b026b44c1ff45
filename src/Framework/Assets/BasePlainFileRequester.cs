using Engine.Web;

namespace AssetBundles;

/// <summary>
/// A plain-file download into memory, which the manager queues but never caches: its caller reads
/// <see cref="bytes"/>, <see cref="text"/> or <see cref="error"/> once it is done, and disposes it.
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class BasePlainFileRequester : BaseAssetRequester
{
    private WebRequest? request;
    private bool isOver;
    public string url = "";

    public void Init(string name, string url, bool noCache = true)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        DropRequest();
    }

    public override void Start() => request = WebRequest.Get(url).Send();

    public byte[]? bytes => isOver ? request?.Data : null;

    public string? text => isOver ? request?.Text : null;

    /// <summary>What went wrong; null while running and after success.</summary>
    public string? error => isOver && request is { Error.Length: > 0 } ? request.Error : null;

    public override void Update()
    {
        if (isOver || request is null) return;
        isOver = request.IsDone;
        if (isOver && request.Error.Length > 0) Logger.LogError(request.Error + "\n" + request.Url);
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : request?.DownloadProgress ?? 0f;

    public override void Dispose()
    {
        DropRequest();
        base.Dispose();
    }

    private void DropRequest()
    {
        request?.Dispose();
        request = null;
        isOver = false;
    }
}
