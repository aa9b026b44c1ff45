using Engine.Assets.Internal;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An asynchronous bundle load (<see cref="AssetBundle.LoadFromMemoryAsync"/>): the file is read and
/// checked on a worker thread; the first poll of <see cref="IsDone"/>, <see cref="Progress"/> or
/// <see cref="Bundle"/> on the main thread after that makes the bundle. A routine can yield it.
/// A load that fails completes with no bundle and a logged error.
/// </summary>
public sealed class AssetBundleLoadRequest : IAwaitable
{
    // Reading is most of the work; the rest of the range is left for completing on the main thread.
    private const float ReadingShare = 0.9f;

    private readonly string _source;
    private float _readFraction;
    private string _error = "";
    private bool _done;
    private AssetBundle? _bundle;

    /// <summary>Reads on a worker, or (<paramref name="onThisThread"/>) at once on the calling thread, which is then a worker itself.</summary>
    internal AssetBundleLoadRequest(byte[] data, string source, bool onThisThread = false)
    {
        _source = source;
        if (AssetBundle.DataProblem(data) is { } problem)
        {
            _error = problem;
            Reading = Task.FromResult<BundleContents?>(null);
            return;
        }
        Reading = onThisThread
            ? Task.FromResult(BundleReader.TryRead(data, out _error))
            : Task.Run(() => BundleReader.TryRead(data, out _error, f => Volatile.Write(ref _readFraction, f)));
    }

    /// <summary>The worker's reading; tests wait on it.</summary>
    internal Task<BundleContents?> Reading { get; }

    public bool IsDone
    {
        get
        {
            CompleteIfRead();
            return _done;
        }
    }

    /// <summary>From 0 to 1: the share of entries read so far, then 1 once done.</summary>
    public float Progress => IsDone ? 1f : ReadingShare * Volatile.Read(ref _readFraction);

    /// <summary>The loaded bundle once done; null while loading and after a failed load.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            CompleteIfRead();
            return _bundle;
        }
    }

    private void CompleteIfRead()
    {
        if (_done || !Reading.IsCompleted) return;
        _done = true;
        var contents = Reading.IsCompletedSuccessfully ? Reading.Result : null;
        _bundle = AssetBundle.Open(contents, contents is null && _error.Length == 0 ? "the reading stopped unexpectedly" : _error, _source);
    }
}
